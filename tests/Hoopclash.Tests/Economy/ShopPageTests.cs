/*
 * Drives the shop page through a test host, from button clicks to what labels, balances and the
 * store sheet then show. Each test gets a host of its own from InitializeAsync, and the tests that
 * need offers go through OpenShop first, so nothing is asserted while prices are still on their
 * way. Until waits for a condition and names what is awaited; Frames steps a fixed number and
 * serves where something must not happen. The second class swaps in a scripted store whose receipt
 * the backend refuses and follows one purchase through two refusals.
 */
using Hoopclash.Tests.Start;
using System.Globalization;
using Hoopclash.Engine;

namespace Hoopclash.Tests.Economy;

/// <summary>The shop against the backend and the store service: packs, prices, diamond offers, the header's ways in.</summary>
[Collection(SharedRelay.Collection)]
public sealed class ShopPageTests(SharedRelay relay) : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run; xUnit awaits that before the test body, so tests can use
    /// it without a check.
    /// </summary>
    private EconomyHost _h = null!;

    public async Task InitializeAsync() => _h = await EconomyHost.StartAsync(relay);

    public async Task DisposeAsync() => await _h.DisposeAsync();

    /// <summary>
    /// A property, so the page is looked up at each use and not before the host of the running test
    /// exists.
    /// </summary>
    private static Shoppage Shop => EconomyHost.Page<Shoppage>();

    private void OpenShop()
    {
        _h.Open(Pages.Shop);
        _h.Until(() => Shop.CatalogShown && !_h.LoadingShown, "the catalogue's offers");
        // "..." is the text of a price that has not arrived. All also holds for an empty list, so
        // this wait says something about prices only when the pack slots are there already.
        _h.Until(() => Shop.slotsPoints.All(s => s.labelPrice!.Value != "..."), "the store's prices");
    }

    [Fact]
    public void The_shop_shows_the_title_datas_packs_with_store_prices_and_the_catalogues_bags_and_balls_once()
    {
        OpenShop();
        Assert.Equal(ShopTab.Gold, Shop.CurrentTab);
        Assert.Equal(new[] { "points_pack_01", "points_pack_02", "points_pack_03", "points_pack_04" }, Shop.slotsPoints.Select(s => s.id));
        Assert.Equal(new[] { "1,000", "5,500", "12,000", "30,000" }, Shop.slotsPoints.Select(s => s.labelDesc!.Value));
        Assert.Equal(new[] { "tickets_pack_01", "tickets_pack_02", "tickets_pack_03", "tickets_pack_04" }, Shop.slotsTickets.Select(s => s.id));
        Assert.All(Shop.slotsPoints.Concat(Shop.slotsTickets), s => Assert.StartsWith("$", s.labelPrice!.Value));
        // The first pack is the measure of the others' bonus badges.
        Assert.False(Shop.slotsPoints[0].gameObjDiscount!.ActiveSelf);
        Assert.True(Shop.slotsPoints[3].gameObjDiscount!.ActiveSelf);
        Assert.StartsWith("+", Shop.slotsPoints[3].labelDiscount!.Value);
        Assert.Equal(new[] { "bag_01", "bag_02", "bag_03", "bag_04" }, Shop.slotsBags.Select(s => s.id));
        Assert.Equal(new[] { "20", "50", "120", "250" }, Shop.slotsBags.Select(s => s.labelPrice!.Value));
        Assert.Equal("Street Bag", Shop.slotsBags[0].labelDesc!.Value);
        Assert.Equal(6, Shop.slotsBalls.Count);
        Assert.Equal("Street Ball", Shop.slotsBalls[0].labelDesc!.Value);

        // Opening the page a second time must not append its offers again, so the counts have to
        // stay as they were.
        _h.Open(Pages.Shop);
        _h.Frames(5);
        Assert.Equal((4, 4, 4, 6), (Shop.slotsPoints.Count, Shop.slotsTickets.Count, Shop.slotsBags.Count, Shop.slotsBalls.Count));
        // Counts the scene objects too: a list rebuilt with four slots could still leave the old
        // objects under the parent.
        Assert.Equal(4, EconomyHost.Find("parent_points").Transform.ChildCount);
    }

    [Fact]
    public void A_ball_bought_with_diamonds_shows_owned_the_header_shows_the_diamonds_and_too_few_diamonds_leads_to_their_tab()
    {
        // The wait below expects 50 after a grant of 40, so the account starts with 10 diamonds.
        // The ball then takes 40, and 50 - 40 leaves the 10 the header must show.
        _h.GrantDiamonds(40);
        OpenShop();
        _h.Until(() => Database.Balance(Database.currencyDiamond) == 50, "the granted diamonds");
        EconomyHost.Find("btn_deals").GetComponent<Button>()!.Click();
        Assert.Equal(ShopTab.Balls, Shop.CurrentTab);
        var ball = Shop.slotsBalls.First(s => s.id == "ball_01");
        ball.button!.Click();
        _h.Until(() => _h.MessageShown && !_h.LoadingShown, "the purchase's message");
        Assert.Equal("+ Street Ball", _h.MessageText);
        _h.DismissMessage();
        Assert.Equal(Localization.GetText("owned"), ball.labelPrice!.Value);
        Assert.False(ball.button.Interactable);
        // The header is waited for, not asserted at once, because it may follow the purchase's
        // message by some frames.
        _h.Until(() => EconomyHost.HeaderBalance(Database.currencyDiamond) == "10", "the diamonds left in the header");

        // A ball shown owned stays so on a new start of the page's slots.
        Assert.Contains(Database.User!.InfoResultPayload.Inventory!, i => i.ItemId == "ball_01");

        EconomyHost.Find("btn_bags").GetComponent<Button>()!.Click();
        // bag_04 costs 250 and 10 diamonds are left, so the click has to end in the dialog and not
        // in a purchase.
        Shop.slotsBags.First(s => s.id == "bag_04").button!.Click();
        _h.Until(() => Dialog.Instance!.IsShown, "the not-enough-diamonds message");
        Assert.Equal(Localization.GetText("need_diamonds"), Dialog.Instance!.label!.Value);
        Dialog.Instance.btnAccept!.Click();
        Assert.Equal(ShopTab.Diamonds, Shop.CurrentTab);
        // Still 10: the refused purchase took nothing.
        Assert.Equal("10", EconomyHost.HeaderBalance(Database.currencyDiamond));
    }

    /// <summary>
    /// The scene calls gold "points" and diamonds "tickets", which is why btn_tickets is paired
    /// with the Diamonds tab.
    /// </summary>
    public static TheoryData<string, ShopTab> HeaderButtons => new() { { "btn_points", ShopTab.Gold }, { "btn_tickets", ShopTab.Diamonds } };

    [Theory]
    [MemberData(nameof(HeaderButtons))]
    public void The_headers_balances_open_the_shop_on_their_tab(string button, ShopTab tab)
    {
        _h.Open(Pages.Shop);
        // Leaves the shop on the bags tab before going home, so the header's button has to change
        // the tab; merely reopening the page where it was would fail the test.
        Shop.ToggleEvent(Shop.btnBags!);
        _h.Box.ResetTo(Pages.Homepage);
        _h.Frames(2);
        // The search starts at the header, so a button of the same name elsewhere in the scene
        // cannot be pressed by mistake.
        EconomyHost.Find("Header").Transform.FindDeep(button)!.GameObject.GetComponent<Button>()!.Click();
        _h.Frames(3);
        Assert.Equal(Pages.Shop, _h.Box.CurrentValue);
        Assert.Equal(tab, Shop.CurrentTab);
        Assert.True(EconomyHost.Find(tab == ShopTab.Gold ? "parent_points" : "parent_tickets").ActiveSelf);
        Assert.False(EconomyHost.Find("parent_bags").ActiveSelf);
    }

    [Fact]
    public void A_room_the_gold_does_not_cover_leads_to_the_gold_packs()
    {
        _h.Open(Pages.Rooms);
        var rooms = EconomyHost.Page<Roomspage>();
        // One more than the balance is the smallest cost the gold does not cover: with 1000 gold
        // the room costs 1001. Enter must return false and put up the dialog whose accept button
        // leads to the shop.
        Assert.False(rooms.Enter(new RoomProperties { cost = Database.Balance(Database.currencyGold) + 1, rule = 5, mode = 0, league = GameData.beginner }));
        Assert.Equal(Localization.GetText("need_money_room"), Dialog.Instance!.label!.Value);
        Dialog.Instance.btnAccept!.Click();
        _h.Frames(3);
        Assert.Equal(Pages.Shop, _h.Box.CurrentValue);
        Assert.Equal(ShopTab.Gold, Shop.CurrentTab);
    }

    [Fact]
    public void Gold_bought_through_the_store_sheet_is_credited_by_the_backend_and_the_purchase_confirmed()
    {
        OpenShop();
        // Read before the purchase, as the expected header value is this balance plus the pack's
        // 5500.
        var gold = Database.Balance(Database.currencyGold);
        Shop.slotsPoints[1].button!.Click();
        _h.Until(() => _h.MessageShown, "the credit's message");
        Assert.Equal("+ 5,500", _h.MessageText);
        // Single also proves that the sheet came up just once for the one click. The store knows
        // the pack by a prefixed id, not by the slot's short one.
        Assert.Equal("com.hoopclash.points_pack_02", Assert.Single(_h.Sheet.Shown).Product.ProductId);
        // The header writes the number without separators, unlike the message's "+ 5,500", so the
        // sum is formatted with the invariant culture to match on any machine.
        _h.Until(() => EconomyHost.HeaderBalance(Database.currencyGold) == (gold + 5500).ToString(CultureInfo.InvariantCulture), "the gold in the header");
        var iap = Shop.inAppPurchaser!;
        Assert.Equal(1, iap.Credited);

        // The confirmed purchase is not delivered again at a next start of the store on this device (the
        // confirmation travels on its own: a start that reads the store before it arrived is tried again).
        _h.Until(() => iap.Confirmations == 1, "the confirmation sent");
        // Each round starts a new adapter and counts what it delivers. No delivery ends the loop;
        // otherwise it steps 20 frames and tries again, and fails once 30 seconds have passed.
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            // New for each round, so a delivery seen in an earlier round does not count against a
            // later one.
            var delivered = new List<StorePurchase>();
            var initialised = false;
            using (var nextStart = _h.NewStoreAdapter())
            {
                nextStart.Initialize(IAPHandler.Products.Select(id => new StoreProductDefinition(id, StoreProductType.Consumable, IAPHandler.StoreId(id))).ToList(),
                    new RecordingListener(delivered, () => initialised = true));
                _h.Until(() => initialised, "the store started again");
                // Two more frames let a delivery that follows the initialisation reach the
                // listener before the count.
                _h.Frames(2);
            }
            if (delivered.Count == 0) break;
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(30), "the confirmed purchase is still delivered");
            _h.Frames(20);
        }
    }

    /// <summary>
    /// Notes what the store delivers and credits nothing. A failed initialisation throws with the
    /// store's reason, so it is not taken for a start without deliveries.
    /// </summary>
    private sealed class RecordingListener(List<StorePurchase> delivered, Action initialised) : IStoreListener
    {
        public void OnInitialized() => initialised();
        public void OnInitializeFailed(string reason) => throw new InvalidOperationException(reason);
        public bool ProcessPurchase(StorePurchase purchase) { delivered.Add(purchase); return false; }
        public void OnPurchaseFailed(string localId, StoreFailure reason) { }
    }

    [Fact]
    public void A_cancelled_sheet_grants_nothing_and_shows_no_failure()
    {
        OpenShop();
        // Without a payment method the sheet ends as one the player cancels. It is set before the
        // click because the sheet answers on its own.
        _h.Sheet.PaymentMethod = null;
        var gold = Database.Balance(Database.currencyGold);
        Shop.slotsPoints[0].button!.Click();
        _h.Until(() => _h.Sheet.Shown.Count == 1, "the sheet answered");
        // That nothing happens can only be checked after some time: a wrong message or credit gets
        // 20 frames to appear.
        _h.Frames(20);
        Assert.False(_h.MessageShown);
        Assert.Equal(gold, Database.Balance(Database.currencyGold));
    }
}

