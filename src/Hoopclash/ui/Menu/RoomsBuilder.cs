/*
 * Builds the room page as an object tree and returns its controller, Roomspage. Build makes the
 * title panel and the strip, asks LeagueCard for one card per league, and lists the parts under
 * string ids, by which Roomspage finds them when it wakes. The cards are made with empty labels;
 * the page's onEnable event runs UpdatePage, which fills them through Room.Set. PagerDots shares
 * the strip's scroll rect with the controller and reads it on each Update, so dots and arrows
 * follow the strip without being told of a move.
 */
using System.Numerics;
using Hoopclash.Engine;
using static Hoopclash.Ui;

namespace Hoopclash;

/// <summary>The room page: the mode's title, the strip of five league cards with arrows and page dots.</summary>
public static class RoomsBuilder
{
    /// <summary>
    /// A card is narrower than its 1080 slot, which leaves (1080 - 800) / 2 = 140 on either side
    /// for the arrows.
    /// </summary>
    public const float CardWidth = 800, CardHeight = 1080, StripTop = PageBuilder.ContentTop + 20;

    /// <summary>
    /// Read by the same index as GameData.Leagues, so the two must keep the same order, and a
    /// league without a tone here would throw in Build.
    /// </summary>
    private static readonly Color[] LeagueTones =
    {
        Color.FromHex("#2EC46D"), Color.FromHex("#2F7BFF"), Color.FromHex("#8B5CF6"), Color.FromHex("#E5484D"), Color.FromHex("#FFB020"),
    };

    public static Roomspage Build(GameObject pagesRoot, IRelay? relay)
    {
        var (go, activity) = PageBuilder.Frame(pagesRoot, "Page_Rooms");
        var titlePanel = PageBuilder.Panel(go, "panel_title");
        var title = PageBuilder.TitleBar(titlePanel.GameObject, null);
        var sub = Local(titlePanel.GameObject, "Subtitle", "choose_room", Theme.Caption, Theme.InkMuted, FontFace.Display, bold: true, style: LText.CaseStyle.UpperCase);
        sub.GetComponent<UIRect>()!.Place(Top, V(0, MenuBuilder.HeaderHeight + 150), V(800, 50));
        // Roomspage takes the first exposed element of this panel as its title label, whatever its
        // id, so the title has to stay first.
        titlePanel.exposeElements = new[] { Expose(title, "title") };

        var panel = PageBuilder.Panel(go, "panel_rooms");
        var p = panel.GameObject;
        var viewGo = Rect(p, "fixed_rect").Place(Top, V(0, StripTop), V(1080, CardHeight + 60)).GameObject;
        // One 1080-wide slot per league side by side: five leagues make 5400.
        var content = Rect(viewGo, "Content").Place(TopLeft, Vector2.Zero, V(1080 * GameData.Leagues.Length, CardHeight + 60));
        var scroll = viewGo.AddComponent<FixedScrollRect>();
        scroll.Content = content;
        scroll.Vertical = false;

        // Roomspage.Awake matches these ids: "fixed_rect" becomes its scroll rect, and an id found
        // in GameData.Leagues becomes a card.
        var elements = new List<ExposeElement> { Expose(scroll, "fixed_rect") };
        for (int i = 0; i < GameData.Leagues.Length; i++)
        {
            var slot = Rect(content.GameObject, "Slot_" + GameData.Leagues[i]).Place(TopLeft, V(i * 1080, 0), V(1080, CardHeight + 60)).GameObject;
            var (room, button) = LeagueCard(slot, GameData.Leagues[i], LeagueTones[i]);
            // Roomspage.InitiateRoom takes the first extra component as the card's button, so
            // anything added here must come after it.
            elements.Add(Expose(room, GameData.Leagues[i], new ExtraEE("button", button)));
        }
        panel.exposeElements = elements.ToArray();

        var page = PageBuilder.Page(go, titlePanel, panel);
        // Page and relay are set before the component is attached, and the panels are exposed by
        // now, because Awake looks the panels up through page and OnEnable subscribes to relay.
        var controller = (Roomspage)go.AddComponent(new Roomspage { page = page, relay = relay });

        // The arrows hang on the panel and not on the scrolled content, so they stay put while the
        // cards move. Their top is the card's middle less half their own height: 1080 / 2 - 50 =
        // 490 below StripTop.
        var left = IconButton(p, "Prev", Icons.ChevronLeft, Theme.CardHigh, Theme.Night, () => controller.Step(-1), 100);
        left.GetComponent<UIRect>()!.Place(TopLeft, V(14, StripTop + CardHeight / 2 - 50), V(100, 100));
        var right = IconButton(p, "Next", Icons.ChevronRight, Theme.CardHigh, Theme.Night, () => controller.Step(1), 100);
        right.GetComponent<UIRect>()!.Place(TopRight, V(-14, StripTop + CardHeight / 2 - 50), V(100, 100));
        var dots = go.AddComponent<PagerDots>();
        dots.scroll = scroll;
        // The offset (i - 2) * 48 centres five dots: -96, -48, 0, 48, 96. The 2 is the middle
        // index of five, so another number of leagues needs another middle.
        dots.dots = Enumerable.Range(0, GameData.Leagues.Length).Select(i =>
            Circle(p, "Dot" + i, Theme.InkFaint, Top, Vector2.Zero, 22).GetComponent<UIRect>()!
                .Place(Top, V((i - 2) * 48, StripTop + CardHeight + 80), V(22, 22)).GameObject.GetComponent<Image>()!).ToArray();
        dots.prev = left; dots.next = right;
        Local(p, "Hint", "swipe_hint", Theme.Caption, Theme.InkFaint).GetComponent<UIRect>()!.Place(Top, V(0, StripTop + CardHeight + 130), V(900, 50));

        // Runs at each showing, so the chosen mode, the fees and the locks are read anew whenever
        // the player comes back.
        activity.onEnable.AddListener(controller.UpdatePage);
        return controller;
    }

