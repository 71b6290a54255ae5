/*
 * Builds the bag page's three panels and connects them to a Lootboxpage controller. Build makes
 * the frames, fills each panel through its own helper, hides all but the carousel and then
 * attaches the controller, which finds the elements by the ids the helpers exposed. Those ids are
 * therefore a contract with Lootboxpage.Wire, and the panels have to be complete before the
 * controller is wired. Texts that depend on a bag or a grant start empty and are filled by the
 * controller. The page's activity triggers a refresh of the slots, the items panel's activity a
 * refill of the tiles.
 */
using System.Numerics;
using Hoopclash.Engine;
using static Hoopclash.Ui;

namespace Hoopclash;

/// <summary>The bag page: the carousel of four slots ("main"), the closed bag to tap ("open") and the granted items ("items").</summary>
public static class LootboxBuilder
{
    public static Lootboxpage Build(GameObject pagesRoot)
    {
        var (go, activity) = PageBuilder.Frame(pagesRoot, "Page_LootBag");
        var main = PageBuilder.Panel(go, "main");
        var open = PageBuilder.Panel(go, "open");
        var items = PageBuilder.Panel(go, "items");
        BuildMain(main);
        BuildOpen(open);
        var cont = BuildItems(items);

        var page = PageBuilder.Page(go, main, open, items);
        page.panelDefault = main;
        open.Hide();
        items.Hide();
        // The page goes in with the initialiser because Wire does nothing while it is null.
        var controller = (Lootboxpage)go.AddComponent(new Lootboxpage { page = page });
        cont.OnClick.AddListener(controller.OnPressedContinue);
        // The items panel gets an activity of its own, so the tiles are filled when that panel
        // comes up and not when the page does.
        var itemsActivity = items.GameObject.AddComponent<GOActivity>();
        itemsActivity.onEnable.AddListener(controller.UpdatePanelItems);
        activity.onEnable.AddListener(controller.UpdatePage);
        return controller;
    }

