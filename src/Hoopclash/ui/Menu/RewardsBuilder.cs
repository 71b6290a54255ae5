/*
 * Builds the rewards page's objects and wires them to Rewardpage by id. Build places the daily
 * gift's card and calls FreeReward four times for a two-by-two grid, collecting one exposed
 * element for each button. Rewardpage.Start looks up the panel, the buttons and their extra
 * components by the strings given here, so the two classes have to change together. No state or
 * click logic is kept here: which button can be pressed, and what the timer says, is decided by
 * the controller.
 */
using System.Numerics;
using Hoopclash.Engine;
using static Hoopclash.Ui;

namespace Hoopclash;

/// <summary>The rewards page: the daily gift's card with its countdown, and the four free rewards of the day.</summary>
public static class RewardsBuilder
{
    /// <summary>
    /// Shown on the buttons only. The item bought is chosen by the button's id, so a change here
    /// alters the text and not the payout. The loop in Build reads four entries.
    /// </summary>
    private static readonly int[] Amounts = { 50, 100, 150, 250 };

    public static Rewardpage Build(GameObject pagesRoot, ILocalNotificationFacility? notifications)
    {
        var (go, _) = PageBuilder.Frame(pagesRoot, "Page_Rewards");
        var panel = PageBuilder.Panel(go, "panel_gift");
        var p = panel.GameObject;
        PageBuilder.TitleBar(p, "rewards");
        var top = PageBuilder.ContentTop;

        // The daily gift: the card is the button; its label counts down or says it is ready.
        var gift = Raised(p, "day_default", Theme.Card, Theme.NightHigh, null, Theme.RadiusCard);
        gift.GetComponent<UIRect>()!.Place(Top, V(0, top - 10), V(940, 470));
        // The card is not interactable during the whole countdown, so this is a colour it carries
        // for most of its time, not a rare state.
        gift.DisabledColor = Color.White;
        var face = FaceOf(gift);
        Circle(face, "Glow", Theme.Green.WithAlpha(0.16f), Left, V(40, 0), 300).GetComponent<UIRect>()!.Place(Left, V(40, -30), V(300, 300));
        Icon(face, "Gift", Icons.Gift, 220, Theme.Green).GetComponent<UIRect>()!.Place(Left, V(80, -30), V(220, 220));
        Local(face, "Title", "daily_gift", Theme.Heading, Theme.Ink, FontFace.Display, bold: true, align: TextAlign.MiddleLeft, style: LText.CaseStyle.UpperCase)
            .GetComponent<UIRect>()!.Place(TopLeft, V(380, 50), V(520, 90));
        Local(face, "Every", "daily_gift_desc", Theme.Caption, Theme.InkMuted, align: TextAlign.UpperLeft)
            .GetComponent<UIRect>()!.Place(TopLeft, V(382, 150), V(520, 110));
        // The dashes stay until the backend's time has arrived, when Rewardpage writes either the
        // countdown or the ready text.
        var timer = Label(face, "day_cd", "--:--:--", 64, Theme.Gold, FontFace.Display, bold: true);
        timer.GetComponent<UIRect>()!.Place(TopLeft, V(380, 240), V(520, 80));
        timer.Wrap = false;
        var collect = Captioned(face, "btn_collect", "collect", Theme.Green, Theme.GreenDeep, null, Icons.Gift);
        collect.GetComponent<UIRect>()!.Place(Bottom, V(0, -34), V(560, 110));
        // The card's own press collects: the caption button only shows whether it can.
        collect.GetComponent<Button>()!.TargetGraphic!.RaycastTarget = false;

        Local(p, "FreeTitle", "free_rewards", Theme.Heading, Theme.Ink, FontFace.Display, bold: true, style: LText.CaseStyle.UpperCase)
            .GetComponent<UIRect>()!.Place(Top, V(0, top + 500), V(900, 90));
        Local(p, "FreeHint", "free_rewards_desc", Theme.Caption, Theme.InkMuted).GetComponent<UIRect>()!.Place(Top, V(0, top + 586), V(900, 60));

        // Start reads both extras by name: day_cd as a Text and btn_collect as a Button. They hang
        // on the card's element, not on the panel, so a search of the panel would not find them.
        var elements = new List<ExposeElement>
        {
            Expose(gift, "day_default", new ExtraEE("day_cd", timer), new ExtraEE("btn_collect", collect)),
        };
        for (int i = 0; i < 4; i++)
        {
            var x = (i % 2 == 0 ? -1 : 1) * 235f;
            // Two to a row: i = 0 lands at (-235, top + 670) and i = 3 at (235, top + 1060). With
            // slots of 440 by 350 this leaves 30 between columns and 40 between rows.
            var y = top + 670 + (i / 2) * 390;
            elements.Add(FreeReward(p, i + 1, Amounts[i], V(x, y)));
        }
        panel.exposeElements = elements.ToArray();

        var page = PageBuilder.Page(go, panel);
        return (Rewardpage)go.AddComponent(new Rewardpage { page = page, notifications = notifications });
    }

    private static ExposeElement FreeReward(GameObject parent, int day, int amount, Vector2 at)
    {
        // The number after the underscore selects the item paid: Rewardpage.BundleOf turns "day_3"
        // into "dg_x3", so the id's form must stay.
        var id = "day_" + day;
        var root = Rect(parent, id + "_slot").Place(Top, at, V(440, 350)).GameObject;
        // The group sits on the slot around the button, so one alpha value fades the face, icons
        // and texts together.
        var group = root.AddComponent<CanvasGroup>();
        var b = Raised(root, id, Theme.Card, Theme.NightHigh, null, Theme.RadiusCard);
        b.GetComponent<UIRect>()!.Stretch();
        b.DisabledColor = Color.White;
        var f = FaceOf(b);
        var state = Box(f, "State", Theme.CardHigh, 30);
        state.GetComponent<UIRect>()!.Place(Top, V(0, 24), V(392, 70));
        Local(state.GameObject, "Caption", "watch_video", Theme.Small + 2, Theme.Ink, FontFace.Display, bold: true, style: LText.CaseStyle.UpperCase).GetComponent<UIRect>()!.Stretch(70, 4, 10, 0);
        Icon(state.GameObject, "Video", Icons.Video, 44, Theme.Ink).GetComponent<UIRect>()!.Place(Left, V(24, 0), V(50, 50));
        Icon(f, "Coin", Icons.Gold, 120, Theme.Gold).GetComponent<UIRect>()!.Place(Top, V(0, 120), V(130, 130));
        Label(f, "Amount", "+" + amount, 64, Theme.Ink, FontFace.Display, bold: true).GetComponent<UIRect>()!.Place(Top, V(0, 240), V(380, 80));
        var number = Circle(f, "Day", Theme.Orange, TopLeft, V(0, 0), 64);
        number.GetComponent<UIRect>()!.Place(TopRight, V(-14, -14), V(64, 64));
        Label(number.GameObject, "N", day.ToString(System.Globalization.CultureInfo.InvariantCulture), 36, Theme.Ink, FontFace.Display, bold: true).GetComponent<UIRect>()!.Stretch(0, 4, 0, 0);
        // Their order matters more than their names: Rewardpage.Look takes the first extra for the
        // state colour and the second for the alpha, by index. Swapped, neither lookup would meet
        // the component it is meant for.
        return Expose(b, id, new ExtraEE("state", state), new ExtraEE("group", group));
    }
}
