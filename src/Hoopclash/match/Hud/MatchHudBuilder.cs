using System.Numerics;
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// Builds the match HUD on its own canvas (portrait reference 1080 x 1920): the scoreboard (both players'
/// pictures in their radial turn rings, names, scores, the "you" badge, and the round or turn clock with
/// the target score), the countdown, the power bar with its perfect-shot marker, the controls hint, the
/// touch surface, the in-game notice, the pause button with the in-match menu and the two result tables.
/// Every fixed text is a localisation key.
/// </summary>
public static class MatchHudBuilder
{
    public static readonly Color BlueSide = Color.FromHex("#2F7BFF");
    public static readonly Color RedSide = Color.FromHex("#FF4A4A");
    public static readonly Color Gold = Color.FromHex("#FFC83D");
    private static readonly Color Panel = new(0.05f, 0.07f, 0.12f, 0.82f);
    private static readonly Color Muted = new(1, 1, 1, 0.62f);
    /// <summary>Dark text on gold.</summary>
    private static readonly Color Ink = Color.FromHex("#1A1408");
    private const float ScoreboardTop = 18, BoardGap = 10, BoardRadius = 40, ShadowDrop = 10;
    private const float RingSize = 136, NameStripHeight = 50;
    private const float PauseLeft = 16, PauseSize = 88, PauseRight = PauseLeft + PauseSize;
    private static readonly Vector2 SideSize = new(350, 228), ClockSize = new(164, 172), WideClockSize = new(340, 100);

    public static MatchHud Build(Transform? parent = null, int sortingOrder = 100)
    {
        var root = new GameObject("MatchHud", parent);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        var hud = root.AddComponent<MatchHud>();
        hud.canvas = canvas;

        var gameplay = Node("Gameplay", root.Transform).Stretch();
        hud.gameplay = gameplay.GameObject;

        // Bottom layer: the touch surface takes every touch the widgets above it do not.
        var touch = Node("TouchSurface", gameplay.Transform).Stretch();
        hud.touchSurface = touch.GameObject.AddComponent<Image>();
        hud.touchSurface.Color = Color.Clear;
        hud.touchTrigger = touch.GameObject.AddComponent<EventTrigger>();

        BuildScoreboard(hud, gameplay.Transform);

        hud.labelBeginCountdown = Label(gameplay.Transform, "BeginCountdown", new Vector2(0.5f, 0.42f), Vector2.Zero, new Vector2(400, 400), 260, Gold);
        hud.labelBeginCountdown.Bold = true;
        hud.labelBeginCountdown.RaycastTarget = false;
        hud.labelBeginCountdown.GameObject.SetActive(false);

        BuildPowerBar(hud, gameplay.Transform);
        BuildHint(hud, gameplay.Transform);
        BuildSwipeNote(hud, gameplay.Transform);
        BuildMenu(hud, gameplay.Transform);

        hud.notice = InGameNotification.Create(gameplay.Transform);
        hud.resultTableWin = BuildResultTable(hud, root.Transform, "ResultWin", Gold);
        hud.resultTableLose = BuildResultTable(hud, root.Transform, "ResultLose", new Color(0.7f, 0.72f, 0.8f));

        var alphaRect = Node("Alpha", root.Transform).Stretch();
        hud.alpha = alphaRect.GameObject.AddComponent<Image>();
        hud.alpha.Color = new Color(0.02f, 0.03f, 0.08f, 0.85f);
        hud.alpha.RaycastTarget = false;

        hud.Relocalise();
        return hud;
    }

