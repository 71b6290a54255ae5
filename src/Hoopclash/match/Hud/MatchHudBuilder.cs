using System.Numerics;
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// Builds the match HUD on its own canvas (portrait reference 1080 x 1920): both players' pictures,
/// names and scores with their radial turn rings, the countdown, the round time, the power bar
/// with its perfect-shot marker, the touch surface, the in-game notice, the in-match menu and the
/// two result tables. Every fixed text is a localisation key.
/// </summary>
public static class MatchHudBuilder
{
    public static readonly Color BlueSide = Color.FromHex("#2F7BFF");
    public static readonly Color RedSide = Color.FromHex("#FF4A4A");
    public static readonly Color Gold = Color.FromHex("#FFC83D");
    private static readonly Color Panel = new(0.05f, 0.07f, 0.12f, 0.82f);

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

        BuildSide(hud, gameplay.Transform, Team.blue);
        BuildSide(hud, gameplay.Transform, Team.red);

        hud.labelRoundTime = Label(gameplay.Transform, "RoundTime", new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(260, 120), 84, Color.White);
        hud.labelRoundTime.Bold = true;
        var secs = Label(hud.labelRoundTime.Transform, "Seconds", new Vector2(0.5f, 1), new Vector2(0, 10), new Vector2(260, 50), 34, new Color(1, 1, 1, 0.7f));
        Localise(hud, secs, "second");

        hud.labelBeginCountdown = Label(gameplay.Transform, "BeginCountdown", new Vector2(0.5f, 0.42f), Vector2.Zero, new Vector2(400, 400), 260, Gold);
        hud.labelBeginCountdown.Bold = true;
        hud.labelBeginCountdown.RaycastTarget = false;
        hud.labelBeginCountdown.GameObject.SetActive(false);

        BuildPowerBar(hud, gameplay.Transform);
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

    private static void BuildSide(MatchHud hud, Transform parent, Team team)
    {
        bool blue = team == Team.blue;
        var color = blue ? BlueSide : RedSide;
        var anchor = new Vector2(blue ? 0 : 1, 0);
        var side = Node(blue ? "BlueSide" : "RedSide", parent).Place(anchor, new Vector2(blue ? 30 : -30, 30), new Vector2(420, 230));

        var ringRect = Node("TurnRing", side.Transform).Place(new Vector2(blue ? 0 : 1, 0), Vector2.Zero, new Vector2(190, 190));
        var ring = ringRect.GameObject.AddComponent<Image>();
        ring.Color = color;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = 0;
        ring.FillAmount = 1;
        ring.RaycastTarget = false;

        var picRect = Node("Picture", ringRect.Transform).Stretch(12, 12, 12, 12);
        var pic = picRect.GameObject.AddComponent<Image>();
        pic.Sprite = Avatars.GetRandom();
        pic.PreserveAspect = true;
        pic.RaycastTarget = false;

        var name = Label(side.Transform, "Name", new Vector2(blue ? 0 : 1, 1), new Vector2(0, 0), new Vector2(420, 46), 36, Color.White);
        name.Alignment = blue ? TextAlign.MiddleLeft : TextAlign.MiddleRight;
        var score = Label(side.Transform, "Score", new Vector2(blue ? 1 : 0, 0), new Vector2(0, 30), new Vector2(210, 140), 110, color);
        score.Bold = true;
        score.Value = "0";

        if (blue) { hud.imgBlueTurn = ring; hud.imgBlue = pic; hud.labelBlueName = name; hud.labelScoreBlue = score; }
        else { hud.imgRedTurn = ring; hud.imgRed = pic; hud.labelRedName = name; hud.labelScoreRed = score; }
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
        var slider = bar.GameObject.AddComponent<Slider>();
        slider.Direction = SliderDirection.BottomToTop;
        slider.Interactable = false;
        slider.HandleRect = marker;
        slider.Value = 0.5f;
        hud.powerMarker = slider;
    }

    private static void BuildMenu(MatchHud hud, Transform parent)
    {
        var btnRect = Node("MenuButton", parent).Place(new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(110, 110));
        var face = btnRect.GameObject.AddComponent<Image>();
        face.Color = Panel;
        face.CornerRadius = 24;
        foreach (var x in new[] { -16f, 16f })
        {
            var stroke = Node("Pause", btnRect.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(16, 52));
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