    /// <summary>
    /// Makes one card with blank values and hands back its Room, which holds the labels to fill,
    /// and its Button, on whose object Roomspage listens for the release.
    /// </summary>
    private static (Room room, Button button) LeagueCard(GameObject slot, string league, Color tone)
    {
        var card = Card(slot, league, Theme.Card, Theme.RadiusCard, raycast: true);
        card.GetComponent<UIRect>()!.Place(Top, V(0, 10), V(CardWidth, CardHeight));
        var button = card.AddComponent<Button>();
        // Relies on Card making a descendant named "Body" that carries an Image; without it this
        // line throws.
        button.TargetGraphic = card.Transform.FindDeep("Body")!.GameObject.GetComponent<Image>();
        button.PressedColor = new Color(0.85f, 0.85f, 0.9f, 1);
        // InitiateRoom puts its PointerUp listener here rather than on the button's click, since
        // it needs the press and release positions to tell a swipe from a tap.
        card.AddComponent<EventTrigger>();

        // The league band: its colour, the trophy and the name.
        var band = Box(card, "Band", tone, Theme.RadiusCard);
        band.GetComponent<UIRect>()!.Place(Top, Vector2.Zero, V(CardWidth, 300));
        // A square-cornered strip over the band's last 50 units (250 to 300), which hides the
        // band's rounded lower corners so that it meets the card in a straight edge.
        Box(card, "BandFoot", tone, 0).GetComponent<UIRect>()!.Place(Top, V(0, 250), V(CardWidth, 50));
        Circle(band.GameObject, "Halo", Color.White.WithAlpha(0.14f), Top, V(0, 30), 150).GetComponent<UIRect>()!.Place(Top, V(0, 26), V(150, 150));
        Icon(band.GameObject, "Trophy", Icons.Trophy, 100, Theme.Ink).GetComponent<UIRect>()!.Place(Top, V(0, 50), V(110, 110));
        var name = Local(band.GameObject, "League", league, 72, Theme.Ink, FontFace.Display, bold: true, style: LText.CaseStyle.UpperCase);
        name.GetComponent<UIRect>()!.Place(Top, V(0, 180), V(CardWidth - 60, 100));

        Local(card, "PrizeCaption", "prize", Theme.Caption, Theme.InkMuted, FontFace.Display, bold: true, style: LText.CaseStyle.UpperCase)
            .GetComponent<UIRect>()!.Place(Top, V(0, 340), V(600, 50));
        Icon(card, "PrizeCoin", Icons.Gold, 100, Theme.Gold).GetComponent<UIRect>()!.Place(Top, V(-170, 410), V(110, 110));
        var prize = Label(card, "Prize", "", 110, Theme.Gold, FontFace.Display, bold: true, align: TextAlign.MiddleLeft);
        prize.GetComponent<UIRect>()!.Place(Top, V(70, 400), V(380, 140));

        var fee = InfoRow(card, "Fee", "entry_fee", Icons.Gold, Theme.Gold, 590);
        // No caption, because Room.RuleText already puts the word beside the number.
        var rule = InfoRow(card, "Rule", null, Icons.Timer, Theme.InkMuted, 700);

        var online = Box(card, "Online", Theme.Green.WithAlpha(0.16f), 30);
        online.GetComponent<UIRect>()!.Place(Top, V(0, 815), V(340, 64));
        Circle(online.GameObject, "Dot", Theme.Green, Left, V(26, 0), 20).GetComponent<UIRect>()!.Place(Left, V(26, 0), V(20, 20));
        var onlineLabel = Label(online.GameObject, "Count", "", 32, Theme.Green, bold: true);
        onlineLabel.GetComponent<UIRect>()!.Stretch(50, 0, 16, 0);
        // Hidden until a figure is known. Room.ShowOnline switches the parent of the count label,
        // so the label must remain a direct child of this box.
        online.GameObject.SetActive(false);

        var playTag = Box(card, "PlayTag", Theme.Orange, Theme.RadiusButton);
        playTag.GetComponent<UIRect>()!.Place(Bottom, V(0, -40), V(520, 120));
        Local(playTag.GameObject, "Text", "play", 54, Theme.Ink, FontFace.Display, bold: true, style: LText.CaseStyle.UpperCase).GetComponent<UIRect>()!.Stretch(0, 6, 0, 0);

        // Covers the whole card while the balance is below the fee: with a fee of 100 it shows at
        // 99 and not at 100. Room.Set decides that; Roomspage.Enter checks the gold again on a
        // tap.
        var locked = Box(card, "Locked", Theme.Night.WithAlpha(0.62f), Theme.RadiusCard);
        locked.GetComponent<UIRect>()!.Stretch();
        Circle(locked.GameObject, "LockBack", Theme.Card, Bottom, V(0, -60), 150).GetComponent<UIRect>()!.Place(Bottom, V(0, -250), V(150, 150));
        Icon(locked.GameObject, "Lock", Icons.Lock, 90, Theme.Gold).GetComponent<UIRect>()!.Place(Bottom, V(0, -280), V(100, 100));
        Local(locked.GameObject, "Need", "need_gold", Theme.Caption, Theme.Ink, FontFace.Display, bold: true, style: LText.CaseStyle.UpperCase)
            .GetComponent<UIRect>()!.Place(Bottom, V(0, -150), V(700, 80));
        locked.GameObject.SetActive(false);

        var room = (Room)card.AddComponent(new Room { labelPrize = prize, labelFee = fee, labelRule = rule, labelPlayersOnline = onlineLabel, locked = locked.GameObject });
        return (room, button);
    }

