using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// The customise page: per category, the items the player owns (the category's default, and the
/// cosmetics of the backend inventory) on tabs; a pick is stored on the device, published to the relay
/// and worn by the preview character at once.
/// </summary>
public sealed class CustomizePage : Component
{
    public const string TestModeLine = "Test mode is enabled!";

    public Page? page;
    public Panel? panelNavigation;
    public Panel? panelCustomize;
    public EC<Button>? btnTop, btnBandana, btnBottom, btnShoes, btnAccessory, btnSkins, btnBalls;
    public EC<UIRect>? parentAccessory, parentJerseys, parentShoes;
    /// <summary>Category to the tab that lists it; items go under the first child of the tab's second child.</summary>
    public readonly Dictionary<string, GameObject> pairTabs = new(StringComparer.Ordinal);
    public GameObject? tabCurrent;
    /// <summary>Makes one item button under the given container.</summary>
    public Func<Transform, Button>? templateItem;
    public PlayerCosmetic? playerCosmetic;
    /// <summary>The preview whose character <see cref="playerCosmetic"/> is, built on the page's first showing.</summary>
    public CustomizePreview? preview;
    public Color colorSelectedTab, colorDeselectedTab;
    public readonly List<Button> listedItems = new();
    /// <summary>List the whole catalogue instead of what the player owns.</summary>
    public bool test;
    /// <summary>Shop and profile lead there only once those pages are built.</summary>
    public Func<Pages, bool> pageBuilt = PageCatalog.IsBuilt;

    private static Cosmetics Catalogue => Cosmetics.Ensure();

    /// <summary>The item buttons listed in a category's tab, in listing order, with their items.</summary>
    public IReadOnlyList<(CosmeticItem item, Button button)> Listed(string category) =>
        listedItems.Where(b => !b.IsDestroyed && b.GetComponent<ItemButton>() is { } ib && Category(ib.item!) == category)
            .Select(b => (b.GetComponent<ItemButton>()!.item!, b)).ToList();

    /// <summary>The tab an item belongs on: its type, except that "no accessory" sits with the accessories.</summary>
    public static string Category(CosmeticItem item) => item is Accessory ? PlayerCosmetic.tagAccessory : item.type;

    protected override void Awake()
    {
        panelNavigation = page?.GetPanel("panel_nav");
        panelCustomize = page?.GetPanel("panel_customize");
    }

    protected override void Start()
    {
        if (panelNavigation?.Find("btn_shop")?.Get<Button>() is { } shop)
        {
            shop.GameObject.SetActive(pageBuilt(Pages.Shop));
            shop.OnClick.AddListener(() => UIBox.Instance?.ChangePage(Pages.Shop));
        }
        if (panelNavigation?.Find("btn_profile")?.Get<Button>() is { } profile)
        {
            profile.GameObject.SetActive(pageBuilt(Pages.Profile));
            profile.OnClick.AddListener(() => UIBox.Instance?.ChangePage(Pages.Profile));
        }
        if (panelCustomize != null)
        {
            EC<Button>? Take(string id) => panelCustomize.Find(id) is { } e ? new EC<Button>(e) : null;
            btnTop = Take("btn_jerseys");
            btnBandana = Take("btn_bandana");
            btnBottom = Take("btn_shorts");
            btnShoes = Take("btn_shoes");
            btnAccessory = Take("btn_accessory");
            btnSkins = Take("btn_skins");
            btnBalls = Take("btn_balls");
            if (panelCustomize.Find("parent_accessory") is { } pa) parentAccessory = new EC<UIRect>(pa);
        }
        Bind(btnTop, PlayerCosmetic.tagTop);
        Bind(btnBandana, PlayerCosmetic.tagBandana);
        Bind(btnShoes, PlayerCosmetic.tagShoes);
        Bind(btnBottom, PlayerCosmetic.tagBottom);
        Bind(btnAccessory, PlayerCosmetic.tagAccessory);
        Bind(btnSkins, PlayerCosmetic.tagSkin);
        Bind(btnBalls, PlayerCosmetic.tagBall);
        tabCurrent = pairTabs.GetValueOrDefault(PlayerCosmetic.tagSkin);
        foreach (var (tag, tab) in pairTabs) tab.SetActive(tag == PlayerCosmetic.tagSkin);
        ChangeTab(PlayerCosmetic.tagSkin, btnSkins?.value);
    }

    private void Bind(EC<Button>? handle, string tag)
    {
        var button = handle?.value;
        button?.OnClick.AddListener(() => ChangeTab(tag, button));
    }

    /// <summary>The tab bar: the parent of the accessory button.</summary>
    private Transform? TabBar => btnAccessory?.value?.Transform.Parent;

