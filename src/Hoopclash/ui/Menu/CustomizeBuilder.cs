using System.Numerics;
using Hoopclash.Engine;
using static Hoopclash.Ui;

namespace Hoopclash;

/// <summary>
/// The customise page: the preview window onto the character's stage, the tab bar of the seven
/// categories, and under it the owned items of the chosen category.
/// </summary>
public static class CustomizeBuilder
{
    public const float PreviewTop = PageBuilder.ContentTop, PreviewHeight = 640;
    public const float TabsTop = PreviewTop + PreviewHeight + 20, TabHeight = 104;
    public const float ItemsTop = TabsTop + TabHeight + 30, ItemSize = 176, ItemPitch = 192;
    public const int Columns = 5;

    /// <summary>Category, its button's element id and its caption key, in tab order.</summary>
    public static readonly (string tag, string id, string key)[] Tabs =
    {
        (PlayerCosmetic.tagSkin, "btn_skins", "skins"),
        (PlayerCosmetic.tagTop, "btn_jerseys", "jerseys"),
        (PlayerCosmetic.tagBottom, "btn_shorts", "shorts"),
        (PlayerCosmetic.tagShoes, "btn_shoes", "shoes"),
        (PlayerCosmetic.tagBandana, "btn_bandana", "bandanas"),
        (PlayerCosmetic.tagAccessory, "btn_accessory", "accessories"),
        (PlayerCosmetic.tagBall, "btn_balls", "balls"),
    };

    public static CustomizePage Build(GameObject pagesRoot)
    {
        var (go, activity) = PageBuilder.Frame(pagesRoot, "Page_Customize");

        var nav = PageBuilder.Panel(go, "panel_nav");
        PageBuilder.TitleBar(nav.GameObject, "customize");
        var shop = IconButton(nav.GameObject, "btn_shop", Icons.Shop, Theme.Orange, Theme.OrangeDeep, null, 110);
        shop.GetComponent<UIRect>()!.Place(TopRight, V(-40, PreviewTop + 20), V(110, 110));
        var profile = IconButton(nav.GameObject, "btn_profile", Icons.Person, Theme.CardHigh, Theme.Night, null, 110);
        profile.GetComponent<UIRect>()!.Place(TopRight, V(-40, PreviewTop + 150), V(110, 110));
        nav.exposeElements = new[] { Expose(shop, "btn_shop"), Expose(profile, "btn_profile") };

        var panel = PageBuilder.Panel(go, "panel_customize");
        var p = panel.GameObject;
        // The window onto the stage: nothing is drawn here, so the character shows through.
        var window = Rect(p, "Preview").Place(Top, V(0, PreviewTop), V(1000, PreviewHeight));

        // Under the preview everything is opaque: the tab bar and the items sit on the page's own floor.
        Box(p, "Floor", Theme.Night).GetComponent<UIRect>()!.Place(Top, V(0, TabsTop - 20), V(Theme.Reference.X, Theme.Reference.Y - TabsTop + 20));
        var bar = Rect(p, "Tabs").Place(Top, V(0, TabsTop), V(1040, TabHeight));
        var elements = new List<ExposeElement>();
        var w = 1040f / Tabs.Length;
        for (int i = 0; i < Tabs.Length; i++)
        {
            var (_, id, key) = Tabs[i];
            var tab = Raised(bar.GameObject, id, Theme.CardHigh, Theme.Night, null, 28);
            tab.GetComponent<UIRect>()!.Place(TopLeft, V(i * w + 4, 0), V(w - 8, TabHeight - 12));
            var caption = Local(FaceOf(tab), "Text", key, 26, Theme.Ink, FontFace.Display, bold: true, style: LText.CaseStyle.UpperCase);
            caption.GetComponent<UIRect>()!.Stretch(6, 2, 6, 0);
            caption.BestFit = true;
            caption.Wrap = false;
            caption.MinFontSize = 12;
            Mark(tab, Theme.Orange);
            elements.Add(Expose(tab, id));
        }
        var accessoryTab = elements.First(e => e.id == "btn_accessory");
        elements.Add(Expose(accessoryTab.GetComponent<UIRect>()!, "parent_accessory"));
        panel.exposeElements = elements.ToArray();

        var itemsCard = Card(p, "Items", Theme.Card);
        itemsCard.GetComponent<UIRect>()!.Place(Top, V(0, ItemsTop), V(1000, Theme.Reference.Y - ItemsTop - 40));
        var controller = new CustomizePage { templateItem = ItemButton, arrange = Arrange };
        foreach (var (tag, _, _) in Tabs)
        {
            // A tab: its caption (first child), and a scroll view (second child) whose first child holds the items.
            var tabGo = Rect(itemsCard, "Tab_" + tag).Stretch().GameObject;
            Rect(tabGo, "Caption").Place(Top, V(0, 0), V(10, 10));
            var view = Box(tabGo, "View", Theme.Night.WithAlpha(0.001f), raycast: true);
            view.GetComponent<UIRect>()!.Stretch(20, 30, 20, 30);
            var content = Rect(view.GameObject, "Content").Place(TopLeft, Vector2.Zero, V(Columns * ItemPitch, ItemPitch));
            var scroll = view.GameObject.AddComponent<ScrollView>();
            scroll.Content = content;
            scroll.Horizontal = false;
            tabGo.SetActive(false);
            controller.pairTabs[tag] = tabGo;
        }

        var page = PageBuilder.Page(go, nav, panel);
        controller.page = page;
        go.AddComponent(controller);

        // The stage with its dressed character is built when the page first shows, not with the menu.
        controller.preview = (CustomizePreview)go.AddComponent(new CustomizePreview
        {
            window = window,
            backdrop = pagesRoot.Transform.Parent?.Parent?.Find("Backdrop")?.GameObject,
        });
        activity.onEnable.AddListener(controller.UpdateItems);
        return controller;
    }

