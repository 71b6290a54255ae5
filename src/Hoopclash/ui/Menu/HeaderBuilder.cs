/*
 * Builds the menu header in code and connects it to the two components that keep it up to date.
 * The level, name, fill and progress parts go straight into the fields of an ExperienceBar, while
 * the buttons and balance labels reach Headerpanel by id, through the panel's exposed elements,
 * which it looks up in Start. The texts set here are only starting values that those components
 * overwrite. Pill makes both balance buttons, so a change to it alters gold and diamonds alike.
 */
using System.Numerics;
using Hoopclash.Engine;
using static Hoopclash.Ui;

namespace Hoopclash;

/// <summary>The header over the menu pages: the experience bar on the left, the balances and the buttons on the right.</summary>
public static class HeaderBuilder
{
    /// <summary>
    /// The relay is only passed on to the ExperienceBar; with null the bar still fetches and shows
    /// experience but publishes nothing.
    /// </summary>
    public static GameObject Build(GameObject parent, IRelay? relay)
    {
        var go = Rect(parent, "Header").Place(Top, Vector2.Zero, V(1080, MenuBuilder.HeaderHeight)).GameObject;
        var band = Box(go, "Band", Theme.NightHigh.WithAlpha(0.92f), 0);
        band.GetComponent<UIRect>()!.Stretch(0, 0, 0, 0);
        Box(go, "Edge", Theme.Orange.WithAlpha(0.85f)).GetComponent<UIRect>()!.Place(Bottom, V(0, 0), V(1080, 6));
        var panel = PageBuilder.Panel(go, "panel_header");
        var p = panel.GameObject;

        // Level and progress.
        var initial = Art.Avatar(p, "Avatar", TopLeft, V(28, 30), 130, Theme.Orange, out var avatar);
        ProfilePicture.Attach(initial);
        var badge = Circle(avatar, "LevelBadge", Theme.Gold, Bottom, V(44, 14), 64);
        // This second placement replaces the bottom anchor given to Circle, so the badge hangs 12
        // past the avatar's corner.
        badge.GetComponent<UIRect>()!.Place(new Vector2(1, 1), V(12, 12), V(64, 64));
        var level = Label(badge.GameObject, "Level", "1", 34, Theme.Night, FontFace.Display, bold: true);
        level.GetComponent<UIRect>()!.Stretch(0, 4, 0, 0);
        var name = Label(p, "Name", "", 38, Theme.Ink, FontFace.Display, bold: true, align: TextAlign.MiddleLeft);
        name.GetComponent<UIRect>()!.Place(TopLeft, V(180, 36), V(270, 56));
        name.BestFit = true; name.MinFontSize = 22; name.Wrap = false;
        var track = Box(p, "ExpTrack", Theme.Night, 16);
        track.GetComponent<UIRect>()!.Place(TopLeft, V(180, 100), V(270, 32));
        var fill = Box(track.GameObject, "ExpFill", Theme.Green, 0);
        // The inset of 4 leaves a dark rim of the track around the fill: 262 by 24 inside 270 by
        // 32.
        fill.GetComponent<UIRect>()!.Stretch(4, 4, 4, 4);
        // The bar grows through FillAmount, not through its width; ExperienceBar.Show sets it to
        // experience divided by the next level's need, so 150 of 600 gives 0.25.
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        var progress = Label(p, "ExpText", "", 24, Theme.InkMuted, align: TextAlign.MiddleLeft);
        progress.GetComponent<UIRect>()!.Place(TopLeft, V(182, 134), V(270, 34));
        // The fields are set before the component is added because its OnEnable shows the stored
        // values at once and would skip labels that are still null.
        var bar = (ExperienceBar)go.AddComponent(new ExperienceBar
        {
            labelLevel = level, imgSlider = fill, imgProfile = initial, labelName = name, labelProgress = progress, relay = relay,
        });

        // Balances: each a pill that is the shop tab's button.
        var (points, pointsLabel) = Pill(p, "btn_points", Icons.Gold, Theme.Gold, V(468, 48), 250);
        // The row is tightly packed across 1080: gold spans 468 to 718, diamonds 734 to 930 and
        // options 950 to 1054, so widening one means moving the others.
        var (tickets, ticketsLabel) = Pill(p, "btn_tickets", Icons.Diamond, Theme.Diamond, V(734, 48), 196);
        var options = IconButton(p, "btn_options", Icons.Settings, Theme.CardHigh, Theme.Night, null, 104);
        options.GetComponent<UIRect>()!.Place(TopLeft, V(950, 40), V(104, 104));
        // This button and the leaderboard one are shown or hidden by Headerpanel.ShowEntries,
        // which depends on the current page and on what is built.
        var friends = IconButton(p, "btn_friends", Icons.Friends, Theme.CardHigh, Theme.Night, null, 96);
        friends.GetComponent<UIRect>()!.Place(TopLeft, V(40, 200), V(96, 96));
        var leaders = IconButton(p, "btn_leaderboard", Icons.Leaderboard, Theme.CardHigh, Theme.Night, null, 96);
        leaders.GetComponent<UIRect>()!.Place(TopRight, V(-40, 200), V(96, 96));

        // These ids are the contract with Headerpanel.Start. An id that is not found there leaves
        // its field null, and the button then gets no listener without any error being logged.
        panel.exposeElements = new[]
        {
            Expose(friends, "btn_friends"), Expose(leaders, "btn_leaderboard"), Expose(tickets, "btn_tickets"),
            Expose(points, "btn_points"), Expose(options, "btn_options"),
            Expose(ticketsLabel, "label_tickets"), Expose(pointsLabel, "label_points"),
        };
        go.AddComponent(new Headerpanel { panelHeader = panel });
        _ = bar;
        return go;
    }

    /// <summary>
    /// Returns the button for clicks and the label for the number separately, because the caller
    /// exposes each under its own id.
    /// </summary>
    private static (Button button, Text label) Pill(GameObject parent, string name, string icon, Color tone, Vector2 at, float width)
    {
        var b = Raised(parent, name, Theme.Night, Theme.Stroke, null, 46);
        b.GetComponent<UIRect>()!.Place(TopLeft, at, V(width, 92));
        var face = FaceOf(b);
        Circle(face, "Coin", tone.WithAlpha(0.18f), Left, V(8, 0), 76).GetComponent<UIRect>()!.Place(Left, V(8, 0), V(76, 76));
        // The icon is centred on the coin: 17 + 29 and 8 + 38 both give 46.
        Icon(face, "Icon", icon, 58, tone).GetComponent<UIRect>()!.Place(Left, V(17, 0), V(58, 58));
        var label = Label(face, "Value", "0", 46, Theme.Ink, FontFace.Display, bold: true, align: TextAlign.MiddleRight);
        // The insets keep the number between the coin, which ends at 84, and the plus, which
        // reaches 36 in from the right edge.
        label.GetComponent<UIRect>()!.Stretch(90, 4, 42, 0);
        label.BestFit = true; label.MinFontSize = 24; label.Wrap = false;
        // Headerpanel finds this object by the name "Add" and hides it while the shop is not
        // built, so the name must stay. The placement below lets it stick out 8 past the face.
        var add = Circle(face, "Add", Theme.Green, Right, V(-8, 0), 44);
        add.GetComponent<UIRect>()!.Place(Right, V(8, 0), V(44, 44));
        Icon(add.GameObject, "Plus", Icons.Add, 36, Theme.Ink).GetComponent<UIRect>()!.Stretch();
        return (b, label);
    }
}
