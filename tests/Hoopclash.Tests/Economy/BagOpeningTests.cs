/*
 * Follows a bag from purchase to its granted items by both routes: a timed unlock and a rewarded
 * video. EconomyHost supplies the scene, the backend, a clock the tests move by hand and the video
 * player. Both routes meet in TapBagAndSeeItems, after which the tests check the tiles, the
 * balance and the inventory.
 */
using Hoopclash.Tests.Start;
using System.Globalization;
using Hoopclash.Engine;

namespace Hoopclash.Tests.Economy;

/// <summary>A bag's unlock recorded by the backend, its opening, and unlocking at once with a rewarded video of the real ad network.</summary>
[Collection(SharedRelay.Collection)]
public sealed class BagOpeningTests(SharedRelay relay) : IAsyncLifetime
{
    private EconomyHost _h = null!;

    public async Task InitializeAsync() => _h = await EconomyHost.StartAsync(relay);

    public async Task DisposeAsync() => await _h.DisposeAsync();

    private static Lootboxpage Page => EconomyHost.Page<Lootboxpage>();
    private static string Text(string name) => EconomyHost.Find(name).GetComponent<Text>()!.Value;


    private void TapBagAndSeeItems()
    {
        // The panel and the loading cover are both awaited, as a tap under the cover would come
        // too early. Two more frames after the items panel appears let its tiles settle.
        _h.Until(() => Page.page!.currentPanel == Page.panelOpen && !_h.LoadingShown, "the closed bag to tap");
        EconomyHost.Find("btn_bag").GetComponent<Button>()!.Click();
        _h.Until(() => Page.page!.currentPanel == Page.panelItems, "the granted items after the animation");
        _h.Frames(2);
    }

    [Fact]
    public void An_unlock_runs_on_the_backend_clock_an_early_opening_is_refused_and_an_unlocked_bag_opens_with_its_items()
    {
        _h.GrantDiamonds(50);
        var bag = _h.Buy("bag_02").Single();
        _h.OpenBags();
        // Read before the tap; the test moves this clock only through Advance, so the opening time
        // can be compared to the exact tick.
        var t = _h.Clock.GetUtcNow().UtcTicks;
        EconomyHost.Find("btn_unlock").GetComponent<Button>()!.Click();
        _h.Until(() => Page.slots[0].GetState == Lootboxpage.BagSlot.State.Unlocking && !_h.LoadingShown, "the unlock started");
        // One hour is 36,000,000,000 ticks of 100 ns, and this bag takes three: t +
        // 108,000,000,000.
        Assert.Equal(t + 3 * 36_000_000_000L, Page.slots[0].openingTicks);
        _h.Frames(1);
        Assert.Equal("03:00:00", Text("label_unlock"));
        // Each try asks the backend for its stored slots, so this proves the unlock was saved and
        // not merely shown by the page.
        _h.Until(() => _h.Call<UserDataResult>((ok, err) => Database.Backend.GetUserData(new List<string> { "slots" }, ok, err), "slots").Data
            .TryGetValue("slots", out var stored) && Lootboxpage.ReadSlots(stored.Value)[0].openingTicks == t + 108_000_000_000L, "the unlock stored");

        // Before its time the backend keeps the bag shut, whatever a client claims.
        BackendError? early = null;
        // Called past the page and its button, so the refusal comes from the backend. A success
        // would set nothing and let the wait below run out.
        Database.Backend.UnlockContainerInstance("01", bag.ItemInstanceId, null, _ => { }, e => early = e);
        _h.Until(() => early != null, "the early opening refused");

        // Three hours and one second, just beyond the opening time.
        _h.Clock.Advance(3 * 3600 + 1);
        var gold = Database.Balance(Database.currencyGold);
        _h.OpenBags();
        Assert.Equal(Lootboxpage.BagSlot.State.Unlocked, Page.slots[0].GetState);
        Assert.Equal("OPEN NOW", Text("label_unlock"));
        EconomyHost.Find("btn_unlock").GetComponent<Button>()!.Click();
        TapBagAndSeeItems();
        var tiles = Page.itemTokens.Where(i => i.GameObject.ActiveSelf).ToList();
        Assert.NotEmpty(tiles);
        // The bag's own 400 gold is among the tiles, and the header counts to the new balance.
        Assert.Contains(tiles, i => i.labelQuantity!.Value == "400");
        // The balance is compared with "at least", since the bag may grant more than its own 400.
        // The header counts up over several frames, so its text is awaited too.
        _h.Until(() => Database.Balance(Database.currencyGold) >= gold + 400
            && EconomyHost.HeaderBalance(Database.currencyGold) == Database.Balance(Database.currencyGold).ToString(CultureInfo.InvariantCulture), "the bag's gold in the header");
        Assert.True(Page.slots[0].IsEmpty);
        Assert.Null(Page.grantedItems);

        // Tapping a granted item leads to the customise page.
        tiles[0].btn!.Click();
        Assert.Equal(Pages.Customize, _h.Box.CurrentValue);
    }

    [Fact]
    public void A_watched_video_opens_a_locked_bag_at_once_and_a_closed_one_leaves_it_locked()
    {
        _h.GrantDiamonds(40);
        _h.Buy("bag_01", "bag_01");
        _h.OpenBags();
        var video = EconomyHost.Find("btn_unlock_ads").GetComponent<Button>()!;
        // A loaded video is not enough: the page must also have enabled its button.
        _h.Until(() => AdmobHandler.IsVideoLoaded && video.Interactable, "a video loaded");

        // Closed before its end: no reward, the bag stays as it was.
        video.Click();
        _h.Until(() => _h.Video.Playing, "the video on screen");
        _h.Video.Close();
        _h.Frames(2);
        Assert.Equal(Lootboxpage.BagSlot.State.Locked, Page.slots[0].GetState);
        Assert.Equal(Page.page!.panelDefault, Page.page.currentPanel);

        _h.Until(() => AdmobHandler.IsVideoLoaded && video.Interactable, "the next video loaded");
        // Kept before the opening, because the slot may hold another bag or none afterwards.
        var opened = Page.slots[0].itemInstanceId;
        video.Click();
        _h.Until(() => _h.Video.Playing, "the video on screen");
        _h.Video.WatchToEnd(_h.Clock);
        // The reward has to be reported before the video is closed; closing first would count as
        // leaving early, as above.
        _h.Until(() => _h.Video.Outcomes.Contains(true), "the reward earned");
        _h.Video.Close();
        TapBagAndSeeItems();
        Assert.Contains(Page.itemTokens, i => i.GameObject.ActiveSelf && i.labelQuantity!.Value == "150");
        // The client's inventory is read again after the opening, so the bag's absence is awaited.
        _h.Until(() => Database.User!.InfoResultPayload.Inventory!.All(i => i.ItemInstanceId != opened), "the opened bag gone from the inventory");
    }
}
