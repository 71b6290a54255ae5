/*
 * Drives the customise page through UIBox and button clicks, with the client's frames stepped by
 * hand. Open is the shared way into the page; the tests then compare its lists with the catalogue,
 * the preferences, the relay player's properties and what the avatar wears. The purchase test also
 * talks to the backend as a server would, using the key the backend was configured with.
 */
using Hoopclash.Backend;
using Hoopclash.Backend.Client;
using Hoopclash.Engine;
using Hoopclash.Relay;
using Hoopclash.Tests.Start;

namespace Hoopclash.Tests.Customizing;

/// <summary>
/// The customise page in the real main scene, headless, against a backend (SQLite file) and a relay on
/// loopback: what a player owns is listed per category, and a pick is stored, published and worn.
/// </summary>
[Collection(SharedRelay.Collection)]
public sealed class CustomizePageTests : MainSceneFixture
{
    /// <summary>
    /// Random for each test instance and used on both sides: the backend's options and the server
    /// client that grants currency.
    /// </summary>
    private readonly string _serverKey = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));

    public CustomizePageTests(SharedRelay relay) : base("customize", relay) { }

    /// <summary>
    /// C# runs field initialisers before the base constructor, so the key is set even if the base
    /// asks for the options while it is being built.
    /// </summary>
    protected override BackendOptions BackendOptions() => new() { ServerKey = _serverKey };

    /// <summary>
    /// Passing true includes inactive objects, as the page is also looked up before its first
    /// showing.
    /// </summary>
    private static CustomizePage Page => GameObject.FindObjectOfType<CustomizePage>(true)!;

    private void Open()
    {
        // Starting from the homepage makes each call a real page change, even when the customise
        // page is already open, so its list is refreshed.
        UIBox.Instance!.ResetTo(Pages.Homepage);
        for (int i = 0; i < 3; i++) Client.Host.Step();
        UIBox.Instance.ChangePage(Pages.Customize);
        for (int i = 0; i < 20; i++) Client.Host.Step(); // the refresh hook and the appear transition
        Assert.Equal(Pages.Customize, UIBox.Instance.CurrentValue);
    }

    /// <summary>
    /// A button without a "Selected" child counts as unmarked.
    /// </summary>
    private static bool Marked(Button b) => b.Transform.Find("Selected")?.GameObject.ActiveSelf ?? false;

    [Fact]
    public void A_new_player_sees_the_default_of_every_category_and_none_marked()
    {
        Open();
        var cat = Hoopclash.Cosmetics.Ensure();
        foreach (var (tag, _, _) in CustomizeBuilder.Tabs)
        {
            var listed = Page.Listed(tag);
            var only = Assert.Single(listed);
            Assert.Equal(cat.DefaultId(tag), only.item.GetItemId);
            Assert.False(Marked(only.button), tag + " marked before any pick");
        }
    }

    [Fact]
    public void A_ball_bought_appears_under_ball_when_the_page_opens_again()
    {
        Open();
        Assert.Single(Page.Listed(PlayerCosmetic.tagBall));

        // The server client grants 200 DI, enough for the price of 90, and the call blocks so the
        // balance is there before the purchase starts.
        using (var server = new BackendServerClient(new Uri(BackendHost.BaseUrl), _serverKey))
            server.AddUserVirtualCurrencyAsync(new ServerAddCurrencyRequest(Database.User!.PlayerId, "DI", 200, Guid.NewGuid().ToString())).GetAwaiter().GetResult();
        bool bought = false, updated = false;
        // The error callback throws, so a refused purchase shows its report instead of ending as a
        // wait that ran out.
        Database.Backend.PurchaseItem("01", "ball_03", 90, "DI", _ => bought = true, e => throw new Xunit.Sdk.XunitException(e.Report));
        Client.Until(() => bought, "the ball bought");
        // The client's copy of the inventory has to hold the new ball before the page lists it
        // again.
        Database.UpdateInventory(false, () => updated = true);
        Client.Until(() => updated, "the inventory read again");

        Open();
        Assert.Equal(new[] { "ball_01", "ball_03" }, Page.Listed(PlayerCosmetic.tagBall).Select(l => l.item.GetItemId));
        Assert.Single(Page.Listed(PlayerCosmetic.tagTop)); // a ball is no jersey
    }

    public static TheoryData<string, string> Picks => new()
    {
        { PlayerCosmetic.tagTop, "top_01" },
        { PlayerCosmetic.tagBall, "ball_01" },
        { PlayerCosmetic.tagAccessory, CosmeticCatalogue.NoAccessory },
    };

    [Theory]
    [MemberData(nameof(Picks))]
    public void A_pick_is_marked_alone_stored_published_and_worn(string tag, string id)
    {
        Open();
        // The tag names the category in the data, while the tab's button is found by its id, so
        // one is mapped to the other.
        var tabId = CustomizeBuilder.Tabs.Single(t => t.tag == tag).id;
        Page.GetComponent<Page>()!.GetPanel("panel_customize")!.Find(tabId)!.Get<Button>()!.Click();
        Client.Host.Step();
        Assert.True(Page.pairTabs[tag].ActiveInHierarchy);
        var (_, button) = Page.Listed(tag).Single(l => l.item.GetItemId == id);
        button.Click();

        // No frame is stepped after the click: marking, storing, publishing and dressing must all
        // be done when Click returns.
        Assert.True(Marked(button));
        Assert.All(Page.Listed(tag).Where(l => l.button != button), l => Assert.False(Marked(l.button)));
        Assert.Equal(id, PlayerPrefs.GetString(tag, ""));
        Assert.Equal(id, Client.Relay.LocalPlayer.CustomProperties[tag]);
        Assert.Equal(id, Page.playerCosmetic!.equipped[tag]);
    }

    [Fact]
    public void The_preview_stage_is_built_on_the_first_showing_and_dressed_in_the_stored_choices()
    {
        var cat = Hoopclash.Cosmetics.Ensure();
        var preview = GameObject.FindObjectOfType<CustomizePreview>(true)!;
        // Until the page is first shown there is neither a stage nor an avatar to dress.
        Assert.Null(preview.stage);
        Assert.Null(Page.playerCosmetic);
        Open();
        var stage = preview.stage;
        Assert.NotNull(stage);
        Assert.True(stage!.ActiveInHierarchy);
        Assert.Same(preview.cosmetic, Page.playerCosmetic);
        foreach (var (tag, _, _) in CustomizeBuilder.Tabs.Where(t => t.tag != PlayerCosmetic.tagAccessory))
            Assert.Equal(cat.DefaultId(tag), Page.playerCosmetic!.equipped[tag]);
        // Away from the page the stage is hidden again, and the next showing uses the same one.
        UIBox.Instance!.ChangePage(Pages.Homepage);
        // The stage is checked after enough frames for the page transition to finish.
        for (int i = 0; i < 20; i++) Client.Host.Step();
        Assert.False(stage.ActiveInHierarchy);
        Open();
        Assert.Same(stage, preview.stage);
        Assert.True(stage.ActiveInHierarchy);
    }
}