    private static void BuildMain(Panel panel)
    {
        var p = panel.GameObject;
        PageBuilder.TitleBar(p, "bags");
        var top = PageBuilder.ContentTop;

        var card = Card(p, "SlotCard", Theme.Card);
        card.GetComponent<UIRect>()!.Place(Top, V(0, top), V(820, 1010));
        // Lootboxpage.ShowSlot recolours this circle, which it finds by the name Glow under the
        // bag icon's parent; both must stay in the same card.
        Circle(card, "Glow", Theme.Orange.WithAlpha(0.10f), Top, V(0, 40), 440).GetComponent<UIRect>()!.Place(Top, V(0, 40), V(440, 440));
        var bag = Icon(card, "img_bag", Icons.Bags, 300, Theme.Orange);
        bag.GetComponent<UIRect>()!.Place(Top, V(0, 80), V(360, 360));
        var name = Label(card, "label_bagname", "", Theme.Heading, Theme.Ink, FontFace.Display, bold: true);
        name.GetComponent<UIRect>()!.Place(Top, V(0, 500), V(740, 90));
        name.BestFit = true; name.MinFontSize = 36;
        var desc = Label(card, "label_desc", "", Theme.Caption, Theme.InkMuted);
        desc.GetComponent<UIRect>()!.Place(Top, V(0, 600), V(700, 130));

        // What the bag holds at least: its gold and diamonds.
        var points = Reward(card, "label_points", Icons.Gold, Theme.Gold, V(-170, 770));
        var tickets = Reward(card, "label_tickets", Icons.Diamond, Theme.Diamond, V(170, 770));
        Local(card, "Contains", "bag_contains", Theme.Small, Theme.InkFaint, FontFace.Display, bold: true, style: LText.CaseStyle.UpperCase)
            .GetComponent<UIRect>()!.Place(Top, V(0, 880), V(700, 50));

        var left = IconButton(p, "btn_left", Icons.ChevronLeft, Theme.CardHigh, Theme.Night, null, 100);
        left.GetComponent<UIRect>()!.Place(TopLeft, V(14, top + 300), V(100, 100));
        var right = IconButton(p, "btn_right", Icons.ChevronRight, Theme.CardHigh, Theme.Night, null, 100);
        right.GetComponent<UIRect>()!.Place(TopRight, V(-14, top + 300), V(100, 100));

        // The slot indicator: one dot per slot.
        var group = p.AddComponent<ToggleGroup>();
        var toggles = new List<ExposeElement>();
        for (int i = 0; i < Lootboxpage.SlotCount; i++)
        {
            // Centres four dots 70 apart: i = 0 to 3 gives x = -105, -35, 35, 105. The 1.5 is half
            // of SlotCount - 1 and has to change with it.
            var back = Circle(p, "toggle_0" + (i + 1), Theme.InkFaint.WithAlpha(0.5f), Top, V((i - 1.5f) * 70, top + 1050), 34);
            back.RaycastTarget = true;
            var mark = Circle(back.GameObject, "On", Theme.Orange, Center, Vector2.Zero, 34);
            var toggle = back.GameObject.AddComponent<Toggle>();
            toggle.Graphic = mark;
            toggle.Group = group;
            // The dots just display the position: NavigateSlot switches them, a tap does not, and
            // the white disabled colour keeps them from looking greyed out.
            toggle.Interactable = false;
            toggle.DisabledColor = Color.White;
            toggles.Add(Expose(toggle, "toggle_0" + (i + 1)));
        }

        var unlock = Raised(p, "btn_unlock", Theme.Orange, Theme.OrangeDeep, null);
        unlock.GetComponent<UIRect>()!.Place(Top, V(0, top + 1120), V(700, 150));
        Icon(FaceOf(unlock), "Icon", Icons.Timer, 64, Theme.Ink).GetComponent<UIRect>()!.Place(Left, V(40, 0), V(70, 70));
        var unlockLabel = Label(FaceOf(unlock), "label_unlock", "", 56, Theme.Ink, FontFace.Display, bold: true);
        unlockLabel.GetComponent<UIRect>()!.Stretch(120, 6, 40, 0);
        unlockLabel.BestFit = true; unlockLabel.MinFontSize = 30; unlockLabel.Wrap = false;

        var video = Captioned(p, "btn_unlock_ads", "unlock_with_video", Theme.Blue, Theme.BlueDeep, null, Icons.Video, Theme.Caption + 4);
        video.GetComponent<UIRect>()!.Place(Top, V(0, top + 1300), V(700, 120));

        // Wire looks these up by the same strings, so an id renamed on one side alone leaves its
        // element without function.
        panel.exposeElements = new[]
        {
            Expose(left, "btn_left"), Expose(right, "btn_right"), Expose(unlock, "btn_unlock"), Expose(video, "btn_unlock_ads"),
            Expose(name, "label_bagname"), Expose(points, "label_points"), Expose(tickets, "label_tickets"), Expose(desc, "label_desc"),
            Expose(unlockLabel, "label_unlock"), Expose(bag, "img_bag"),
        }.Concat(toggles).ToArray();
    }

    private static Text Reward(GameObject card, string id, string icon, Color tone, Vector2 at)
    {
        // The pill's name has a suffix because the label inside carries the bare id.
        var pill = Box(card, id + "Pill", Theme.NightHigh, 40);
        pill.GetComponent<UIRect>()!.Place(Top, at, V(300, 96));
        Icon(pill.GameObject, "Icon", icon, 56, tone).GetComponent<UIRect>()!.Place(Left, V(22, 0), V(64, 64));
        var label = Label(pill.GameObject, id, "", 48, Theme.Ink, FontFace.Display, bold: true);
        label.GetComponent<UIRect>()!.Stretch(90, 6, 24, 0);
        return label;
    }