    /// <summary>
    /// The scoreboard at the top, three opaque panels: each side's picture in its turn ring with the score
    /// on a team-coloured tile and the name below, and between them the clock (the round's seconds, or in
    /// attack/defend the turn's seconds over the target score). <see cref="Arrange"/> sets them side by
    /// side in a tall window and spreads the sides to the corners in a wide one, where the backboard
    /// stands higher on the screen.
    /// </summary>
    private static void BuildScoreboard(MatchHud hud, Transform parent)
    {
        hud.goBlueBoard = BuildSide(hud, parent, Team.blue);
        hud.goRedBoard = BuildSide(hud, parent, Team.red);

        var clock = Panelled("ClockBoard", parent, ClockSize);
        hud.goClockBoard = clock.Transform.Parent!.GameObject;
        BuildClockIcon(clock.Transform);
        hud.labelRoundTime = Label(clock.Transform, "RoundTime", new Vector2(0.5f, 0.5f), new Vector2(20, -14), new Vector2(116, 96), 76, Color.White);
        hud.labelRoundTime.Bold = true;
        var secs = Label(clock.Transform, "Seconds", new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(ClockSize.X - 12, 36), 28, Muted);
        secs.BestFit = true;
        secs.MinFontSize = 18;
        Localise(hud, secs, "second");
        hud.goRoundCaption = secs.GameObject;

        hud.labelTurnClock = Label(clock.Transform, "TurnClock", new Vector2(0.5f, 0.5f), new Vector2(20, -14), new Vector2(116, 96), 76, Color.White);
        hud.labelTurnClock.Bold = true;
        hud.labelTurnClock.GameObject.SetActive(false);

        // Under the turn clock: the score that wins attack/defend.
        hud.labelTarget = Label(clock.Transform, "Target", new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(ClockSize.X - 12, 36), 28, Gold);
        hud.labelTarget.Bold = true;
        hud.labelTarget.BestFit = true;
        hud.labelTarget.MinFontSize = 18;
        hud.goTarget = hud.labelTarget.GameObject;
        hud.goTarget.SetActive(false);
        Arrange(hud, wide: false);
    }

    /// <summary>
    /// Places the three scoreboard panels for a tall (<paramref name="wide"/> false) or a wide window. Wide, the
    /// sides go to the corners and the clock becomes a low strip (number beside its caption), since the
    /// backboard then stands close under the top edge.
    /// </summary>
    public static void Arrange(MatchHud hud, bool wide)
    {
        hud.ArrangedWide = wide;
        var half = ClockSize.X / 2 + BoardGap + SideSize.X / 2;
        // Tall: one board in the middle of the room the pause button leaves. Wide: the sides in the corners.
        var middle = (PauseRight + BoardGap) / 2;
        Move(hud.goBlueBoard, wide ? new Vector2(0, 0) : new Vector2(0.5f, 0), wide ? new Vector2(PauseRight + BoardGap, ScoreboardTop) : new Vector2(middle - half, ScoreboardTop));
        Move(hud.goRedBoard, wide ? new Vector2(1, 0) : new Vector2(0.5f, 0), wide ? new Vector2(-PauseLeft, ScoreboardTop) : new Vector2(middle + half, ScoreboardTop));
        Move(hud.goClockBoard, new Vector2(0.5f, 0), new Vector2(wide ? 0 : middle, ScoreboardTop), wide ? WideClockSize : ClockSize);

        var icon = hud.goClockBoard.Transform.FindDeep("Icon")!.GameObject;
        Move(icon, new Vector2(0, 0.5f), wide ? new Vector2(18, 0) : new Vector2(8, -12));
        foreach (var number in new[] { hud.labelRoundTime.GameObject, hud.labelTurnClock.GameObject })
            Move(number, wide ? new Vector2(0, 0.5f) : new Vector2(0.5f, 0.5f), wide ? new Vector2(54, 0) : new Vector2(20, -14));
        foreach (var caption in new[] { hud.goRoundCaption, hud.goTarget })
            Move(caption, wide ? new Vector2(1, 0.5f) : new Vector2(0.5f, 1), wide ? new Vector2(-14, 0) : new Vector2(0, -16),
                wide ? new Vector2(WideClockSize.X - 184, 40) : new Vector2(ClockSize.X - 12, 36));
    }