    /// <summary>
    /// Returns the value label, still empty, for Room to fill. A null captionKey leaves the caption
    /// out and lets the value take its place.
    /// </summary>
    private static Text InfoRow(GameObject card, string name, string? captionKey, string icon, Color tone, float y)
    {
        var row = Box(card, name + "Row", Theme.NightHigh, 28);
        row.GetComponent<UIRect>()!.Place(Top, V(0, y), V(CardWidth - 100, 92));
        Icon(row.GameObject, "Icon", icon, 54, tone).GetComponent<UIRect>()!.Place(Left, V(24, 0), V(60, 60));
        if (captionKey != null)
            Local(row.GameObject, "Caption", captionKey, 36, Theme.InkMuted, FontFace.Display, bold: true, align: TextAlign.MiddleLeft, style: LText.CaseStyle.UpperCase)
                .GetComponent<UIRect>()!.Stretch(100, 4, 260, 0);
        var value = Label(row.GameObject, name, "", 44, Theme.Ink, FontFace.Display, bold: true, align: captionKey == null ? TextAlign.MiddleLeft : TextAlign.MiddleRight);
        // Without a caption the value starts at 100, just past the icon (24 + 60); with one it
        // starts at 300 and is aligned right, to leave the caption room.
        value.GetComponent<UIRect>()!.Stretch(captionKey == null ? 100 : 300, 4, 30, 0);
        return value;
    }
}

/// <summary>The page dots under the room strip and its arrows, following the card in view.</summary>
public sealed class PagerDots : Component
{
    /// <summary>
    /// Build sets these after attaching the component, so Update has to cope with a null scroll, no
    /// dots and missing arrows.
    /// </summary>
    public FixedScrollRect? scroll;
    public Image[] dots = Array.Empty<Image>();
    public Button? prev, next;

    protected override void Update()
    {
        if (scroll == null) return;
        var n = dots.Length;
        // Turns the 0 to 1 position into a fractional dot index: with five dots, 0.5 gives 2. With
        // one dot or none it is 0.
        var at = n > 1 ? scroll.HorizontalNormalizedPosition * (n - 1) : 0;
        for (int i = 0; i < n; i++)
        {
            // Nearness falls from 1 to 0 over one dot's distance. At 1.25, dot 1 gets 0.75 and dot
            // 2 gets 0.25, so they scale to 1.375 and 1.125 and the rest stay plain.
            var near = MathUtil.Clamp01(1 - MathF.Abs(at - i));
            dots[i].Color = Color.Lerp(Theme.InkFaint, Theme.Orange, near);
            dots[i].Transform.LocalScale = new Vector3(1 + 0.5f * near);
        }
        // An arrow goes dead at its end of the strip; the margin of 0.001 absorbs float rounding
        // near 0 and 1.
        if (prev != null) prev.Interactable = scroll.from > 0.001f;
        if (next != null) next.Interactable = scroll.from < 0.999f;
    }
}
