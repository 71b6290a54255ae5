/*
 * Builds the leaderboard page's object tree and returns its controller. Build lays out a ranking
 * card sized for Leaderboardpage.TopCount rows and a separate row for the player, exposes the row
 * container and that row by id, then hands the controller a function that makes further rows. Both
 * kinds of row come from Row, so they share one structure. Layout stacks the rows a page holds and
 * finds their medals by the name Row gave them. Enabling the page's activity runs the controller's
 * UpdatePage.
 */
using System.Numerics;
using Hoopclash.Engine;
using static Hoopclash.Ui;

namespace Hoopclash;

/// <summary>The leaderboard page: the monthly ranking's rows in a card, and the player's own row under it.</summary>
public static class LeaderboardBuilder
{
    /// <summary>
    /// Leaves a gap of 10 between rows: a pitch of 122 less a height of 112.
    /// </summary>
    public const float RowHeight = 112, RowPitch = 122, Width = 960;
    private const float ListTop = PageBuilder.ContentTop + 20;

    public static Leaderboardpage Build(GameObject pagesRoot)
    {
        var (go, activity) = PageBuilder.Frame(pagesRoot, "Page_Leaderboard");
        var panel = PageBuilder.Panel(go, "panel_leaderboard");
        var p = panel.GameObject;
        PageBuilder.TitleBar(p, "leaderboard");
        Local(p, "Subtitle", "monthly", Theme.Caption, Theme.Gold, FontFace.Display, bold: true, style: LText.CaseStyle.UpperCase)
            .GetComponent<UIRect>()!.Place(Top, V(0, MenuBuilder.HeaderHeight + 150), V(800, 50));

        var card = Card(p, "Ranking", Theme.Card);
        // The 30 extra are 16 above the rows and 14 below, to which the last row's gap of 10 adds.
        card.GetComponent<UIRect>()!.Place(Top, V(0, ListTop), V(Width + 40, Leaderboardpage.TopCount * RowPitch + 30));
        var content = Rect(card, "parent_content").Place(Top, V(0, 16), V(Width, Leaderboardpage.TopCount * RowPitch));

        var holder = Rect(p, "LocalUser").Place(Top, V(0, ListTop + Leaderboardpage.TopCount * RowPitch + 70), V(Width + 40, RowHeight + 70)).GameObject;
        Local(holder, "Caption", "you", Theme.Small, Theme.InkMuted, FontFace.Display, bold: true, align: TextAlign.MiddleLeft, style: LText.CaseStyle.UpperCase)
            .GetComponent<UIRect>()!.Place(TopLeft, V(30, 0), V(400, 50));
        var local = Row(holder.Transform, Theme.OrangeDeep.WithAlpha(0.55f));
        // Replaces the width Row gave, 960, with 1000 so the player's row is as wide as the card.
        local.GetComponent<UIRect>()!.Place(Top, V(0, 56), V(Width + 40, RowHeight));

        panel.exposeElements = new[] { Expose(content, "parent_content"), Expose(local, "local_user") };
        var page = PageBuilder.Page(go, panel);
        var controller = (Leaderboardpage)go.AddComponent(new Leaderboardpage { page = page, templateLeaderboardUser = t => Row(t, Theme.NightHigh) });
        activity.onEnable.AddListener(controller.UpdatePage);
        return controller;
    }

    /// <summary>Puts the rows one under the other, the first three with their medal colours.</summary>
    public static void Layout(Leaderboardpage page)
    {
        var rows = page.Rows;
        for (int i = 0; i < rows.Count; i++)
        {
            // Offsets count downwards from the top: row 0 sits at 0, row 2 at 244.
            rows[i].GetComponent<UIRect>()!.AnchoredPosition = new Vector2(0, i * RowPitch);
            var medal = rows[i].Transform.FindDeep("Medal")?.GameObject.GetComponent<Image>();
            // The colour is set for later rows too, so a row that drops out of the first three
            // loses its medal colour.
            if (medal != null) medal.Color = i switch { 0 => Theme.Gold, 1 => Color.FromHex("#C9D3E6"), 2 => Color.FromHex("#D28B4E"), _ => Theme.CardHigh };
        }
    }

    public static LeaderboardUser Row(Transform parent, Color tone)
    {
        var row = Box(parent.GameObject, "Rank", tone, 30);
        row.GetComponent<UIRect>()!.Place(Top, Vector2.Zero, V(Width, RowHeight));
        var medal = Circle(row.GameObject, "Medal", Theme.CardHigh, Left, V(0, 0), 80);
        medal.GetComponent<UIRect>()!.Place(Left, V(20, 0), V(80, 80));
        var position = Label(medal.GameObject, "Position", "", 38, Theme.Night, FontFace.Display, bold: true);
        position.GetComponent<UIRect>()!.Stretch(0, 4, 0, 0);
        var disc = Circle(row.GameObject, "Avatar", Theme.Card, Left, V(0, 0), 88);
        disc.GetComponent<UIRect>()!.Place(Left, V(124, 0), V(88, 88));
        var picture = Box(disc.GameObject, "Picture", Color.White, 44);
        picture.GetComponent<UIRect>()!.Stretch(4, 4, 4, 4);
        var name = Label(row.GameObject, "Name", "", 40, Theme.Ink, FontFace.Display, bold: true, align: TextAlign.MiddleLeft);
        // The left inset of 236 clears the avatar, which ends at 124 + 88 = 212; the right inset
        // of 260 clears the star, which reaches 200 + 50 = 250 from the edge.
        name.GetComponent<UIRect>()!.Stretch(236, 4, 260, 0);
        name.BestFit = true;
        name.MinFontSize = 24;
        Icon(row.GameObject, "Star", Icons.Star, 44, Theme.Gold).GetComponent<UIRect>()!.Place(Right, V(-200, 0), V(50, 50));
        var points = Label(row.GameObject, "Points", "", 44, Theme.Gold, FontFace.Display, bold: true, align: TextAlign.MiddleRight);
        points.GetComponent<UIRect>()!.Place(Right, V(-30, 4), V(170, 80));
        return (LeaderboardUser)row.GameObject.AddComponent(new LeaderboardUser { labelPosition = position, labelPoints = points, labelName = name, imgPicture = picture });
    }
}