    private static void Move(GameObject item, Vector2 anchor, Vector2 position, Vector2? size = null)
    {
        var rect = item.GetComponent<UIRect>()!;
        rect.Place(anchor, position, size ?? rect.SizeDelta);
    }

    /// <summary>
    /// A dark rounded panel with a drop shadow and a faint sheen on its upper half, inside a holder of its
    /// size that <see cref="Arrange"/> moves (the holder's parent is the HUD, <paramref name="parent"/>).
    /// </summary>
    private static UIRect Panelled(string name, Transform parent, Vector2 size)
    {
        var holder = Node(name, parent).Place(new Vector2(0.5f, 0), Vector2.Zero, size);
        var shadow = Node("Shadow", holder.Transform).Stretch(0, ShadowDrop, 0, -ShadowDrop);
        var shadowImage = shadow.GameObject.AddComponent<Image>();
        shadowImage.Color = new Color(0, 0, 0, 0.35f);
        shadowImage.CornerRadius = BoardRadius;
        shadowImage.RaycastTarget = false;
        var panel = Node("Panel", holder.Transform).Stretch();
        var back = panel.GameObject.AddComponent<Image>();
        back.Color = Panel with { A = 0.94f };
        back.CornerRadius = BoardRadius;
        back.RaycastTarget = false;
        // The upper part of the panel, whatever size the panel is given later.
        var sheen = Node("Sheen", panel.Transform);
        sheen.AnchorMin = Vector2.Zero;
        sheen.AnchorMax = new Vector2(1, 0.42f);
        sheen.OffsetMin = new Vector2(6, 6);
        sheen.OffsetMax = new Vector2(-6, 0);
        var sheenImage = sheen.GameObject.AddComponent<Image>();
        sheenImage.Color = new Color(1, 1, 1, 0.05f);
        sheenImage.CornerRadius = BoardRadius - 6;
        sheenImage.RaycastTarget = false;
        return panel;
    }

    /// <summary>A small stopwatch drawn left of the clock's number.</summary>
    private static void BuildClockIcon(Transform clock)
    {
        var icon = Node("Icon", clock).Place(new Vector2(0, 0.5f), new Vector2(8, -12), new Vector2(30, 30));
        var face = icon.GameObject.AddComponent<Image>();
        face.Sprite = HudArt.Ring;
        face.Color = Muted;
        face.RaycastTarget = false;
        // Two hands from the centre (to twelve and to three) and the crown on top.
        foreach (var (pos, size) in new[] { (new Vector2(0, -5), new Vector2(4, 12)), (new Vector2(4, 0), new Vector2(10, 4)), (new Vector2(0, -19), new Vector2(10, 5)) })
        {
            var part = Node("Hand", icon.Transform).Place(new Vector2(0.5f, 0.5f), pos, size);
            var img = part.GameObject.AddComponent<Image>();
            img.Color = Muted;
            img.CornerRadius = 2;
            img.RaycastTarget = false;
        }
    }

