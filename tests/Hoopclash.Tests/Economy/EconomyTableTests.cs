/*
 * Checks the calculations behind the economy pages by calling them directly with hand-made values,
 * with no scene, backend or relay started. Theory data tables feed the slot, duration, countdown
 * and gift tests, and the small builders below make the inventory items and slots they need. Times
 * are handed in as ticks rather than read from a system clock, so the results do not depend on
 * when the tests run. Each test builds its own data, so they can run in any order.
 */
namespace Hoopclash.Tests.Economy;

/// <summary>The economy pages' rules on their own: slot lists, stored form, clocks, win rate, packs and prices.</summary>
public sealed class EconomyTableTests
{
    /// <summary>
    /// With a null time the item has no custom data at all, which is a different case from a time
    /// that does not parse: the first unlocks in 1 hour, the second in 0.
    /// </summary>
    private static ItemInstance Bag(string instance, string id = "bag_01", string? time = "1") => new()
    {
        ItemId = id, ItemInstanceId = instance, ItemClass = "bag",
        CustomData = time == null ? null : new Dictionary<string, string> { ["time"] = time },
    };

    /// <summary>
    /// Its class is not "bag", so a rebuild must pass it over however many slots are free.
    /// </summary>
    private static ItemInstance Cloth(string instance) => new() { ItemId = "top_01", ItemInstanceId = instance, ItemClass = "cloth" };

    /// <summary>
    /// A slot as it would come back from storage. An opening of -1 means that no timer has been
    /// started.
    /// </summary>
    private static Lootboxpage.BagSlot Held(string instance, Lootboxpage.BagSlot.State state = Lootboxpage.BagSlot.State.Locked, long opening = -1) =>
        new() { itemInstanceId = instance, name = "bag_01", hour = 1, state = (int)state, openingTicks = opening };

    /// <summary>
    /// Each row holds a case name, the stored slots, the inventory and the expected instance ids by
    /// slot, with "" for an empty slot. The result has as many slots as were stored, so the last
    /// row expects two.
    /// </summary>
    public static TheoryData<string, Lootboxpage.BagSlot[], ItemInstance[], string[]> Rebuilds => new()
    {
        // A new player: the two bags take slots 0 and 1, the cloth takes none.
        { "new inventory with two bags", Lootboxpage.NewSlots(), new[] { Cloth("c"), Bag("a"), Bag("b", "bag_02", "3") }, new[] { "a", "b", "", "" } },
        // Slot 1's bag was opened elsewhere: the slot is emptied and refilled by the first bag no slot holds.
        { "a bag left, its slot refilled", new[] { Held("a"), Held("gone"), Held("c"), new Lootboxpage.BagSlot() }, new[] { Bag("a"), Bag("c"), Bag("d"), Bag("e") }, new[] { "a", "d", "c", "e" } },
        { "five bags, four slots", Lootboxpage.NewSlots(), new[] { Bag("1"), Bag("2"), Bag("3"), Bag("4"), Bag("5") }, new[] { "1", "2", "3", "4" } },
        // After an opening emptied slot 2 the fifth bag takes it at the next showing.
        { "the fifth bag takes the slot an opening freed", new[] { Held("1"), Held("2"), new Lootboxpage.BagSlot { itemInstanceId = "" }, Held("4") }, new[] { Bag("1"), Bag("2"), Bag("4"), Bag("5") }, new[] { "1", "2", "5", "4" } },
        { "a slot keeps its bag whatever the inventory order", new[] { new Lootboxpage.BagSlot(), Held("b") }, new[] { Bag("b"), Bag("a") }, new[] { "a", "b" } },
    };

    [Theory]
    [MemberData(nameof(Rebuilds))]
    public void The_slot_list_follows_the_inventory(string _, Lootboxpage.BagSlot[] stored, ItemInstance[] inventory, string[] expected)
    {
        // The test switch is off here, so placed bags keep the hours of their custom data.
        var slots = Lootboxpage.Rebuild(stored, inventory, test: false);
        // An empty slot may hold null or "" as its id, so both are read as "" before comparing.
        Assert.Equal(expected, slots.Select(s => s.itemInstanceId ?? "").ToArray());
        // Only d and e of the second row pass this filter. Both were placed by the rebuild, so
        // both must start locked; the ids left out may belong to slots that were already held.
        foreach (var s in slots.Where(s => !s.IsEmpty && s.itemInstanceId is not ("a" or "b" or "c" or "1" or "2" or "3" or "4" or "5")))
            Assert.Equal(Lootboxpage.BagSlot.State.Locked, s.GetState);
    }

