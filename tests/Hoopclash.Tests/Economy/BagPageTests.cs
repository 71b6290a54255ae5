/*
 * Checks how the bag page builds its four slots from the stored JSON and the inventory, and how it
 * shows them against the backend's clock. Each test buys bags, opens the page through EconomyHost
 * and compares the page's slots with its labels and buttons. StoredData reads the backend's own
 * copy, which tells a change in the page's memory from one that was saved.
 */
using Hoopclash.Tests.Start;
using Hoopclash.Engine;

namespace Hoopclash.Tests.Economy;

/// <summary>The bag page in the main scene against the real backend: slots from the stored form and the inventory, the backend's clock.</summary>
[Collection(SharedRelay.Collection)]
public sealed class BagPageTests(SharedRelay relay) : IAsyncLifetime
{
    private EconomyHost _h = null!;
    private readonly ScriptedAdNetwork _ads = new();

    public async Task InitializeAsync() => _h = await EconomyHost.StartAsync(relay, ads: _ads);

    public async Task DisposeAsync() => await _h.DisposeAsync();

    private static Lootboxpage Page => EconomyHost.Page<Lootboxpage>();
    private static string Text(string name) => EconomyHost.Find(name).GetComponent<Text>()!.Value;


    /// <summary>
    /// Asks for the slots key alone; when nothing has been stored the result lacks the key.
    /// </summary>
    private Dictionary<string, UserDataRecord> StoredData() =>
        _h.Call<UserDataResult>((ok, err) => Database.Backend.GetUserData(new List<string> { Lootboxpage.keySlots }, ok, err), "user data").Data;

    [Fact]
    public void A_new_player_with_two_bags_sees_them_locked_in_the_first_two_slots_and_nothing_is_written()
    {
        _h.GrantDiamonds(70);
        var bought = _h.Buy("bag_01", "bag_02");
        _h.OpenBags();

        var slots = Page.slots;
        Assert.Equal(4, slots.Length);
        var inOrder = Database.User!.InfoResultPayload.Inventory!.Where(i => i.ItemClass == "bag").ToList();
        // Purchase order and inventory order may differ, so the two are first compared as sorted
        // ids. The slots are then held to inventory order, with the rest empty.
        Assert.Equal(bought.Select(b => b.ItemInstanceId).Order(), inOrder.Select(b => b.ItemInstanceId).Order());
        Assert.Equal(new[] { inOrder[0].ItemInstanceId, inOrder[1].ItemInstanceId, "", "" }, slots.Select(s => s.itemInstanceId ?? ""));
        // bag_01 takes one hour and bag_02 three. An openingTicks of -1 means that no unlock has
        // begun.
        foreach (var (slot, bag) in slots.Zip(inOrder))
            Assert.Equal((Lootboxpage.BagSlot.State.Locked, bag.ItemId == "bag_01" ? 1.0 : 3.0, -1L, bag.ItemId), (slot.GetState, slot.hour, slot.openingTicks, slot.name));
        Assert.Equal(inOrder[0].ItemId == "bag_01" ? "Street Bag" : "Court Bag", Text("label_bagname"));
        Assert.Equal(inOrder[0].ItemId == "bag_01" ? "150" : "400", Text("label_points"));
        Assert.Equal("UNLOCK", Text("label_unlock"));
        Assert.True(EconomyHost.Find("btn_unlock").GetComponent<Button>()!.Interactable);
        Assert.False(EconomyHost.Find("btn_left").ActiveSelf);
        // The slots were filled in memory only, so the backend still has no record of them.
        Assert.False(StoredData().ContainsKey(Lootboxpage.keySlots));

        // An empty slot: "-" in its three labels, its name "empty", both unlock buttons off; the last slot has no right arrow.
        Page.NavigateSlot(1);
        // Two steps from slot 0 pass the second bag and reach slot 2, the first empty one.
        Page.NavigateSlot(1);
        _h.Frames(1);
        Assert.Equal(2, Page.slotIndex);
        Assert.Equal(("-", "-", "-"), (Text("label_desc"), Text("label_points"), Text("label_tickets")));
        Assert.Equal(Localization.GetText("empty"), Text("label_bagname"));
        Assert.False(EconomyHost.Find("btn_unlock").GetComponent<Button>()!.Interactable);
        Assert.False(EconomyHost.Find("btn_unlock_ads").GetComponent<Button>()!.Interactable);
        Page.NavigateSlot(1);
        // The step before reached slot 3; this one must stay there rather than wrap round to 0.
        Page.NavigateSlot(1);
        Assert.Equal(3, Page.slotIndex);
        Assert.False(EconomyHost.Find("btn_right").ActiveSelf);
        // Toggles count from 1 and slots from 0, so toggle_04 belongs to slot 3.
        Assert.True(EconomyHost.Find("toggle_04").GetComponent<Toggle>()!.IsOn);
        Assert.False(EconomyHost.Find("toggle_01").GetComponent<Toggle>()!.IsOn);
    }

