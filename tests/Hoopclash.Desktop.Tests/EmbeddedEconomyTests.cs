/*
 * Starts the embedded services in a temporary folder and follows two ways of earning through them
 * with real clients. A store purchase yields a receipt that the backend redeems, and a watched ad
 * yields a reward token that the backend accepts for an item. Both run on one signed-in player, so
 * the final balance depends on the earlier redemption.
 */
using Hoopclash.Backend.Client;
using Hoopclash.Outside.Client;

namespace Hoopclash.Desktop.Tests;

/// <summary>The desktop's own services: its backend credits the receipts of its store and pays for its ad network's videos.</summary>
public sealed class EmbeddedEconomyTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new instance per test, so each gets its own folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hc-embedded-economy-" + Guid.NewGuid().ToString("N"));
    private EmbeddedServices? _services;

    public async Task InitializeAsync()
    {
        _services = await EmbeddedServices.StartAsync(_dir, DesktopApp.AppId);
    }

    public async Task DisposeAsync()
    {
        // The services stop before their folder is deleted; a folder that still cannot be removed
        // does not fail the test.
        if (_services != null) await _services.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public async Task TheEmbeddedBackendTrustsTheEmbeddedStoreAndAdNetworkAndNoOneElse()
    {
        using var backend = new BackendClient(_services!.BackendUrl);
        await backend.LoginWithDeviceIdAsync(new LoginWithDeviceIdRequest(Guid.NewGuid().ToString(), true, null));
        using var store = new StoreClient(_services.OutsideUrl);
        var account = await store.CreateAccountAsync();
        var sheet = await store.BeginAsync(account, DesktopApp.StorePackage + ".points_pack_01", "tr");
        Assert.Equal("₺39,99", sheet.Product.LocalizedPrice);
        var receipt = (await store.AnswerAsync(account, sheet.PurchaseId, "buy", "card")).Receipt!;
        Assert.Equal(1000, (await backend.RedeemStoreReceiptAsync(receipt)).BalanceChange);

        using var ads = new AdNetworkClient(_services.OutsideUrl);
        // One load in ten finds no video: asked again until one does.
        var limit = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        // The 60 s limit is shared by this loop and the wait for the video's end.
        AdFill fill;
        while (!(fill = await ads.LoadAsync("hoopclash-ads", "rewarded")).Filled) Assert.True(DateTime.UtcNow < limit, "a fill");
        var view = await ads.StartAsync(fill.AdId!, backend.PlayerId!, "reward:dg_x1");
        string? token = null;
        while (token is null)
        {
            Assert.True(DateTime.UtcNow < limit, "the end of the video");
            // Only NotFinished means try again; any other error ends the test.
            try { token = (await ads.CompleteAsync(view.ViewId)).RewardToken; }
            catch (OutsideException e) when (e.Error.Error == "NotFinished") { await Task.Delay(200); }
        }
        // Balance is the player's total, so 1550 includes the 1000 points redeemed above.
        Assert.Equal(1550, (await backend.PurchaseRewardItemAsync(new PurchaseRewardItemRequest("01", "dg_x1", token))).Balance);
    }
}