    [Fact]
    public void A_slot_that_keeps_its_bag_keeps_its_timer_and_new_bags_start_locked()
    {
        // The ticks are an arbitrary mark: the test only needs to see the same number again after
        // the rebuild.
        var unlocking = Held("a", Lootboxpage.BagSlot.State.Unlocking, 1234);
        // The switch is on, yet bag a must keep its 1 hour because its slot is kept. Bag b has 3
        // hours in its data and is placed now, so it gets the shortened time instead.
        var slots = Lootboxpage.Rebuild(new[] { unlocking, new Lootboxpage.BagSlot(), new(), new() }, new[] { Bag("a"), Bag("b", "bag_02", "3") }, test: true);
        // The very same slot object is kept, not a copy, so its running timer cannot be lost on
        // the way.
        Assert.Same(unlocking, slots[0]);
        Assert.Equal((Lootboxpage.BagSlot.State.Unlocking, 1234L, 1.0), (slots[0].GetState, slots[0].openingTicks, slots[0].hour));
        // The test switch shortens only the bags a rebuild places.
        Assert.Equal((Lootboxpage.BagSlot.State.Locked, -1L, 0.0005, "bag_02"), (slots[1].GetState, slots[1].openingTicks, slots[1].hour, slots[1].name));
        // 0.0005 hours is 1.8 seconds, and at 10,000,000 ticks a second that makes 18,000,000.
        Assert.Equal(18_000_000, slots[1].DurationTicks);
    }

    /// <summary>
    /// Text that is not a number gives 0 hours, so such a bag has no waiting time, while missing
    /// custom data gives 1 hour.
    /// </summary>
    public static TheoryData<string?, double> Hours => new() { { "2", 2 }, { "0.5", 0.5 }, { "twelve", 0 }, { null, 1 } };

    [Theory]
    [MemberData(nameof(Hours))]
    public void A_bag_unlocks_in_the_hours_of_its_custom_data(string? time, double hours)
    {
        var slot = new Lootboxpage.BagSlot(Bag("x", "bag_02", time));
        Assert.Equal(hours, slot.hour);
        // One hour is 3600 seconds of 10,000,000 ticks, or 36,000,000,000, so "0.5" must give
        // 18,000,000,000.
        Assert.Equal((long)(hours * 36_000_000_000), slot.DurationTicks);
    }

    [Fact]
    public void Two_hours_are_72_000_000_000_ticks_and_show_02_00_00()
    {
        var slot = new Lootboxpage.BagSlot(Bag("x", "bag_02", "2"));
        Assert.Equal(72_000_000_000, slot.DurationTicks);
        // The starting moment cancels out, since only the distance between the opening time and
        // the server time counts: 7200 seconds, shown as 02:00:00.
        const long t = 638_700_000_000_000_000;
        Assert.Equal("02:00:00", Countdown.Format(Lootboxpage.RemainingSeconds(t + slot.DurationTicks, t, 0f)));
    }

    /// <summary>
    /// Each row holds the seconds until opening, the game time passed since the backend's answer,
    /// the text and whether the bag is unlocked. Both times lose their fraction before they are
    /// subtracted: 7200 with 1.5 passed is 7200 - 1 = 7199, or 01:59:59, where dropping it
    /// afterwards would give 7198. Likewise 10 with 10.2 passed is 10 - 10 = 0, which is unlocked.
    /// Hours run past 24 without turning into days.
    /// </summary>
    public static TheoryData<double, float, string, bool> Countdowns => new()
    {
        { 3599.9, 0f, "00:59:59", false },
        { 7200, 0.99f, "02:00:00", false },
        { 7200, 1.5f, "01:59:59", false },
        { 5 * 3600 + 7 * 60 + 9, 0f, "05:07:09", false },
        { 125 * 3600, 0f, "125:00:00", false },
        { 0.5, 0f, "", true },
        { -3600, 0f, "", true },
        { 10, 10.2f, "", true },
    };

    [Theory]
    [MemberData(nameof(Countdowns))]
    public void The_unlock_countdown_counts_whole_seconds_of_the_backend_clock(double secondsAhead, float elapsed, string shown, bool unlocked)
    {
        const long server = 638_700_000_000_000_000;
        // Rounding to the nearest tick keeps a value such as 3599.9, which a double cannot hold
        // exactly, from landing one tick short.
        var remaining = Lootboxpage.RemainingSeconds(server + (long)Math.Round(secondsAhead * TimeSpan.TicksPerSecond), server, elapsed);
        // Zero whole seconds already counts as unlocked, so 0.5 seconds ahead is open; the text is
        // compared only while time is left.
        Assert.Equal(unlocked, remaining <= 0);
        if (!unlocked) Assert.Equal(shown, Countdown.Format(remaining));
    }