    /// <summary>A selection mark (an outline over the button) that the button's <see cref="SelectionIndicator"/> shows and hides.</summary>
    private static void Mark(Button button, Color color)
    {
        var frame = Rect(button.GameObject, "Selected").Stretch(-6, -6, -6, -6).GameObject;
        const float edge = 8;
        void Edge(string name, Vector2 min, Vector2 max, Vector2 size)
        {
            var r = Box(frame, name, color, edge / 2).GetComponent<UIRect>()!;
            r.AnchorMin = min; r.AnchorMax = max; r.Pivot = (min + max) / 2;
            r.AnchoredPosition = Vector2.Zero; r.SizeDelta = size;
        }
        Edge("Top", V(0, 0), V(1, 0), V(0, edge));
        Edge("Bottom", V(0, 1), V(1, 1), V(0, edge));
        Edge("Left", V(0, 0), V(0, 1), V(edge, 0));
        Edge("Right", V(1, 0), V(1, 1), V(edge, 0));
        frame.SetActive(false);
        var indicator = button.GameObject.AddComponent<SelectionIndicator>();
        indicator.onSelect.AddListener(() => frame.SetActive(true));
        indicator.onDeselect.AddListener(() => frame.SetActive(false));
    }

    /// <summary>One item: a tile whose first child is the icon, with the selection mark.</summary>
    public static Button ItemButton(Transform parent)
    {
        var tile = Box(parent.GameObject, "Item", Theme.CardHigh, 28, raycast: true);
        tile.GetComponent<UIRect>()!.Place(TopLeft, Vector2.Zero, V(ItemSize, ItemSize));
        var icon = Box(tile.GameObject, "Icon", Color.White, 20);
        icon.GetComponent<UIRect>()!.Stretch(16, 16, 16, 16);
        icon.PreserveAspect = true;
        var button = tile.GameObject.AddComponent<Button>();
        button.TargetGraphic = tile;
        button.PressedColor = new Color(0.85f, 0.85f, 0.85f, 1f);
        Mark(button, Theme.Orange);
        return button;
    }

    /// <summary>The items of one tab in rows of <see cref="Columns"/>.</summary>
    public static void Arrange(Transform content)
    {
        int n = 0;
        for (int i = 0; i < content.ChildCount; i++)
        {
            var child = content.GetChild(i).GameObject;
            if (child.IsDestroyed) continue;
            child.GetComponent<UIRect>()!.AnchoredPosition = V(n % Columns * ItemPitch + 8, n / Columns * ItemPitch + 8);
            n++;
        }
        var rect = content.GameObject.GetComponent<UIRect>()!;
        rect.SizeDelta = V(rect.SizeDelta.X, Math.Max(1, (n + Columns - 1) / Columns) * ItemPitch + 16);
    }
}