    private static GameObject BuildSide(MatchHud hud, Transform parent, Team team)
    {
        bool blue = team == Team.blue;
        var color = blue ? BlueSide : RedSide;
        float edge = blue ? 0 : 1, inward = blue ? 1 : -1;
        var board = Panelled(blue ? "BlueBoard" : "RedBoard", parent, SideSize);

        var ringRect = Node(blue ? "BlueRing" : "RedRing", board.Transform).Place(new Vector2(edge, 0), new Vector2(inward * 12, 14), new Vector2(RingSize, RingSize));
        var track = ringRect.GameObject.AddComponent<Image>();
        track.Sprite = HudArt.Ring;
        track.Color = color with { A = 0.28f };
        track.RaycastTarget = false;
        var fillRect = Node("TurnRing", ringRect.Transform).Stretch();
        var ring = fillRect.GameObject.AddComponent<Image>();
        ring.Sprite = HudArt.Ring;
        ring.Color = color;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = 0;
        ring.FillAmount = 1;
        ring.RaycastTarget = false;

        var picRect = Node("Picture", ringRect.Transform).Stretch(15, 15, 15, 15);
        var pic = picRect.GameObject.AddComponent<Image>();
        pic.Sprite = Avatars.GetRandom();
        pic.PreserveAspect = true;
        pic.RaycastTarget = false;

        // "You": a gold badge on the lower rim of the local player's picture.
        var you = Badge(hud, ringRect.Transform, "You", new Vector2(0.5f, 1), new Vector2(0, 14), new Vector2(104, 40), Gold, 27, "you_badge");
        you.SetActive(false);

        var tile = Node(blue ? "BlueScoreTile" : "RedScoreTile", board.Transform).Place(new Vector2(edge, 0), new Vector2(inward * (24 + RingSize), 24), new Vector2(SideSize.X - RingSize - 36, 112));
        var tileBack = tile.GameObject.AddComponent<Image>();
        tileBack.Color = color;
        tileBack.CornerRadius = 26;
        tileBack.RaycastTarget = false;
        var score = Label(tile.Transform, "Score", new Vector2(0.5f, 0.5f), new Vector2(0, 2), new Vector2(SideSize.X - RingSize - 44, 108), 90, Color.White);
        score.Bold = true;
        score.BestFit = true;
        score.MinFontSize = 48;
        score.Value = "0";

        // The name along the panel's foot, in a darker strip of its own.
        var strip = Node("NameStrip", board.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(SideSize.X - 16, NameStripHeight));
        var stripImage = strip.GameObject.AddComponent<Image>();
        stripImage.Color = new Color(0, 0, 0, 0.35f);
        stripImage.CornerRadius = NameStripHeight / 2;
        stripImage.RaycastTarget = false;
        var name = Label(strip.Transform, blue ? "BlueName" : "RedName", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(SideSize.X - 44, NameStripHeight - 8), 30, Color.White);
        name.BestFit = true;
        name.MinFontSize = 20;

        if (blue) { hud.imgBlueTurn = ring; hud.imgBlue = pic; hud.labelBlueName = name; hud.labelScoreBlue = score; hud.goYouBlue = you; }
        else { hud.imgRedTurn = ring; hud.imgRed = pic; hud.labelRedName = name; hud.labelScoreRed = score; hud.goYouRed = you; }
        return board.Transform.Parent!.GameObject;
    }

    /// <summary>The one-line controls hint at the bottom, shown in a player's first matches.</summary>
    private static void BuildHint(MatchHud hud, Transform parent)
    {
        var hint = Node("ControlsHint", parent).Place(new Vector2(0.5f, 1), new Vector2(0, -44), new Vector2(1000, 84));
        var back = hint.GameObject.AddComponent<Image>();
        back.Color = Panel with { A = 0.78f };
        back.CornerRadius = 42;
        back.RaycastTarget = false;
        hud.labelHint = Label(hint.Transform, "Text", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(950, 70), 36, Color.White);
        hud.labelHint.BestFit = true;
        hud.labelHint.MinFontSize = 20;
        hud.goHint = hint.GameObject;
        hud.goHint.SetActive(false);
    }