    [Fact]
    public void The_stored_form_has_the_five_members_in_order_then_the_two_derived_ones()
    {
        var slots = new[] { Held("inst-1", Lootboxpage.BagSlot.State.Unlocking, 638_700_000_000_000_000), new Lootboxpage.BagSlot() };
        slots[0].hour = 2;
        // The exact text is compared, so renaming or reordering a member of the slot changes the
        // stored form and fails here. Empty strings are not substituted: an unused slot writes
        // null for its id and name, and -1 for its opening.
        Assert.Equal(
            "[{\"itemInstanceId\":\"inst-1\",\"state\":1,\"hour\":2,\"openingTicks\":638700000000000000,\"name\":\"bag_01\",\"IsEmpty\":false,\"GetState\":1}," +
            "{\"itemInstanceId\":null,\"state\":0,\"hour\":0,\"openingTicks\":-1,\"name\":null,\"IsEmpty\":true,\"GetState\":0}]",
            Lootboxpage.WriteSlots(slots));
        var back = Lootboxpage.ReadSlots(Lootboxpage.WriteSlots(slots));
        // The elements are compared one by one, so freshly read slots match only if BagSlot
        // compares by value and not by reference.
        Assert.Equal(slots, back);
    }

    [Fact]
    public void Reading_takes_members_by_name_ignores_the_derived_ones_and_keeps_defaults_for_missing_ones()
    {
        // The derived members contradict the rest on purpose. GetState 2 must not reach state,
        // which stays 0, and IsEmpty must come out false because the id is "z".
        var read = Lootboxpage.ReadSlots("[{\"name\":\"bag_03\",\"GetState\":2,\"IsEmpty\":true,\"itemInstanceId\":\"z\"},{}]");
        Assert.Equal(("z", 0, -1L, 0.0, "bag_03"), (read[0].itemInstanceId, read[0].state, read[0].openingTicks, read[0].hour, read[0].name));
        Assert.False(read[0].IsEmpty);
        // An empty object gives a usable empty slot, with -1 for its opening and not 0, which
        // would read as a time.
        Assert.True(read[1].IsEmpty);
        Assert.Equal(-1, read[1].openingTicks);
    }

    /// <summary>
    /// Each row holds the hour of the last gift, the hour now, whether a gift is ready and the
    /// text. Exactly 12 hours is enough. At 11.9999 hours 0.36 seconds are left, which shows as
    /// 00:00:00 while the gift is still not ready, so readiness cannot be judged from the seconds
    /// shown.
    /// </summary>
    public static TheoryData<double?, double, bool, string> Gifts => new()
    {
        { null, 0, true, "" },            // first run: ready at once
        { 0, 11, false, "01:00:00" },     // collected at t, page started at t + 11 h
        { 0, 13, true, "" },
        { 0, 12, true, "" },
        { 0, 11.9999, false, "00:00:00" },
    };

    [Theory]
    [MemberData(nameof(Gifts))]
    public void The_daily_gift_is_due_12_hours_after_the_last_one(double? lastHours, double nowHours, bool ready, string shown)
    {
        const long t = 638_700_000_000_000_000;
        long? last = lastHours is { } l ? t + (long)(l * TimeSpan.TicksPerHour) : null;
        var now = t + (long)(nowHours * TimeSpan.TicksPerHour);
        Assert.Equal(ready, Rewardpage.IsReady(last, now, 12));
        // The time left is asked for only when the gift is not ready, because a first run has no
        // last time to count from.
        if (!ready) Assert.Equal(shown, Countdown.Format(Rewardpage.SecondsLeft(last!.Value, now, 12)));
    }

    /// <summary>
    /// The bundle follows from the element's name alone, so the numbers of the buttons and of the
    /// dg_x items must stay matched.
    /// </summary>
    [Theory]
    [InlineData("day_1", "dg_x1")]
    [InlineData("day_3", "dg_x3")]
    [InlineData("day_4", "dg_x4")]
    public void Each_free_reward_button_pays_its_bundle(string element, string bundle) => Assert.Equal(bundle, Rewardpage.BundleOf(element));

    /// <summary>
    /// 7 of 9 is 77.7 and gives 77. No matches played gives 0 and must not divide by zero.
    /// </summary>
    [Theory]
    [InlineData(7, 9, 77)]
    [InlineData(0, 0, 0)]
    [InlineData(9, 9, 100)]
    [InlineData(1, 3, 33)]
    public void The_win_rate_drops_the_fraction(int won, int played, int rate) => Assert.Equal(rate, Profilepage.WinRate(won, played));

