/*
 * Builds the object tree of the versus page and hands it to a Versuspage controller, which fills
 * and animates it. Build lays out the panel, while PlayerCard, Bid and Earned make the pieces that
 * occur twice. Parts the controller looks up by id are gathered in one list of exposed elements,
 * and this list has to be on the panel before the controller is added; the remaining parts are
 * passed to it as fields. An id changed here must also change in Versuspage.Awake, where an
 * unknown id simply gives null.
 */
using System.Numerics;
using Hoopclash.Engine;
using static Hoopclash.Ui;

namespace Hoopclash;

/// <summary>The versus page: the two player cards, the prize between them, the bids, the result and its buttons.</summary>
public static class VersusBuilder
{
    public static Versuspage Build(GameObject pagesRoot, IRelay? relay)
    {
        var (go, activity) = PageBuilder.Frame(pagesRoot, "Page_Versus");
        var panel = PageBuilder.Panel(go, "panel_content");
        var p = panel.GameObject;
        var elements = new List<ExposeElement>();

        var exit = IconButton(p, "btn_exit", Icons.Close, Theme.Red, Theme.RedDeep, null, 120);
        exit.GetComponent<UIRect>()!.Place(TopLeft, V(40, 60), V(120, 120));
        elements.Add(Expose(exit, "btn_exit"));
        Local(p, "Heading", "matchup", Theme.Heading, Theme.Ink, FontFace.Display, bold: true, style: LText.CaseStyle.UpperCase)
            .GetComponent<UIRect>()!.Place(Top, V(0, 70), V(700, 100));

        // Both cards are 460 wide, so the left one ends at 40 + 460 = 500 and the right one starts
        // at 580. The VS badge is wider than that gap of 80 and has to be created after the cards
        // to lie over their edges.
        PlayerCard(p, "Local", 40, Theme.Blue, local: true, elements);
        PlayerCard(p, "Remote", 580, Theme.Red, local: false, elements);

        // VS badge between the cards.
        var vs = Circle(p, "VsBadge", Theme.Orange, Top, V(0, 300), 140);
        vs.GetComponent<UIRect>()!.Place(Top, V(0, 300), V(140, 140));
        Local(vs.GameObject, "Vs", "vs", 62, Theme.Ink, FontFace.Display, bold: true, style: LText.CaseStyle.UpperCase).GetComponent<UIRect>()!.Stretch(0, 10, 0, 0);

        // The bids under the cards and the prize in the middle.
        elements.Add(Bid(p, "local_bid", 270));
        // The centres passed to Bid are those of the cards: 40 + 230 = 270 and 580 + 230 = 810.
        // Moving a card means moving its bid as well.
        elements.Add(Bid(p, "remote_bid", 810));
        var prize = Card(p, "prize", Theme.CardHigh, 40);
        prize.GetComponent<UIRect>()!.Place(Top, V(0, 940), V(520, 220));
        Local(prize, "Caption", "prize", Theme.Caption, Theme.InkMuted, FontFace.Display, bold: true, style: LText.CaseStyle.UpperCase)
            .GetComponent<UIRect>()!.Place(Top, V(0, 18), V(400, 50));
        Icon(prize, "Coin", Icons.Gold, 90, Theme.Gold).GetComponent<UIRect>()!.Place(Top, V(-150, 90), V(100, 100));
        var prizeLabel = Label(prize, "label", "0", 96, Theme.Gold, FontFace.Display, bold: true, align: TextAlign.MiddleLeft);
        prizeLabel.GetComponent<UIRect>()!.Place(Top, V(60, 78), V(300, 120));
        // The number travels as an extra of the prize element, because the controller needs both:
        // the box to bounce and aim the coins at, the label to count.
        elements.Add(Expose(prize.GetComponent<UIRect>()!, "prize", new ExtraEE("label", prizeLabel)));

        var timer = Label(p, "timer", "", Theme.Body, Theme.InkMuted, FontFace.Display, bold: true);
        timer.GetComponent<UIRect>()!.Place(Top, V(0, 1200), V(400, 70));
        elements.Add(Expose(timer, "timer"));

        // The hint covers 1330 to 1550, inside the area of the result block (1230 to 1560). The
        // two share the space, so the controller hides one whenever it shows the other.
        var hint = Card(p, "SearchHint", Theme.NightHigh, 36);
        hint.GetComponent<UIRect>()!.Place(Top, V(0, 1330), V(900, 220));
        Icon(hint, "Icon", Icons.Ball, 90, Theme.Orange).GetComponent<UIRect>()!.Place(Left, V(40, 0), V(100, 100));
        Local(hint, "Text", "searching_hint", Theme.Caption, Theme.InkMuted, align: TextAlign.MiddleLeft).GetComponent<UIRect>()!.Stretch(170, 20, 40, 20);

        // The result: title, what was earned, and why.
        var result = Rect(p, "Result").Place(Top, V(0, 1230), V(980, 330)).GameObject;
        var resultTitle = Label(result, "Title", "", 100, Theme.Gold, FontFace.Display, bold: true);
        resultTitle.GetComponent<UIRect>()!.Place(Top, Vector2.Zero, V(980, 130));
        var gold = Earned(result, "Gold", Icons.Gold, Theme.Gold, -210);
        var exp = Earned(result, "Exp", Icons.Star, Theme.Green, 210);
        var reason = Label(result, "Reason", "", Theme.Caption, Theme.InkMuted);
        reason.GetComponent<UIRect>()!.Place(Top, V(0, 260), V(900, 60));
        // Hidden until Versuspage.ShowResult fills the labels and turns the block on.
        result.SetActive(false);

        var continueHolder = Rect(p, "ContinueHolder").Place(Top, V(0, 1640), V(620, 160)).GameObject;
        var cont = Captioned(continueHolder, "continue", "continue", Theme.Green, Theme.GreenDeep, null, Icons.Play, 56);
        cont.GetComponent<UIRect>()!.Stretch();
        elements.Add(Expose(cont, "continue"));
        // The controller shows and hides the button through its parent, so the button has to stay
        // a direct child of this holder.
        continueHolder.SetActive(false);

        var status = Label(p, "LeaveStatus", "", Theme.Caption, Theme.InkMuted);
        status.GetComponent<UIRect>()!.Place(Top, V(0, 1860), V(900, 50));

        panel.exposeElements = elements.ToArray();
        var page = PageBuilder.Page(go, panel);
        // The fields are set in the initializer, before the component is attached, because Awake
        // already needs page to find the panel.
        var controller = (Versuspage)go.AddComponent(new Versuspage
        {
            page = page, relay = relay, resultPanel = result, searchHint = hint, labelResult = resultTitle,
            labelEarnedGold = gold, labelEarnedExp = exp, labelReason = reason, labelStatus = status,
        });
        // Each time the page is enabled the controller resets itself to searching, unless a match
        // is under way.
        activity.onEnable.AddListener(controller.UpdatePage);
        return controller;
    }

