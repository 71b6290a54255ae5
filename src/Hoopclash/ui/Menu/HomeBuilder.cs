/*
 * Builds the home page as two panels, one for play and one for navigation, and adds the Homepage
 * component that gives the buttons their actions. No listeners are attached here: buttons are
 * exposed under ids, and Homepage finds the panels by name and the buttons by id when it starts.
 * The order of the navigation entries matters to that lookup, while the order in the play panel
 * does not. ModeButton draws the two large mode buttons, which differ only in texts, icon, colours
 * and height on the page.
 */
using System.Numerics;
using Hoopclash.Engine;
using static Hoopclash.Ui;

namespace Hoopclash;

/// <summary>The home page: the game's name, the two mode buttons and the navigation bar.</summary>
public static class HomeBuilder
{
    public static Page Build(GameObject pagesRoot)
    {
        var (go, _) = PageBuilder.Frame(pagesRoot, "Page_Home");
        var play = PageBuilder.Panel(go, "panel_play");
        var nav = PageBuilder.Panel(go, "panel_nav");

        var p = play.GameObject;
        // The glow is created before the ball so that it lies behind it, and both share a centre:
        // 280 + 230 and 360 + 150 are 510.
        Circle(p, "Glow", Theme.Orange.WithAlpha(0.16f), Top, V(0, 270), 460).GetComponent<UIRect>()!.Place(Top, V(0, 280), V(460, 460));
        Icon(p, "Ball", Icons.Ball, 290, Theme.Orange).GetComponent<UIRect>()!.Place(Top, V(0, 360), V(300, 300));
        MenuBuilder.Brand(p, 790);

        // The stack keeps gaps of 35: the first button covers 990 to 1240, the second 1275 to
        // 1525, and the small buttons start at 1560.
        var sr = ModeButton(p, "btn_sr", "shoot_race", "sr_desc", Icons.Timer, Theme.Orange, Theme.OrangeDeep, 990);
        var ad = ModeButton(p, "btn_attack", "att_def", "ad_desc", Icons.Bolt, Theme.Blue, Theme.BlueDeep, 1275);
        var reward = IconButton(p, "btn_dreward", Icons.Gift, Theme.Green, Theme.GreenDeep, null, 140);
        reward.GetComponent<UIRect>()!.Place(TopLeft, V(70, 1560), V(140, 140));
        var loot = IconButton(p, "btn_toloot", Icons.Bags, Theme.CardHigh, Theme.Night, null, 140);
        loot.GetComponent<UIRect>()!.Place(TopRight, V(-70, 1560), V(140, 140));
        // Beside the ball, clear of the mode buttons and the bar: the offline court, with its name under it.
        var practice = IconButton(p, "btn_practice", Icons.Hand, Theme.CardHigh, Theme.Night, null, 140);
        practice.GetComponent<UIRect>()!.Place(TopRight, V(-70, 360), V(140, 140));
        Local(practice.GameObject, "Caption", "practice", Theme.Caption, Theme.InkMuted, FontFace.Display, bold: true, style: LText.CaseStyle.UpperCase)
            .GetComponent<UIRect>()!.Place(Top, V(0, 160), V(260, 56));
        play.exposeElements = new[] { Expose(ad, "btn_attack"), Expose(sr, "btn_sr"), Expose(reward, "btn_dreward"), Expose(loot, "btn_toloot"), Expose(practice, "btn_practice") };

        var bar = Card(nav.GameObject, "NavBar", Theme.NightHigh, 60);
        bar.GetComponent<UIRect>()!.Place(Bottom, V(0, -30), V(1000, 160));
        // Homepage reads these in order and stops at the first id it does not know, "btn_friends"
        // excepted, so an unknown id placed early would leave the later buttons without actions.
        var entries = new (string id, string icon)[] { ("btn_profile", Icons.Person), ("btn_friends", Icons.Friends), ("btn_customize", Icons.Customize), ("btn_shop", Icons.Shop) };
        var exposed = new List<ExposeElement>();
        // Friends has no button of its own here (the friends page comes from the header); the others share the bar evenly.
        const int hidden = 1;
        int shown = 0, visible = entries.Length - 1;
        for (int i = 0; i < entries.Length; i++)
        {
            var b = IconButton(bar, entries[i].id, entries[i].icon, Theme.CardHigh, Theme.Night, null, 116);
            // The hidden entry borrows slot 0 without counting it, so the shown ones still take
            // slots 0, 1 and 2.
            var slot = i == hidden ? 0 : shown++;
            // Centres each button in an equal share of the 1000 wide bar; 58 is half a button.
            // With three visible the centres are about 167, 500 and 833, so the left edges are
            // about 109, 442 and 775.
            b.GetComponent<UIRect>()!.Place(Left, V(1000f * (2 * slot + 1) / (2 * visible) - 58, 0), V(116, 116));
            exposed.Add(Expose(b, entries[i].id));
        }
        // The entry is switched off but stays exposed, which keeps the positions in exposed equal
        // to those in entries.
        exposed[hidden].GameObject.SetActive(false);
        nav.exposeElements = exposed.ToArray();

        // The panels must have their exposed elements set and belong to the page before Homepage
        // starts, since its Start reads both through the page.
        var page = PageBuilder.Page(go, play, nav);
        go.AddComponent(new Homepage { page = page });
        return page;
    }

    /// <summary>
    /// The y is the distance from the top of the panel. The id only names the object here; the
    /// caller must also expose the button under it for Homepage to find it.
    /// </summary>
    private static Button ModeButton(GameObject parent, string id, string titleKey, string descKey, string icon, Color face, Color depth, float y)
    {
        var b = Raised(parent, id, face, depth, null, Theme.RadiusCard);
        b.GetComponent<UIRect>()!.Place(Top, V(0, y), V(940, 250));
        var f = FaceOf(b);
        Circle(f, "IconBack", Color.White.WithAlpha(0.16f), Left, V(40, 0), 170).GetComponent<UIRect>()!.Place(Left, V(40, 0), V(170, 170));
        Icon(f, "Icon", icon, 110, Theme.Ink).GetComponent<UIRect>()!.Place(Left, V(70, 0), V(110, 110));
        var title = Local(f, "Title", titleKey, 66, Theme.Ink, FontFace.Display, bold: true, align: TextAlign.LowerLeft, style: LText.CaseStyle.UpperCase);
        title.GetComponent<UIRect>()!.Place(TopLeft, V(250, 40), V(540, 100));
        // The title stays on one line and shrinks to no less than 36, so a longer translation does
        // not run into the description.
        title.BestFit = true; title.MinFontSize = 36; title.Wrap = false;
        Local(f, "Desc", descKey, Theme.Caption, Theme.Ink.WithAlpha(0.85f), align: TextAlign.UpperLeft).GetComponent<UIRect>()!.Place(TopLeft, V(252, 146), V(560, 80));
        Icon(f, "Go", Icons.Play, 80, Theme.Ink.WithAlpha(0.9f)).GetComponent<UIRect>()!.Place(Right, V(-36, 0), V(90, 90));
        return b;
    }
}
