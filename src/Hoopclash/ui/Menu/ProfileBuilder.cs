/*
 * Lays out the profile page and hands its labels to the controller that fills them. Build makes
 * the frame and panel, then a player card, a win-rate card and a grid of five figures, all holding
 * blank or zero text at first. Each label is exposed under a fixed id that Profilepage looks up in
 * Awake, so the panel's list has to be complete before the controller is added. From then on the
 * page's enable event calls UpdateLabels, which asks the backend and overwrites the texts.
 */
using System.Numerics;
using Hoopclash.Engine;
using static Hoopclash.Ui;

namespace Hoopclash;

/// <summary>The profile page: the player's name and id over a grid of career figures.</summary>
public static class ProfileBuilder
{
    public static Profilepage Build(GameObject pagesRoot)
    {
        var (go, activity) = PageBuilder.Frame(pagesRoot, "Page_Profile");
        var panel = PageBuilder.Panel(go, "panel_stats");
        var p = panel.GameObject;
        PageBuilder.TitleBar(p, "profile");
        var top = PageBuilder.ContentTop;

        var card = Card(p, "PlayerCard", Theme.Card);
        card.GetComponent<UIRect>()!.Place(Top, V(0, top), V(940, 300));
        var initial = Art.Avatar(card, "Avatar", Left, V(40, 0), 200, Theme.Orange, out _);
        ProfilePicture.Attach(initial);
        var nick = Label(card, "lbl_nickname", "", Theme.Heading, Theme.Ink, FontFace.Display, bold: true, align: TextAlign.MiddleLeft);
        nick.GetComponent<UIRect>()!.Place(TopLeft, V(280, 60), V(620, 90));
        nick.BestFit = true; nick.MinFontSize = 30; nick.Wrap = false;
        Local(card, "IdCaption", "player_id", Theme.Small, Theme.InkFaint, FontFace.Display, bold: true, align: TextAlign.MiddleLeft, style: LText.CaseStyle.UpperCase)
            .GetComponent<UIRect>()!.Place(TopLeft, V(282, 160), V(620, 40));
        var id = Label(card, "lbl_userid", "", Theme.Caption, Theme.InkMuted, align: TextAlign.MiddleLeft);
        id.GetComponent<UIRect>()!.Place(TopLeft, V(282, 200), V(620, 50));
        id.BestFit = true; id.MinFontSize = 18; id.Wrap = false;

        // The win rate stands out; the other figures sit in a grid under it.
        var rateCard = Card(p, "RateCard", Theme.Card);
        rateCard.GetComponent<UIRect>()!.Place(Top, V(0, top + 340), V(940, 260));
        Circle(rateCard, "Glow", Theme.Green.WithAlpha(0.16f), Left, V(40, 0), 190).GetComponent<UIRect>()!.Place(Left, V(50, 0), V(190, 190));
        Icon(rateCard, "Icon", Icons.Trophy, 120, Theme.Green).GetComponent<UIRect>()!.Place(Left, V(85, 0), V(120, 120));
        Local(rateCard, "Caption", "win_rate", Theme.Caption, Theme.InkMuted, FontFace.Display, bold: true, align: TextAlign.MiddleLeft, style: LText.CaseStyle.UpperCase)
            .GetComponent<UIRect>()!.Place(TopLeft, V(290, 50), V(600, 50));
        var rate = Label(rateCard, "lbl_winrate", "0%", 110, Theme.Green, FontFace.Display, bold: true, align: TextAlign.MiddleLeft);
        rate.GetComponent<UIRect>()!.Place(TopLeft, V(286, 100), V(600, 130));

        var cells = new (string id, string key, string icon, Color tone)[]
        {
            ("lbl_total_played", "total_played", Icons.Play, Theme.Blue),
            ("lbl_won", "won", Icons.Star, Theme.Gold),
            ("lbl_total_baskets", "total_baskets", Icons.Ball, Theme.Orange),
            ("lbl_earnings", "earnings", Icons.Gold, Theme.Gold),
            ("lbl_sr_record", "sr_record", Icons.Timer, Theme.Diamond),
        };
        // These ids are the link to Profilepage.Awake, which finds its labels by the same strings;
        // an id changed on one side only leaves that label null there, and Show skips it without
        // an error.
        var elements = new List<ExposeElement> { Expose(nick, "lbl_nickname"), Expose(id, "lbl_userid"), Expose(rate, "lbl_winrate") };
        for (int i = 0; i < cells.Length; i++)
        {
            var c = cells[i];
            // The last cell takes a row to itself, which fits an odd count only: with six cells
            // the wide one, i = 5, would land in row 5 / 2 = 2 on top of cell 4.
            var wide = i == cells.Length - 1;
            var x = wide ? 0 : (i % 2 == 0 ? -1 : 1) * 237f;
            var cell = Card(p, c.id + "Card", Theme.Card);
            // Whole-number division gives the row: cells 0 and 1 sit at top + 640, 2 and 3 at top
            // + 890, 4 at top + 1140. The step of 250 is the cell height of 220 plus a gap of 30.
            cell.GetComponent<UIRect>()!.Place(Top, V(x, top + 640 + (i / 2) * 250), V(wide ? 940 : 464, 220));
            Icon(cell, "Icon", c.icon, 70, c.tone).GetComponent<UIRect>()!.Place(TopLeft, V(30, 30), V(80, 80));
            var caption = Local(cell, "Caption", c.key, Theme.Small, Theme.InkMuted, FontFace.Display, bold: true, align: TextAlign.MiddleLeft, style: LText.CaseStyle.UpperCase);
            caption.GetComponent<UIRect>()!.Place(TopLeft, V(126, 44), V(wide ? 780 : 320, 56));
            caption.BestFit = true; caption.MinFontSize = 18; caption.Wrap = false;
            var value = Label(cell, c.id, "0", 76, Theme.Ink, FontFace.Display, bold: true, align: TextAlign.MiddleLeft);
            value.GetComponent<UIRect>()!.Place(TopLeft, V(34, 112), V(wide ? 860 : 400, 90));
            value.BestFit = true; value.MinFontSize = 30; value.Wrap = false;
            elements.Add(Expose(value, c.id));
        }
        panel.exposeElements = elements.ToArray();

        var page = PageBuilder.Page(go, panel);
        // The initial goes in directly because it is not among the exposed elements that Awake
        // searches.
        var controller = (Profilepage)go.AddComponent(new Profilepage { page = page, labelInitial = initial });
        activity.onEnable.AddListener(controller.UpdateLabels);
        return controller;
    }
}