    [Fact]
    public void A_statistic_missing_from_an_answer_keeps_its_figure_and_no_match_keeps_the_win_rate()
    {
        var p = new Profilepage();
        // The name "basket" comes twice, and the later value, 40, must stand.
        p.Take(new[] { new StatisticValue("win", 7), new StatisticValue("totalplayed", 9), new StatisticValue("basket", 3), new StatisticValue("basket", 40) });
        Assert.Equal((7, 9, 77, 40), (p.wins, p.totalPlayed, p.winRate, p.totalBaskets));
        // No "win" is sent, so 7 stays. With 0 matches played the rate is left at 77 and not
        // worked out again, as WinRate would return 0.
        p.Take(new[] { new StatisticValue("earnings", 500), new StatisticValue("totalplayed", 0) });
        Assert.Equal((7, 0, 77, 40, 500), (p.wins, p.totalPlayed, p.winRate, p.totalBaskets, p.earnings));
    }

    [Fact]
    public void The_shop_reads_its_packs_in_the_entrys_order()
    {
        // pack_02 is written first to show that the order comes from the text and not from sorting
        // by name.
        var packs = Shoppage.ReadPacks("{\"points\":{\"pack_02\":5500,\"pack_01\":1000},\"tickets\":{\"pack_01\":10}}")!.Value;
        Assert.Equal(new[] { "pack_02:5500", "pack_01:1000" }, packs.points.Select(p => p.Key + ":" + p.Value));
        Assert.Equal(new[] { "pack_01:10" }, packs.tickets.Select(p => p.Key + ":" + p.Value));
        // Both sections are required: an entry without tickets gives null, just as unreadable or
        // missing text does.
        Assert.Null(Shoppage.ReadPacks("{\"points\":{\"pack_01\":1}}"));
        Assert.Null(Shoppage.ReadPacks("not json"));
        Assert.Null(Shoppage.ReadPacks(null));
    }

    /// <summary>
    /// The currency sign may stand on either side, and the decimal mark may be a point or a comma.
    /// Where both occur the last one is the decimal mark, so "1.249,99" and "$1,249.99" read as the
    /// same number.
    /// </summary>
    [Theory]
    [InlineData("$4.99", 4.99)]
    [InlineData("₺149,99", 149.99)]
    [InlineData("1.249,99 ₺", 1249.99)]
    [InlineData("$1,249.99", 1249.99)]
    [InlineData("¥500", 500)]
    public void A_localised_price_reads_as_its_number(string text, double value)
    {
        Assert.True(IAPHandler.TryPrice(text, out var price));
        // Attribute arguments cannot be decimals, so the expected value arrives as a double and is
        // converted here.
        Assert.Equal((decimal)value, price);
    }

    /// <summary>
    /// The bonus is the percentage of extra units per unit of money over the base pack, with the
    /// fraction dropped. 30000 / 19.99 is about 1500.8 against 1000 / 0.99, about 1010.1, which is
    /// 48.57 percent more and shows as 48.
    /// </summary>
    [Theory]
    [InlineData(1000, 0.99, 5500, 4.99, 9)]
    [InlineData(1000, 0.99, 30000, 19.99, 48)]
    [InlineData(1000, 0.99, 1000, 0.99, 0)]
    public void A_bigger_pack_shows_how_much_more_it_gives_for_the_money(int baseAmount, double basePrice, int amount, double price, int bonus) =>
        Assert.Equal(bonus, IAPHandler.Bonus(baseAmount, (decimal)basePrice, amount, (decimal)price));

    [Fact]
    public void Granted_items_come_before_the_currencies()
    {
        var list = Lootboxpage.GrantedList(
            new List<ItemInstance> { new() { ItemId = "top_02", ItemClass = "cloth" }, new() { ItemId = "accessory_03", ItemClass = "accessory" } },
            new Dictionary<string, int> { ["GO"] = 150, ["DI"] = 5 });
        Assert.Equal(new[] { "top_02", "accessory_03", "GO", "DI" }, list.Select(g => g.id));
        Assert.Equal(new[] { false, false, true, true }, list.Select(g => g.isCurrency));
        Assert.Equal(150u, list[2].amount);
        // Without an item list the result is empty, even though a currency was granted.
        Assert.Empty(Lootboxpage.GrantedList(null, new Dictionary<string, int> { ["GO"] = 1 }));
    }
}
