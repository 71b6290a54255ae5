/*
 * Runs the shop page: wires the tabs, builds the offers once and handles purchases. Wire finds the
 * tabs and their areas and selects gold; UpdatePage, run at each showing, turns to a requested tab
 * and, the first time the data allows, builds the packs from title data and then asks the backend
 * for the catalogue. ShowCatalog adds bags and balls when the answer comes. A press ends in
 * OnPressedSlot, which sends packs to the store and other offers to the backend, and a purchase
 * there refreshes the inventory before the owned balls are marked again.
 */
using System.Globalization;
using System.Text.Json;
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>The shop's tabs, in the order they stand.</summary>
public enum ShopTab { Gold = 0, Diamonds = 1, Bags = 2, Balls = 3 }

/// <summary>
/// The shop page: gold and diamond packs (title data "shop", bought through the store) and bags and
/// balls (catalogue "01", bought with diamonds on the backend), on four tabs.
/// </summary>
public sealed class Shoppage : Component
{
    /// <summary>
    /// Used both to fetch the catalogue and to buy from it, so an offer is bought from the same
    /// version it was shown from.
    /// </summary>
    public const string CatalogVersion = "01";
    public const string TitleDataKey = "shop";

    public Page? page;
    public Panel? panelShop;
    /// <summary>
    /// btnCurrent refers to one of the other four, never to a copy, because CurrentTab compares by
    /// reference.
    /// </summary>
    public EC<Button>? btnPoints, btnTickets, btnBags, btnDeals, btnCurrent;
    public GameObject? rectPoints, rectTickets, rectBags, rectDeals;
    /// <summary>Makes one offer under a tab's content, at its index there (the slot template).</summary>
    public Func<GameObject, int, ShopSlot>? slotTemplate;
    public ShopIcon sprPoints = new(null, Icons.Gold, Theme.Gold), sprTickets = new(null, Icons.Diamond, Theme.Diamond), sprBags = new(null, Icons.Bags, Theme.Orange);
    public Color sprSelectedBtn = Theme.Orange, sprDeselectedBtn = Theme.CardHigh;
    public Dictionary<string, Sprite?> pairSprBags = new();
    /// <summary>
    /// Each list's count is also the grid index of the next slot, so a list must hold exactly the
    /// slots under its area.
    /// </summary>
    public readonly List<ShopSlot> slotsPoints = new(), slotsTickets = new(), slotsBalls = new();
    public readonly List<ShopSlot> slotsBags = new();
    /// <summary>
    /// Set once the packs stand, before the catalogue has come; CatalogShown tells of the latter.
    /// </summary>
    public bool bInitialized;
    public IAPHandler? inAppPurchaser;

    /// <summary>The tab a header button or a message asked for, taken at the next showing.</summary>
    public static ShopTab? requestedTab;

    /// <summary>Whether the catalogue's bags and balls have arrived.</summary>
    public bool CatalogShown { get; private set; }

    private bool _wired;

    /// <summary>Opens the shop on a tab.</summary>
    public static void Open(ShopTab tab)
    {
        // Stored before the page changes, so that UpdatePage finds it at the showing. If the shop
        // is already open there is no new showing, hence the direct call; with no UIBox the
        // request waits for the next one.
        requestedTab = tab;
        var box = UIBox.Instance;
        if (box == null) return;
        if (box.CurrentValue == Pages.Shop) box.currentPage?.GetComponent<Shoppage>()?.ShowRequestedTab();
        else box.ChangePage(Pages.Shop);
    }

    protected override void Awake() => Wire();

    /// <summary>
    /// Does its work once. While page is null it leaves _wired unset, so a later call can still
    /// succeed; after that a second call would add every click listener twice.
    /// </summary>
    public void Wire()
    {
        if (_wired || page == null) return;
        _wired = true;
        panelShop = page.GetPanel("shop_panel");
        if (panelShop == null) { Log.Error(nameof(Shoppage) + ".cs shop_panel is missing method id : Awake"); return; }
        // A tab that the panel does not expose becomes null, and the code below skips it.
        EC<Button>? Tab(string id) => panelShop.Find(id) is { } e ? new EC<Button>(e) : null;
        btnPoints = Tab("btn_baskets"); btnTickets = Tab("btn_tickets"); btnBags = Tab("btn_bags"); btnDeals = Tab("btn_deals");
        rectPoints = panelShop.Find("parent_points")?.GameObject;
        rectTickets = panelShop.Find("parent_tickets")?.GameObject;
        rectBags = panelShop.Find("parent_bags")?.GameObject;
        rectDeals = panelShop.Find("parent_deals")?.GameObject;
        foreach (var tab in new[] { btnPoints, btnTickets, btnBags, btnDeals })
            if (tab?.value != null) { var t = tab; tab.value.OnClick.AddListener(() => ToggleEvent(t)); }
        if (btnPoints != null) ToggleEvent(btnPoints);
    }