    /// <summary>
    /// Builds one player's card and adds its changeable parts to the shared list. The side decides
    /// the ids, so both cards can be looked up separately in the same panel.
    /// </summary>
    private static void PlayerCard(GameObject p, string side, float x, Color tone, bool local, List<ExposeElement> elements)
    {
        // This prefix forms the ids of picture, level and bar, such as "img_local" or
        // "remote_exp_fill". The nickname ids follow another pattern and are spelled out below.
        var pre = local ? "local" : "remote";
        var card = Card(p, side + "Card", Theme.Card);
        card.GetComponent<UIRect>()!.Place(TopLeft, V(x, 200), V(460, 540));
        if (!local)
        {
            // The empty seat while searching: a faint disc with a question mark, covered by the picture once matched.
            var seat = Circle(card, "Seat", Theme.NightHigh, Top, V(0, 50), 240);
            seat.GetComponent<UIRect>()!.Place(Top, V(0, 50), V(240, 240));
            Label(seat.GameObject, "Unknown", "?", 140, Theme.InkFaint, FontFace.Display, bold: true).GetComponent<UIRect>()!.Stretch(0, 16, 0, 0);
        }
        // Same place and size as the empty seat and created after it, so the picture hides the
        // seat when shown and uncovers it when the controller switches it off.
        var holder = Rect(card, "PictureHolder").Place(Top, V(0, 50), V(240, 240)).GameObject;
        var initial = Art.Avatar(holder, "Avatar", Center, Vector2.Zero, 240, tone, out _);
        elements.Add(Expose(initial, "img_" + pre));
        if (local) ProfilePicture.Attach(initial);
        var tag = Box(card, "Tag", tone, 24);
        tag.GetComponent<UIRect>()!.Place(Top, V(0, 12), V(180, 52));
        if (local) Local(tag.GameObject, "Text", "you", 32, Theme.Ink, FontFace.Display, bold: true, style: LText.CaseStyle.UpperCase).GetComponent<UIRect>()!.Stretch(0, 4, 0, 0);
        else Local(tag.GameObject, "Text", "opponent", 32, Theme.Ink, FontFace.Display, bold: true, style: LText.CaseStyle.UpperCase).GetComponent<UIRect>()!.Stretch(0, 4, 0, 0);
        var nick = Label(card, pre == "local" ? "you_nick" : "opponent_nick", "", 46, Theme.Ink, FontFace.Display, bold: true);
        nick.GetComponent<UIRect>()!.Place(Top, V(0, 320), V(390, 70));
        // A long nickname shrinks from 46 down to 24 on one line instead of wrapping into the
        // level row.
        nick.BestFit = true; nick.MinFontSize = 24; nick.Wrap = false;
        elements.Add(Expose(nick, local ? "you_nick" : "opponent_nick"));
        var levelBadge = Circle(card, "LevelBadge", Theme.Gold, TopLeft, V(30, 420), 80);
        levelBadge.GetComponent<UIRect>()!.Place(TopLeft, V(30, 420), V(80, 80));
        var level = Label(levelBadge.GameObject, pre + "_level", "", 40, Theme.Night, FontFace.Display, bold: true);
        level.GetComponent<UIRect>()!.Stretch(0, 4, 0, 0);
        elements.Add(Expose(level, pre + "_level"));
        Local(card, "LevelCaption", "level", 30, Theme.InkMuted, FontFace.Display, bold: true, align: TextAlign.MiddleLeft, style: LText.CaseStyle.UpperCase)
            .GetComponent<UIRect>()!.Place(TopLeft, V(126, 420), V(300, 40));
        var track = Box(card, "ExpTrack", Theme.Night, 14);
        track.GetComponent<UIRect>()!.Place(TopLeft, V(126, 466), V(300, 28));
        var fill = Box(track.GameObject, pre + "_exp_fill", Theme.Green);
        fill.GetComponent<UIRect>()!.Stretch(4, 4, 4, 4);
        // The controller drives the bar through FillAmount, from 0 for empty to 1 for full, and
        // leaves the size of the rectangle alone.
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        elements.Add(Expose(fill, pre + "_exp_fill"));
    }

