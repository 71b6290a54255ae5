/*
 * Builds the shop page as an object tree and returns its controller, Shoppage. Build lays out the
 * tab buttons with an empty, hidden content area for each and exposes both under the ids that
 * Shoppage.Wire looks up. It makes no offers itself: it hands over Slot as a template, which
 * Shoppage calls once per offer when the packs and the catalogue are read. The store handler sits
 * on a separate host object, and it and the page hold references to each other.
 */
using System.Numerics;
using Hoopclash.Engine;
using static Hoopclash.Ui;

namespace Hoopclash;

/// <summary>The shop page: the four tabs and, under them, each tab's grid of offers.</summary>
public static class ShopBuilder
{
    /// <summary>
    /// GridTop leaves 40 under the 130-high tabs. Two cells and the 20 between them take 960 of the
    /// content's 1000 width.
    /// </summary>
    public const float TabsTop = PageBuilder.ContentTop - 20, GridTop = TabsTop + 170, CellWidth = 470, CellHeight = 440;

    public static Shoppage Build(GameObject pagesRoot, IStore? store, GameObject storeHost)
    {
        var (go, activity) = PageBuilder.Frame(pagesRoot, "Page_Shop");
        var panel = PageBuilder.Panel(go, "shop_panel");
        var p = panel.GameObject;
        PageBuilder.TitleBar(p, "shop");

        // The ids and content names are keys that Shoppage.Wire searches for, and they differ from
        // what the player reads: "btn_baskets" is the gold tab and "btn_deals" the balls. Change
        // them in both places or the tab stays unwired.
        var tabs = new (string id, string content, string key, string icon, Color tone)[]
        {
            ("btn_baskets", "parent_points", "gold", Icons.Gold, Theme.Gold),
            ("btn_tickets", "parent_tickets", "diamonds", Icons.Diamond, Theme.Diamond),
            ("btn_bags", "parent_bags", "bags", Icons.Bags, Theme.Orange),
            ("btn_deals", "parent_deals", "balls", Icons.Ball, Theme.Orange),
        };
        var elements = new List<ExposeElement>();
        for (int i = 0; i < tabs.Length; i++)
        {
            var t = tabs[i];
            var content = Rect(p, t.content).Place(Top, V(0, GridTop), V(1000, 1920 - GridTop - 40));
            // Each area starts hidden; Shoppage.Select shows the one whose tab is chosen.
            content.GameObject.SetActive(false);
            var tab = Raised(p, t.id, Theme.CardHigh, Theme.Night, null, 30);
            // Tabs 240 wide at a step of 252 start at 40, 292, 544 and 796, so the last ends at
            // 1036 of 1080.
            tab.GetComponent<UIRect>()!.Place(TopLeft, V(40 + i * 252, TabsTop), V(240, 130));
            var toggle = tab.GameObject.AddComponent<Toggle>();
            // The toggle only reflects the state that Select gives it; the choice itself comes
            // from the click on the tab's button.
            toggle.Interactable = false;
            var face = FaceOf(tab);
            Icon(face, "Icon", t.icon, 54, t.tone).GetComponent<UIRect>()!.Place(Top, V(0, 12), V(60, 60));
            var caption = Local(face, "Text", t.key, Theme.Small, Theme.Ink, FontFace.Display, bold: true, style: LText.CaseStyle.UpperCase);
            caption.GetComponent<UIRect>()!.Place(Top, V(0, 76), V(220, 44));
            caption.BestFit = true; caption.MinFontSize = 18; caption.Wrap = false;
            // Select fetches the extras by these names: "obj" is the area to show, "toggle" the
            // state and "img" the face to colour.
            elements.Add(Expose(tab, t.id, new ExtraEE("obj", content), new ExtraEE("toggle", toggle), new ExtraEE("img", face.GetComponent<Image>()!)));
            elements.Add(Expose(content, t.content));
        }
        panel.exposeElements = elements.ToArray();

        var page = PageBuilder.Page(go, panel);
        var iap = (IAPHandler)storeHost.AddComponent(new IAPHandler { controller = store });
        // Page goes in with the initializer because Wire does nothing while it is null; the
        // elements are exposed earlier because Wire looks them up only once.
        var shop = (Shoppage)go.AddComponent(new Shoppage { page = page, slotTemplate = Slot, inAppPurchaser = iap, pairSprBags = BallIcons() });
        iap.page = shop;
        activity.onEnable.AddListener(shop.UpdatePage);
        return shop;
    }