    public EC<Button>? TabOf(ShopTab tab) => tab switch
    {
        ShopTab.Gold => btnPoints, ShopTab.Diamonds => btnTickets, ShopTab.Bags => btnBags, _ => btnDeals,
    };

    /// <summary>
    /// Null until a tab has been selected; anything that is not one of the first three counts as
    /// Balls.
    /// </summary>
    public ShopTab? CurrentTab =>
        btnCurrent == null ? null : ReferenceEquals(btnCurrent, btnPoints) ? ShopTab.Gold : ReferenceEquals(btnCurrent, btnTickets) ? ShopTab.Diamonds
        : ReferenceEquals(btnCurrent, btnBags) ? ShopTab.Bags : ShopTab.Balls;

    public void ShowRequestedTab()
    {
        // The request is dropped even when its tab does not exist, so a later ordinary showing
        // keeps the tab the player left.
        if (requestedTab is { } tab && TabOf(tab) is { } ec) ToggleEvent(ec);
        requestedTab = null;
    }

    public void ToggleEvent(EC<Button> btn)
    {
        // Off before on: pressing the current tab again switches it off and on and leaves it
        // shown, while the other order would leave it hidden.
        if (btnCurrent != null) Select(btnCurrent, false);
        Select(btn, true);
        btnCurrent = btn;
    }

    private void Select(EC<Button> tab, bool on)
    {
        UIBoxExtensions.GetExtraComponent<UIRect>(tab.exposeElement, "obj")?.GameObject.SetActive(on);
        // Set without notifying, so that the change of state raises no toggle event.
        if (UIBoxExtensions.GetExtraComponent<Toggle>(tab.exposeElement, "toggle") is { } toggle) toggle.SetIsOnWithoutNotify(on);
        if (UIBoxExtensions.GetExtraComponent<Image>(tab.exposeElement, "img") is { } img) img.Color = on ? sprSelectedBtn : sprDeselectedBtn;
    }

    /// <summary>Each showing: the requested tab; the first one also builds the offers.</summary>
    public void UpdatePage()
    {
        ShowRequestedTab();
        // With no template or backend yet, nothing is marked as done and the next showing tries
        // again.
        if (bInitialized || slotTemplate == null || !Database.HasBackend) return;
        var packs = ReadPacks(Database.gameData.titleData.TryGetValue(TitleDataKey, out var shop) ? shop : null);
        // Unreadable packs also leave bInitialized false, so the catalogue is not asked for and
        // the next showing reads the data anew.
        if (packs == null)
        {
            Log.Error(nameof(Shoppage) + ".cs the title data \"shop\" is missing or not readable method id : UpdatePage");
            return;
        }
        Build(packs.Value.points, "points_", rectPoints, sprPoints, slotsPoints);
        Build(packs.Value.tickets, "tickets_", rectTickets, sprTickets, slotsTickets);
        // Set before the request goes out, so reopening the page while the answer is pending does
        // not build the packs a second time.
        bInitialized = true;
        Database.Backend.GetCatalogItems(CatalogVersion, ShowCatalog, e =>
        {
            Log.Error(nameof(Shoppage) + ".cs " + e.Report + " method id : ");
            Process.FatalError(null);
        });
    }

    /// <summary>The packs of the title data "shop": its "points" and "tickets" members, key to amount, in the entry's order.</summary>
    public static (List<KeyValuePair<string, int>> points, List<KeyValuePair<string, int>> tickets)? ReadPacks(string? json)
    {
        if (string.IsNullOrEmpty(json)) return null;
        try
        {
            // This pass only checks the shape: both members must be there and every amount must be
            // an int. A Dictionary promises no order, so its contents are not used for the result.
            var map = JsonSerializer.Deserialize<Dictionary<string, Dictionary<string, int>>>(json);
            if (map == null || !map.TryGetValue("points", out var p) || !map.TryGetValue("tickets", out var t)) return null;
            // The entry's own order: read the members as they stand in the text.
            using var doc = JsonDocument.Parse(json);
            // ToList copies the pairs at once; a lazy query would read the document after it is
            // disposed on return.
            List<KeyValuePair<string, int>> Ordered(string member) =>
                doc.RootElement.GetProperty(member).EnumerateObject().Select(m => new KeyValuePair<string, int>(m.Name, m.Value.GetInt32())).ToList();
            return (Ordered("points"), Ordered("tickets"));
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            // Malformed text, a wrong kind of value or an amount too large for an int ends as
            // null, the same as missing data.
            return null;
        }
    }

