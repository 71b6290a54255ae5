/*
 * Runs a store purchase through several starts of the game while the embedded store and backend
 * keep running, so what survives between starts is theirs or in the account file. Each start
 * builds a new host, adapters and listener, signs in or not, and steps the host until the listener
 * has been answered. The listener's answers are collected per start and compared at the end with
 * the sequence expected for the story. A start that signs in also checks the gold balance, which
 * shows a double credit directly.
 */
using Hoopclash.Engine;
using Hoopclash.Platform;

namespace Hoopclash.Desktop.Tests;

/// <summary>
/// The game's store and backend adapters against the desktop's own services, the way the shop uses them: a
/// completed purchase is answered pending, credited on the backend against its receipt, and confirmed to the
/// store only once the backend has answered success.
/// </summary>
[Collection("Host")]
public sealed class StorePurchaseDeliveryTests : IAsyncLifetime
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hc-store-delivery-" + Guid.NewGuid().ToString("N"));
    private EmbeddedServices? _services;

    public async Task InitializeAsync() => _services = await EmbeddedServices.StartAsync(_dir, DesktopApp.AppId);

    public async Task DisposeAsync()
    {
        // The services stop before the folder they were started on is deleted.
        if (_services != null) await _services.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>A listener that grants through the backend and confirms on success, as the shop's purchase handler does.</summary>
    private sealed class Granting(IStore store, IGameBackend backend, bool confirm) : IStoreListener
    {
        /// <summary>
        /// Each outcome is kept as text in order of arrival, so a whole start can be compared as
        /// one joined string; an empty string means the listener was told nothing.
        /// </summary>
        public List<string> Told { get; } = new();
        public void OnInitialized() { }
        public void OnInitializeFailed(string reason) => Told.Add("init failed " + reason);
        public void OnPurchaseFailed(string localId, StoreFailure reason) => Told.Add($"failed {reason}");
        public bool ProcessPurchase(StorePurchase purchase)
        {
            // Redeeming answers later through one of the two callbacks, while the host is being
            // stepped. Only the success path may confirm, so a failed grant leaves the purchase
            // pending and a later start gets it again.
            backend.RedeemStoreReceipt(purchase.Receipt, r =>
            {
                Told.Add($"granted {r.BalanceChange}{(r.AlreadyCredited ? " again" : "")}");
                if (confirm) store.ConfirmPendingPurchase(purchase);
            }, e => Told.Add("grant failed " + e.Code));
            // False tells the store that the purchase is still pending, because the backend has
            // not answered yet.
            return false;
        }
    }

    public static TheoryData<string, string[]> Starts => new()
    {
        // Each start: whether the player is signed in to the backend and whether the game lives to confirm.
        { "the grant failed, then succeeded", ["failed-grant", "grant", "nothing"] },
        { "the game died after the grant, before confirming", ["grant-then-crash", "grant", "nothing"] },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void APurchaseIsCreditedOnceAndConfirmedOnlyAfterTheBackendsSuccess(string story, string[] starts)
    {
        // One device id serves all the starts, so every login reaches the same player and the
        // balance carries over.
        var device = Guid.NewGuid().ToString();
        var accountFile = Path.Combine(_dir, "profile", StoreAdapter.AccountFileName);
        var told = new List<List<string>>();
        for (var i = 0; i < starts.Length; i++)
        {
            // The using declarations end with each pass of the loop, which is how one start of the
            // game finishes before the next begins.
            using var host = new GameHost();
            host.AddSystem(new UiSystem());
            using var backend = new BackendAdapter(_services!.BackendUrl);
            var sheet = new StorePurchaseSheet();
            using var store = new StoreAdapter(new Outside.Client.StoreClient(_services.OutsideUrl), DesktopApp.StorePackage, accountFile, sheet, () => "en");
            // Without a login the backend refuses the redeem, which is how the failed grant is
            // produced.
            var signedIn = starts[i] != "failed-grant";
            if (signedIn)
            {
                var done = false;
                backend.LoginWithDeviceId(device, true, new InfoRequest(), _ => done = true, e => throw new InvalidOperationException(e.Report));
                Until(host, () => done, "the login");
            }
            var listener = new Granting(store, backend, confirm: starts[i] != "grant-then-crash");
            store.Initialize([new StoreProductDefinition("points_pack_01", StoreProductType.Consumable, "com.hoopclash.points_pack_01")], listener);
            Until(host, () => store.IsInitialized, "the store");
            // Only the first start buys. Later starts can hear of the purchase only because the
            // store delivers it again after initialisation.
            if (i == 0)
            {
                store.Purchase("points_pack_01");
                Until(host, () => sheet.Root != null, "the sheet");
                sheet.Buy();
            }
            if (starts[i] == "nothing")
            {
                // Nothing is expected here, so there is no condition to wait for; 30 frames of at
                // least 10 ms give an unwanted delivery time to show up.
                for (var f = 0; f < 30; f++) { host.Step(); Thread.Sleep(10); }
            }
            else
            {
                Until(host, () => listener.Told.Count > 0, "the grant's answer");
                // A confirmation in flight reaches the store before this start ends.
                for (var f = 0; f < 30; f++) { host.Step(); Thread.Sleep(10); }
            }
            told.Add(listener.Told);
            if (signedIn)
            {
                int? gold = null;
                // A failed query sets -1, which ends the wait and then fails the balance check
                // instead of running into the timeout.
                backend.GetUserInventory(r => gold = r.VirtualCurrency["GO"], _ => gold = -1);
                Until(host, () => gold != null, "the balance");
                // 500 gold at the start plus 1000 from the pack, in every signed-in start; a
                // second credit would give 2500.
                Assert.Equal(1500, gold);
            }
        }
        // In the second story the repeated redeem reports a change of 0 and "again", yet it counts
        // as success and is confirmed, so the third start stays silent.
        var expected = story.StartsWith("the grant failed")
            ? new[] { "grant failed 1004", "granted 1000", "" }
            : new[] { "granted 1000", "granted 0 again", "" };
        Assert.Equal(expected, told.Select(t => string.Join("; ", t)));
    }

    private static void Until(GameHost host, Func<bool> condition, string what)
    {
        var limit = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < limit, "timed out waiting for " + what);
            host.Step();
            Thread.Sleep(5);
        }
    }
}