    public void ChangeTab(string tag, Button? button)
    {
        if (TabBar is { } bar)
            foreach (var indicator in bar.GameObject.GetComponentsInChildren<SelectionIndicator>(true)) indicator.onDeselect.Invoke();
        button?.GetComponent<SelectionIndicator>()?.onSelect.Invoke();
        if (!pairTabs.TryGetValue(tag, out var tab)) return;
        tabCurrent?.SetActive(false);
        tab.SetActive(true);
        tabCurrent = tab;
    }

    /// <summary>Rebuilds the item lists (each time the page is shown) and dresses the preview in the stored choices.</summary>
    public void UpdateItems()
    {
        foreach (var b in listedItems) if (!b.IsDestroyed) { b.Transform.SetParent(null); GameObject.Destroy(b.GameObject); }
        listedItems.Clear();
        if (playerCosmetic == null && preview != null) playerCosmetic = preview.Cosmetic();
        playerCosmetic?.DressFromPreferences();
        if (playerCosmetic != null) playerCosmetic.EquipAccessory(PlayerPrefs.GetString(PlayerCosmetic.tagAccessory, CosmeticCatalogue.NoAccessory));
        if (test)
        {
            Log.Error(nameof(CustomizePage) + ".cs " + TestModeLine + " method id : ");
            TestMethod();
            Arrange();
            return;
        }
        var cat = Catalogue;
        ListItem(cat.skins.FirstOrDefault());
        ListItem(cat.tops.FirstOrDefault());
        ListItem(cat.bandanas.FirstOrDefault());
        ListItem(cat.bottoms.FirstOrDefault());
        ListItem(cat.shoes.FirstOrDefault());
        ListItem(cat.accessories.FirstOrDefault());
        ListItem(cat.balls.FirstOrDefault());
        foreach (var owned in Database.User?.InfoResultPayload?.Inventory ?? new List<ItemInstance>())
        {
            var id = owned.ItemId;
            var kind = id.Split('_')[0];
            CosmeticItem? item = kind switch
            {
                PlayerCosmetic.tagBall => cat.GetBall(id),
                PlayerCosmetic.tagAccessory => cat.GetAccessory(id),
                _ => cat.GetCloth(id),
            };
            ListItem(item);
        }
        Arrange();
    }

    public void TestMethod()
    {
        var cat = Catalogue;
        foreach (var group in new CosmeticItem[][] { cat.shoes, cat.bottoms, cat.tops, cat.accessories, cat.skins, cat.balls, cat.bandanas })
            foreach (var item in group) ListItem(item);
    }

    public static Transform? Container(GameObject tab) =>
        tab.Transform.ChildCount > 1 && tab.Transform.GetChild(1).ChildCount > 0 ? tab.Transform.GetChild(1).GetChild(0) : null;

    public void ListItem<T>(T? item) where T : CosmeticItem
    {
        if (item == null || templateItem == null) return;
        var category = Category(item);
        if (!pairTabs.TryGetValue(category, out var tab) || Container(tab) is not { } container) return;
        var button = templateItem(container);
        button.GameObject.AddComponent(new ItemButton { item = item });
        if (item.sprIcon != null && button.Transform.ChildCount > 0 && button.Transform.GetChild(0).GameObject.GetComponent<Image>() is { } icon)
            icon.Sprite = item.sprIcon;
        if (PlayerPrefs.GetString(category, "") == item.GetItemId) button.GetComponent<SelectionIndicator>()?.onSelect.Invoke();
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => OnPressedItem(item, button));
        listedItems.Add(button);
    }

    public void OnPressedItem(CosmeticItem item, Button button)
    {
        var category = Category(item);
        if (pairTabs.TryGetValue(category, out var tab))
            foreach (var indicator in tab.GetComponentsInChildren<SelectionIndicator>(true)) indicator.onDeselect.Invoke();
        button.GetComponent<SelectionIndicator>()?.onSelect.Invoke();
        var id = item.GetItemId;
        PlayerPrefs.SetString(category, id);
        CosmeticRelay.SetLocalPlayerProperties(new Dictionary<string, object> { [category] = id });
        switch (item)
        {
            case Accessory: playerCosmetic?.EquipAccessory(id); break;
            case Ball: playerCosmetic?.EquipBall(id); break;
            case Cloth: playerCosmetic?.EquipCloth(category, id); break;
        }
    }

    /// <summary>Lays each tab's buttons out in rows (the page's builder says how).</summary>
    public Action<Transform>? arrange;

    private void Arrange()
    {
        if (arrange == null) return;
        foreach (var tab in pairTabs.Values) if (Container(tab) is { } c) arrange(c);
    }
}

/// <summary>Which item an item button of the customise page shows.</summary>
public sealed class ItemButton : Component
{
    public CosmeticItem? item;
}