    /// <summary>
    /// Adds one slot per pack under parent and records it in the list; a missing parent skips the
    /// whole group.
    /// </summary>
    private void Build(List<KeyValuePair<string, int>> packs, string prefix, GameObject? parent, ShopIcon icon, List<ShopSlot> into)
    {
        if (parent == null) return;
        foreach (var (key, amount) in packs)
        {
            var slot = slotTemplate!(parent, into.Count);
            // Must precede Fill, which reads it to hide the diamond before the price.
            slot.bIsCurrency = true;
            // Prefix and key together form the product id that BuyProduct later gets. The amount
            // is for reading only: 12500 shows as "12,500".
            slot.Fill(prefix + key, amount.ToString("N0", CultureInfo.InvariantCulture), "", icon, OnPressedSlot);
            into.Add(slot);
        }
    }

    private void ShowCatalog(CatalogResult catalog)
    {
        Database.SetCatalogItems(catalog);
        foreach (var item in catalog.Catalog.Where(i => i.ItemClass == Lootboxpage.BagClass))
        {
            if (rectBags == null) break;
            var slot = slotTemplate!(rectBags, slotsBags.Count);
            Fill(slot, item, Lootboxpage.BagName(item.ItemId), new ShopIcon(null, Icons.Bags, Lootboxpage.BagTone(item.ItemId)));
            slotsBags.Add(slot);
        }
        foreach (var item in catalog.Catalog.Where(i => i.ItemClass == "ball"))
        {
            if (rectDeals == null) break;
            var slot = slotTemplate!(rectDeals, slotsBalls.Count);
            // The last character of the item id picks the picture; without a match the sprite is
            // null and the ball glyph shows instead.
            var sprite = item.ItemId.Length > 0 && pairSprBags.TryGetValue(item.ItemId[^1..], out var s) ? s : null;
            Fill(slot, item, item.DisplayName ?? item.ItemId, new ShopIcon(sprite, Icons.Ball, Theme.Orange));
            slotsBalls.Add(slot);
        }
        CatalogShown = true;
        // Comes after the loops because it marks the slots in slotsBalls, which are empty before
        // them.
        UpdateBalls();
    }

    private void Fill(ShopSlot slot, CatalogItem item, string desc, ShopIcon icon)
    {
        // An item with no price in diamonds counts as 0.
        var price = item.VirtualCurrencyPrices.TryGetValue(Database.currencyDiamond, out var p) ? p : 0;
        // Plain digits without group separators, because OnPressedSlot parses the label back into
        // the price: "1200" parses there, "1,200" would not.
        var text = price.ToString(CultureInfo.InvariantCulture);
        // The catalogue may mark an offer with a discount ("discount": "-20%").
        if (item.CustomData != null && item.CustomData.TryGetValue("discount", out var discount) && !string.IsNullOrWhiteSpace(discount))
            slot.Fill(item.ItemId, desc, text, icon, discount, OnPressedSlot);
        else slot.Fill(item.ItemId, desc, text, icon, OnPressedSlot);
    }

    /// <summary>Balls the player owns show "owned" and cannot be bought again.</summary>
    public void UpdateBalls()
    {
        // With no user loaded the set is empty and no ball is marked. Slots are only ever turned
        // to owned here, never back.
        var owned = (Database.User?.InfoResultPayload.Inventory ?? new List<ItemInstance>()).Where(i => i.ItemClass == "ball").Select(i => i.ItemId).ToHashSet();
        foreach (var slot in slotsBalls)
        {
            if (!owned.Contains(slot.id)) continue;
            if (slot.labelPrice != null) slot.labelPrice.Value = Localization.GetText("owned");
            slot.priceIcon?.SetActive(false);
            if (slot.button != null) slot.button.Interactable = false;
        }
        Database.UpdateCurrencies();
    }

    /// <summary>
    /// Packs go to the store handler by product id; bags and balls are bought for diamonds at the
    /// price on their label, and a label that is not a whole number ends the press without a
    /// request.
    /// </summary>
    public void OnPressedSlot(ShopSlot obj)
    {
        if (obj.bIsCurrency)
        {
            inAppPurchaser?.BuyProduct(obj.id);
            return;
        }
        if (!int.TryParse(obj.labelPrice?.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var price)) return;
        // The returned action takes the loading display away, so both the success and the failure
        // callback have to call it.
        var hide = Process.Loading();
        Database.Backend.PurchaseItem(CatalogVersion, obj.id, price, Database.currencyDiamond, _ =>
        {
            hide();
            Log.Info("Purchase is successful");
            // The message and the marking wait for the refreshed inventory, because UpdateBalls
            // reads ownership from it and would miss the new ball if run earlier.
            Database.UpdateInventory(true, () =>
            {
                Process.Message("+ " + obj.labelDesc?.Value, null);
                UpdateBalls();
            });
        }, e =>
        {
            hide();
            Log.Error(nameof(Shoppage) + ".cs " + e.Report + " method id : ");
            // Too few diamonds is the player's to fix: the diamond tab is where they come from.
            if (e.Code == BackendErrorCode.InsufficientFunds)
                Dialog.Message(Localization.GetText("need_diamonds"), "shop", () => Open(ShopTab.Diamonds));
        });
    }
}