/// <summary>A store purchase whose grant the backend refuses stays pending with the store and is tried again at its next delivery.</summary>
[Collection(SharedRelay.Collection)]
public sealed class StoreGrantFailureTests(SharedRelay relay) : IAsyncLifetime
{
    private EconomyHost _h = null!;
    /// <summary>
    /// Created with the test object, so it exists when InitializeAsync hands it to the host. The
    /// receipt is plain text that the backend does not accept, which makes each grant fail.
    /// </summary>
    private readonly ScriptedStore _store = new() { Receipt = "forged.receipt.text" };

    public async Task InitializeAsync() => _h = await EconomyHost.StartAsync(relay, store: _store);

    public async Task DisposeAsync() => await _h.DisposeAsync();

    [Fact]
    public void A_failed_grant_leaves_the_purchase_pending_and_a_later_delivery_asks_again()
    {
        _h.Open(Pages.Shop);
        var shop = EconomyHost.Page<Shoppage>();
        _h.Until(() => shop.bInitialized && shop.inAppPurchaser!.IsInitialized() && shop.slotsPoints[0].labelPrice!.Value == "$0.99", "the store's prices");
        var gold = Database.Balance(Database.currencyGold);
        shop.slotsPoints[0].button!.Click();
        _h.Until(() => _h.MessageShown, "the failure's message");
        Assert.Equal(Localization.GetText("purchase_pending"), _h.MessageText);
        // A store stops delivering a purchase once it is confirmed, so confirming before the
        // credit would leave the player charged with nothing to show for it.
        Assert.Single(_store.Pending);
        Assert.Empty(_store.Confirmed);
        // Needed before the redelivery: with the first message still up, the next wait would be
        // met at once and prove nothing.
        _h.DismissMessage();

        _store.Redeliver();
        _h.Until(() => _h.MessageShown, "the second refusal");
        // Still one entry: the second delivery neither doubled the purchase nor dropped it.
        Assert.Single(_store.Pending);
        Assert.Empty(_store.Confirmed);
        Assert.Equal(0, shop.inAppPurchaser!.Credited);
        Assert.Equal(gold, Database.Balance(Database.currencyGold));
    }
}