    [Fact]
    public void Stored_slots_meet_the_inventory_a_gone_bag_is_replaced_and_a_stale_unlock_opens_in_the_first_frame()
    {
        _h.GrantDiamonds(100);
        // Five bags for four slots, so one must be left over.
        var bags = _h.Buy("bag_01", "bag_01", "bag_01", "bag_01", "bag_01");
        var now = _h.Clock.GetUtcNow().UtcTicks;
        // One slot for each case: a bag whose time passed an hour ago, an id the inventory lacks,
        // a bag with 3599.9 seconds left, and an empty slot.
        var stored = new[]
        {
            new Lootboxpage.BagSlot { itemInstanceId = bags[0].ItemInstanceId, name = "bag_01", hour = 1, state = 1, openingTicks = now - TimeSpan.TicksPerHour },
            new Lootboxpage.BagSlot { itemInstanceId = "opened-on-another-device", name = "bag_01", hour = 1, state = 1, openingTicks = now },
            new Lootboxpage.BagSlot { itemInstanceId = bags[2].ItemInstanceId, name = "bag_01", hour = 1, state = 1, openingTicks = now + (long)(3599.9 * TimeSpan.TicksPerSecond) },
            new Lootboxpage.BagSlot(),
        };
        var json = Lootboxpage.WriteSlots(stored);
        _h.Call<UpdateUserDataResult>((ok, err) => Database.Backend.UpdateUserData(new Dictionary<string, string> { [Lootboxpage.keySlots] = json }, ok, err), "store slots");

        // One frame after the slots and the backend time are in.
        _h.OpenBags();
        var slots = Page.slots;
        // It was stored as unlocking, but its opening time has passed, so the page already counts
        // it as unlocked.
        Assert.Equal(Lootboxpage.BagSlot.State.Unlocked, slots[0].GetState);
        Assert.Equal("OPEN NOW", Text("label_unlock"));
        // The gone bag's slot takes the first bag no slot holds; the empty one the next; the fifth waits.
        var unclaimed = Database.User!.InfoResultPayload.Inventory!.Where(i => i.ItemClass == "bag")
            .Select(i => i.ItemInstanceId).Where(id => id != bags[0].ItemInstanceId && id != bags[2].ItemInstanceId).ToList();
        // Five bags less the two still held by slots leave three. Slots 1 and 3 take the first two
        // in inventory order, and the third has no slot.
        Assert.Equal(3, unclaimed.Count);
        Assert.Equal(new[] { bags[0].ItemInstanceId, unclaimed[0], bags[2].ItemInstanceId, unclaimed[1] }, slots.Select(s => s.itemInstanceId));
        // The replacement starts locked; it must not inherit the opening time of the bag that is
        // gone.
        Assert.Equal((Lootboxpage.BagSlot.State.Locked, -1L), (slots[1].GetState, slots[1].openingTicks));
        // Neither the rebuild nor the unlocked countdown is written back.
        Assert.Equal(json, StoredData()[Lootboxpage.keySlots].Value);

        Page.NavigateSlot(1);
        Page.NavigateSlot(1);
        _h.Frames(1);
        Assert.Equal(Lootboxpage.BagSlot.State.Unlocking, slots[2].GetState);
        // With 3599.9 seconds left the label rounds down, giving 00:59:59 and not 01:00:00.
        Assert.Equal("00:59:59", Text("label_unlock"));
        // The unlock button on an unlocking bag does nothing and sends nothing.
        var calls = Database.Backend.PendingCalls;
        Page.OnPressedUnlock();
        Assert.Equal(calls, Database.Backend.PendingCalls);
        Assert.False(_h.LoadingShown);
        Assert.Equal(Lootboxpage.BagSlot.State.Unlocking, slots[2].GetState);
    }

    [Fact]
    public void A_reward_token_the_backend_refuses_leaves_the_bag_locked_with_a_message()
    {
        _h.GrantDiamonds(20);
        var bag = _h.Buy("bag_01").Single();
        _h.OpenBags();
        var video = EconomyHost.Find("btn_unlock_ads").GetComponent<Button>()!;
        _h.Until(() => video.Interactable, "a video loaded");
        video.Click();
        // The placement carries the bag's instance id, which ties the viewing to this one bag.
        Assert.Equal((_h.PlayerId, RewardPlacements.Bag(bag.ItemInstanceId)), _ads.Showing);
        // A token that is not null ends the video as watched, so the client goes on to the
        // backend, and the refusal comes from there.
        _ads.End("not.a.signed.token");
        // The message and the end of loading are both awaited, so the state below is the final
        // one.
        _h.Until(() => _h.MessageShown && !_h.LoadingShown, "the refusal's message");
        Assert.Equal(Localization.GetText("reward_failed"), _h.MessageText);
        Assert.Equal((bag.ItemInstanceId, Lootboxpage.BagSlot.State.Locked), (Page.slots[0].itemInstanceId, Page.slots[0].GetState));
        Assert.Equal(Page.panelMain, Page.page!.currentPanel);
        // The refused opening must not use up the bag: it stays in its slot and in the inventory.
        Assert.Contains(Database.User!.InfoResultPayload.Inventory!, i => i.ItemInstanceId == bag.ItemInstanceId);
    }
}