    // The balls' pictures, by the last character of their ids.
    private static Dictionary<string, Sprite?> BallIcons()
    {
        var map = new Dictionary<string, Sprite?>();
        var cosmetics = Cosmetics.Instance;
        if (cosmetics == null) return map;
        foreach (var b in cosmetics.balls)
        {
            var id = b.GetItemId;
            // Keyed by the last character, as Shoppage.ShowCatalog looks it up: an id ending in
            // "3" is stored under "3". Ids with the same ending share an entry, and the later
            // ball's picture stays.
            if (id.Length > 0) map[id[^1..]] = b.sprIcon;
        }
        return map;
    }

    /// <summary>The slot template: a card with the picture, the description, the price button and a discount ribbon.</summary>
    public static ShopSlot Slot(GameObject parent, int index)
    {
        // Even indexes go left and odd ones right, 470 / 2 + 10 = 245 from the middle. The row is
        // index / 2 in whole numbers, so index 3 lands right in row 1, at y 460.
        var x = (index % 2 == 0 ? -1 : 1) * (CellWidth / 2 + 10);
        var y = (index / 2) * (CellHeight + 20);
        var cell = Rect(parent, "Slot" + index).Place(Top, V(x, y), V(CellWidth, CellHeight)).GameObject;
        var card = Card(cell, "Card", Theme.Card);
        card.GetComponent<UIRect>()!.Stretch();
        Circle(card, "Glow", Color.White.WithAlpha(0.05f), Top, V(0, 24), 210).GetComponent<UIRect>()!.Place(Top, V(0, 24), V(210, 210));
        var img = Rect(card, "Icon").Place(Top, V(0, 44), V(170, 170)).GameObject.AddComponent<Image>();
        img.PreserveAspect = true;
        // Shares the picture's place: ShopIcon.Apply shows the glyph only when there is no sprite.
        var glyph = Icon(card, "Glyph", Icons.Gold, 150, Theme.Gold);
        glyph.GetComponent<UIRect>()!.Place(Top, V(0, 44), V(170, 170));
        var desc = Label(card, "Desc", "", 46, Theme.Ink, FontFace.Display, bold: true);
        desc.GetComponent<UIRect>()!.Place(Top, V(0, 226), V(CellWidth - 40, 70));
        desc.BestFit = true; desc.MinFontSize = 26; desc.Wrap = false;
        var buy = Raised(card, "Buy", Theme.Green, Theme.GreenDeep, null, 30);
        buy.GetComponent<UIRect>()!.Place(Top, V(0, 316), V(CellWidth - 80, 96));
        // The dots remain on a pack, since Shoppage passes it an empty price and ShopSlot.Fill
        // then leaves this label alone.
        var price = Label(FaceOf(buy), "Price", "...", 42, Theme.Ink, FontFace.Display, bold: true);
        price.GetComponent<UIRect>()!.Stretch(60, 6, 20, 0);
        price.BestFit = true; price.MinFontSize = 24; price.Wrap = false;
        var cost = Icon(FaceOf(buy), "Cost", Icons.Diamond, 40, Theme.Ink);
        cost.GetComponent<UIRect>()!.Place(Left, V(20, 0), V(44, 44));

        // Juts 10 past the card's right edge and 12 above its top. ShopSlot.Fill hides it unless
        // the offer brings a discount text.
        var ribbon = Box(card, "Discount", Theme.Red, 22);
        ribbon.GetComponent<UIRect>()!.Place(TopRight, V(10, -12), V(150, 60));
        var discount = Label(ribbon.GameObject, "Text", "", 32, Theme.Ink, FontFace.Display, bold: true);
        discount.GetComponent<UIRect>()!.Stretch(4, 4, 4, 0);
        return (ShopSlot)cell.AddComponent(new ShopSlot
        {
            labelDesc = desc, labelPrice = price, labelDiscount = discount, imgIcon = img, glyphIcon = glyph,
            gameObjDiscount = ribbon.GameObject, button = buy, priceIcon = cost.GameObject,
        });
    }
}