    /// <summary>
    /// Makes a stake box centred on the given x, with its coin, and returns one element that
    /// carries both label and coin as extras.
    /// </summary>
    private static ExposeElement Bid(GameObject p, string id, float centerX)
    {
        var box = Box(p, id, Theme.NightHigh, 34);
        box.GetComponent<UIRect>()!.Place(TopLeft, V(centerX - 170, 780), V(340, 110));
        // The coin is a child of the panel and not of the box, since it flies from here to the
        // prize and back. Its offsets centre it on the box: half of 80 across, and 795 + 40 = 780
        // + 55 down.
        var coin = Icon(p, id + "_coin", Icons.Gold, 80, Theme.Gold);
        coin.GetComponent<UIRect>()!.Place(TopLeft, V(centerX - 40, 795), V(80, 80));
        var label = Label(box.GameObject, "label", "0", 60, Theme.Gold, FontFace.Display, bold: true);
        label.GetComponent<UIRect>()!.Stretch(0, 6, 0, 0);
        // Box and coin start hidden and appear only during the stake and result animations.
        box.GameObject.SetActive(false);
        coin.GameObject.SetActive(false);
        return Expose(box, id, new ExtraEE("label", label), new ExtraEE("icon", coin));
    }

    /// <summary>
    /// Makes one pill of the result block and returns just its value label, the only part that
    /// changes later.
    /// </summary>
    private static Text Earned(GameObject parent, string name, string icon, Color tone, float x)
    {
        var pill = Box(parent, name, Theme.NightHigh, 40);
        // With x at -210 and 210 the pills, 380 wide, reach from -400 to -20 and from 20 to 400
        // around the middle, which leaves 40 between them.
        pill.GetComponent<UIRect>()!.Place(Top, V(x, 150), V(380, 96));
        Icon(pill.GameObject, "Icon", icon, 60, tone).GetComponent<UIRect>()!.Place(Left, V(24, 0), V(64, 64));
        var label = Label(pill.GameObject, "Value", "", 52, tone, FontFace.Display, bold: true);
        // The left inset of 90 clears the icon, which ends at 24 + 64 = 88.
        label.GetComponent<UIRect>()!.Stretch(90, 6, 20, 0);
        return label;
    }
}