    private static void BuildOpen(Panel panel)
    {
        var p = panel.GameObject;
        var header = Local(p, "header", "tap_to_open", Theme.Title, Theme.Ink, FontFace.Display, bold: true, style: LText.CaseStyle.UpperCase);
        header.GetComponent<UIRect>()!.Place(Top, V(0, PageBuilder.ContentTop), V(960, 140));
        Circle(p, "Glow", Theme.Gold.WithAlpha(0.12f), Top, V(0, 760), 640).GetComponent<UIRect>()!.Place(Top, V(0, 700), V(640, 640));
        // The tap area and the glyph are children of one rect, so the opening animation moves and
        // scales them together.
        var bag = Rect(p, "btn_bag").Place(Top, V(0, 760), V(520, 520)).GameObject;
        // An almost invisible box takes the taps; its corner radius of 260, half the side of 520,
        // makes it round.
        var hit = Box(bag, "Hit", Color.White.WithAlpha(0.001f), 260, raycast: true);
        hit.GetComponent<UIRect>()!.Stretch();
        Icon(bag, "Glyph", Icons.Bags, 440, Theme.Gold).GetComponent<UIRect>()!.Stretch();
        var button = bag.AddComponent<Button>();
        button.TargetGraphic = hit;
        var pointer = Icon(p, "rect_indicator", Icons.ArrowDown, 150, Color.White);
        // With a height of 160 the pointer ends at 760, where the bag begins.
        pointer.GetComponent<UIRect>()!.Place(Top, V(0, 600), V(160, 160));
        var flash = Box(p, "flash", Color.White.WithAlpha(0), 0);
        // Negative insets stretch the flash 400 beyond the panel on every side, and it stays at
        // alpha 0 until the opening fades it in.
        flash.GetComponent<UIRect>()!.Stretch(-400, -400, -400, -400);
        panel.exposeElements = new[]
        {
            Expose(button, "btn_bag"), Expose(pointer.GetComponent<UIRect>()!, "rect_indicator"), Expose(flash, "flash"), Expose(header, "header"),
        };
    }

    private static Button BuildItems(Panel panel)
    {
        var p = panel.GameObject;
        var title = Local(p, "Title", "you_got", Theme.Title, Theme.Ink, FontFace.Display, bold: true, style: LText.CaseStyle.UpperCase);
        title.GetComponent<UIRect>()!.Place(Top, V(0, PageBuilder.ContentTop), V(960, 140));
        var tokens = new List<ExposeElement>();
        // Three tiles, the number Wire looks for. They are 320 high at a step of 360, so the last
        // ends 190 + 720 + 320 = 1230 below the content top, clear of the button at 1300.
        for (int i = 0; i < 3; i++)
        {
            var token = Tile(p, "item_token_0" + (i + 1), PageBuilder.ContentTop + 190 + i * 360);
            tokens.Add(Expose(token, "item_token_0" + (i + 1)));
        }
        var cont = Captioned(p, "btn_continue", "continue", Theme.Green, Theme.GreenDeep, null, Icons.Play);
        cont.GetComponent<UIRect>()!.Place(Top, V(0, PageBuilder.ContentTop + 1300), V(600, 140));
        panel.exposeElements = tokens.ToArray();
        // The button is returned instead of exposed, because Build connects it to a controller
        // that does not exist yet at this point.
        return cont;
    }

    private static ItemToken Tile(GameObject parent, string id, float y)
    {
        var card = Card(parent, id, Theme.Card);
        card.GetComponent<UIRect>()!.Place(Top, V(0, y), V(900, 320));
        var back = Circle(card, "Background", Theme.CardHigh, Left, V(40, 0), 240);
        back.GetComponent<UIRect>()!.Place(Left, V(40, 0), V(240, 240));
        // Picture and glyph share the circle; ItemToken.Set hides whichever of them it is not
        // given.
        var icon = Rect(back.GameObject, "Icon").Stretch(30, 30, 30, 30).GameObject.AddComponent<Image>();
        icon.PreserveAspect = true;
        var glyph = Icon(back.GameObject, "Glyph", Icons.Gold, 150, Theme.Night);
        glyph.GetComponent<UIRect>()!.Stretch();
        var caption = Label(card, "Caption", "", Theme.Body + 4, Theme.Ink, FontFace.Display, bold: true, align: TextAlign.MiddleLeft);
        caption.GetComponent<UIRect>()!.Place(TopLeft, V(320, 50), V(540, 90));
        caption.BestFit = true; caption.MinFontSize = 28; caption.Wrap = false;
        var btn = Raised(card, "Use", Theme.Green, Theme.GreenDeep, null);
        btn.GetComponent<UIRect>()!.Place(TopLeft, V(320, 170), V(360, 110));
        // The quantity sits on the button's face, so a tile set without an action shows no
        // quantity either.
        var qty = Label(FaceOf(btn), "Quantity", "", 48, Theme.Ink, FontFace.Display, bold: true);
        qty.GetComponent<UIRect>()!.Stretch(10, 6, 10, 0);
        var token = (ItemToken)card.AddComponent(new ItemToken { imgBackground = back, imgIcon = icon, glyph = glyph, labelQuantity = qty, labelCaption = caption, btn = btn });
        return token;
    }
}