    /// <summary>Why the last swipe was not taken: a pill above the controls hint, gone after a moment.</summary>
    private static void BuildSwipeNote(MatchHud hud, Transform parent)
    {
        var note = Node("SwipeNote", parent).Place(new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(900, 96));
        var back = note.GameObject.AddComponent<Image>();
        back.Color = new Color(0.72f, 0.16f, 0.12f, 0.92f);
        back.CornerRadius = 48;
        back.RaycastTarget = false;
        hud.labelSwipeNote = Label(note.Transform, "Text", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860, 80), 38, Color.White);
        hud.labelSwipeNote.Bold = true;
        hud.labelSwipeNote.BestFit = true;
        hud.labelSwipeNote.MinFontSize = 20;
        hud.goSwipeNote = note.GameObject;
        hud.goSwipeNote.SetActive(false);
    }

    private static void BuildPowerBar(MatchHud hud, Transform parent)
    {
        var bar = Node("PowerBar", parent).Place(new Vector2(1, 0.5f), new Vector2(-50, 120), new Vector2(70, 760));
        hud.goPowerBar = bar.GameObject;
        var track = bar.GameObject.AddComponent<Image>();
        track.Color = Panel;
        track.CornerRadius = 20;
        track.RaycastTarget = false;

        var fillRect = Node("Fill", bar.Transform).Stretch(10, 10, 10, 10);
        hud.powerFill = fillRect.GameObject.AddComponent<Image>();
        hud.powerFill.Color = Gold;
        hud.powerFill.FillMethod = FillMethod.Vertical;
        hud.powerFill.FillOrigin = 0;
        hud.powerFill.FillAmount = 0;
        hud.powerFill.RaycastTarget = false;

        var area = Node("MarkerArea", bar.Transform).Stretch(0, 10, 0, 10);
        var marker = Node("Marker", area.Transform);
        marker.SizeDelta = new Vector2(40, 14);
        var markerImage = marker.GameObject.AddComponent<Image>();
        markerImage.Color = new Color(0.3f, 1f, 0.45f);
        markerImage.RaycastTarget = false;
        // The mark says what it is: the power of a perfect shot. Its tag rides along on the bar's left.
        hud.goMarkTag = Badge(hud, marker.Transform, "MarkTag", new Vector2(0, 0.5f), new Vector2(-166, 0), new Vector2(150, 46),
            new Color(0.3f, 1f, 0.45f, 0.92f), 28, "perfect_mark");
        var caption = Label(bar.Transform, "Caption", new Vector2(0.5f, 0), new Vector2(0, -46), new Vector2(150, 40), 28, Muted);
        caption.Bold = true;
        caption.BestFit = true;
        caption.MinFontSize = 16;
        Localise(hud, caption, "power");

        var slider = bar.GameObject.AddComponent<Slider>();
        slider.Direction = SliderDirection.BottomToTop;
        slider.Interactable = false;
        slider.HandleRect = marker;
        slider.Value = 0.5f;
        hud.powerMarker = slider;
    }

    private static void BuildMenu(MatchHud hud, Transform parent)
    {
        // Top left, beside the scoreboard: never over the backboard, which the camera keeps near the top centre.
        var btnRect = Node("MenuButton", parent).Place(new Vector2(0, 0), new Vector2(PauseLeft, PauseLeft), new Vector2(PauseSize, PauseSize));
        var face = btnRect.GameObject.AddComponent<Image>();
        face.Color = Panel with { A = 0.94f };
        face.CornerRadius = 30;
        foreach (var x in new[] { -14f, 14f })
        {
            var stroke = Node("Pause", btnRect.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(15, 46));
            var img = stroke.GameObject.AddComponent<Image>();
            img.RaycastTarget = false;
        }
        hud.btnMenu = btnRect.GameObject.AddComponent<Button>();
        hud.btnMenu.TargetGraphic = face;

        var menuRect = Node("InGameMenu", parent).Stretch();
        hud.inGameMenu = menuRect.GameObject;
        var shade = menuRect.GameObject.AddComponent<Image>();
        shade.Color = new Color(0, 0, 0, 0.6f); // swallows touches meant for the court while open

        var panel = Node("Panel", menuRect.Transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700, 520));
        var bg = panel.GameObject.AddComponent<Image>();
        bg.Color = Panel;
        bg.CornerRadius = 36;
        var title = Label(panel.Transform, "Title", new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(640, 90), 60, Color.White);
        Localise(hud, title, "options");
        hud.btnMainMenu = WideButton(hud, panel.Transform, "MainMenu", 180, "main_menu", RedSide);
        hud.btnResume = WideButton(hud, panel.Transform, "Resume", 340, "continue", BlueSide);
        hud.btnMenu.OnClick.AddListener(() => hud.inGameMenu.SetActive(true));
        hud.btnResume.OnClick.AddListener(() => hud.inGameMenu.SetActive(false));
        hud.btnMainMenu.OnClick.AddListener(() =>
        {
            hud.inGameMenu.SetActive(false);
            if (PlayerHandler.Instance != null) PlayerHandler.Instance.OnPressedMainmenu();
            else GameManager.Instance?.OnPressedExit();
        });
        hud.inGameMenu.SetActive(false);
    }

    private static ResultTable BuildResultTable(MatchHud hud, Transform parent, string name, Color accent)
    {
        var rect = Node(name, parent).Place(new Vector2(0.5f, 0.45f), Vector2.Zero, new Vector2(860, 640));
        var bg = rect.GameObject.AddComponent<Image>();
        bg.Color = Panel;
        bg.CornerRadius = 40;
        var table = new ResultTable { gameObj = rect.GameObject };
        table.labelResult = Label(rect.Transform, "Result", new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(800, 150), 120, accent);
        table.labelResult.Bold = true;
        var you = Label(rect.Transform, "You", new Vector2(0.25f, 0), new Vector2(0, 260), new Vector2(360, 60), 44, Color.White);
        Localise(hud, you, "you");
        var vs = Label(rect.Transform, "Vs", new Vector2(0.5f, 0), new Vector2(0, 360), new Vector2(120, 80), 50, new Color(1, 1, 1, 0.6f));
        Localise(hud, vs, "vs");
        table.labelLocalScore = Label(rect.Transform, "LocalScore", new Vector2(0.25f, 0), new Vector2(0, 330), new Vector2(360, 160), 130, Color.White);
        table.labelRemoteScore = Label(rect.Transform, "RemoteScore", new Vector2(0.75f, 0), new Vector2(0, 330), new Vector2(360, 160), 130, Color.White);
        rect.GameObject.SetActive(false);
        return table;
    }

    private static Button WideButton(MatchHud hud, Transform parent, string name, float y, string key, Color color)
    {
        var rect = Node(name, parent).Place(new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(560, 120));
        var face = rect.GameObject.AddComponent<Image>();
        face.Color = color;
        face.CornerRadius = 28;
        var label = Label(rect.Transform, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(540, 110), 52, Color.White);
        label.RaycastTarget = false;
        label.Bold = true;
        Localise(hud, label, key);
        var button = rect.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        return button;
    }

    /// <summary>A rounded pill of <paramref name="color"/> holding one bold localised word in dark ink.</summary>
    private static GameObject Badge(MatchHud hud, Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, float fontSize, string key)
    {
        var badge = Node(name, parent).Place(anchor, position, size);
        var back = badge.GameObject.AddComponent<Image>();
        back.Color = color;
        back.CornerRadius = size.Y / 2;
        back.RaycastTarget = false;
        var text = Label(badge.Transform, "Text", new Vector2(0.5f, 0.5f), Vector2.Zero, size - new Vector2(10, 4), fontSize, Ink);
        text.Bold = true;
        text.BestFit = true;
        text.MinFontSize = 16;
        Localise(hud, text, key);
        return badge.GameObject;
    }

    private static void Localise(MatchHud hud, Text label, string key) => hud.localised.Add((label, key));

    private static UIRect Node(string name, Transform parent) => new GameObject(name, parent).AddComponent<UIRect>();

    private static Text Label(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, Color color)
    {
        var rect = Node(name, parent).Place(anchor, position, size);
        var text = rect.GameObject.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Color = color;
        text.Wrap = false;
        text.RaycastTarget = false;
        return text;
    }
}
