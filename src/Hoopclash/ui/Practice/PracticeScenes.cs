/*
 * Builds the two offline scenes in code and registers each with the scene manager. Both builders
 * start from BuildCourt, which clears the relay, builds the court and then the match flow on it,
 * and hides the HUD parts a lone player has no use for. BuildTutorial adds an overlay with the
 * swipe guide, message box and basket boxes and hands them to a TutorialHandler as steps;
 * BuildPractice adds a menu canvas and court buttons and hands them to a Practice. The builders
 * only create and wire objects: showing, hiding and scoring happen later in those two components.
 */
using System.Numerics;
using Hoopclash.Engine;
using static Hoopclash.Ui;

namespace Hoopclash;

/// <summary>
/// The two offline scenes: the tutorial (build index 2) and the practice court ("Practice"). Both are the
/// match court with its HUD and shot input, played by one local player, without relay or backend.
/// </summary>
public static class PracticeScenes
{
    public const string TutorialName = "Tutorial";
    public const int PracticeIndex = 3;
    /// <summary>Above the match HUD (100), under the dialogs and the overlay.</summary>
    public const int OverlaySortingOrder = 150;

    /// <summary>
    /// The builders are passed as lambdas, so nothing is built here and launch.Autoplay is read
    /// when a scene is built, not when it is registered.
    /// </summary>
    public static void Register(SceneManager scenes, GameLaunch launch)
    {
        scenes.Register(new SceneDefinition(TutorialName, Launcher.TutorialIndex, _ => BuildTutorial(launch.Autoplay)));
        scenes.Register(new SceneDefinition(Launcher.PracticeScene, PracticeIndex, _ => BuildPractice(launch.Autoplay)));
    }

    /// <summary>The court, the match flow in tutorial mode and the HUD with only what one player needs.</summary>
    private static (MatchSceneRefs court, MatchFlow flow) BuildCourt()
    {
        ThemeFonts.Install();
        // Offline: nothing here reaches the relay, whatever the run has installed.
        MatchRelay.Current = null;
        new GameObject("TimeKeeper").AddComponent<TimeKeeper>();
        // Created only when no instance exists yet, so building another scene does not add a
        // second one.
        if (Localization.Instance == null) new GameObject("Localization").AddComponent<Localization>();
        AudioPlayer.Create(playMusicOnStart: false);
        var court = MatchSceneBuilder.Build();
        var flow = MatchFlowBuilder.Build(court);
        var hud = flow.hud;
        hud.gameplay.SetActive(true);
        // No opponent, no clock, no match menu, no countdown shade.
        hud.goBlueBoard.SetActive(false);
        hud.goRedBoard.SetActive(false);
        hud.goClockBoard.SetActive(false);
        hud.btnMenu.GameObject.SetActive(false);
        hud.alpha.GameObject.SetActive(false);
        return (court, flow);
    }

    /// <summary>
    /// The first blue line, because SetUpPlayer puts the local player on the blue team; a court
    /// without blue lines falls back to the attacker position instead of indexing an empty array.
    /// </summary>
    private static ShootLine FirstLine(MatchSceneRefs court) => court.shootLineBlue.Length > 0 ? court.shootLineBlue[0] : court.posAttacker;

    public static TutorialHandler BuildTutorial(bool autoplay = false)
    {
        var (court, flow) = BuildCourt();
        var hud = flow.hud;
        var overlay = Overlay("TutorialOverlay");

        var guide = BuildGuide(overlay, flow.playerController);
        var (dialog, message, hint) = BuildMessageBox(overlay);
        var toggles = BuildBasketBoxes(overlay);

        // Array order is play order, since NextStep walks it by stepIndex. Step01 freezes the game
        // and ends on a tap, Step02 and Step03 end through OnScore, and Step04 ends through the
        // delayed LoadLauncher in StepMethod. The first two steps share the guide: ExecuteStep
        // hides the old killObject before showing the new one, so it is visible again after the
        // change.
        var handler = (TutorialHandler)new GameObject(nameof(TutorialHandler)).AddComponent(new TutorialHandler
        {
            steps = new[]
            {
                new OfflineCourt.Step { id = TutorialHandler.Step01, expectingInput = true, timeScaleZero = true, killObject = guide.GameObject },
                new OfflineCourt.Step { id = TutorialHandler.Step02, killObject = guide.GameObject },
                new OfflineCourt.Step { id = TutorialHandler.Step03, killObject = toggles[0].Transform.Parent!.GameObject },
                new OfflineCourt.Step { id = TutorialHandler.Step04 },
            },
            labelMessage = message,
            GOTextDialog = dialog,
            labelContinue = hint,
            shootLine = FirstLine(court),
            playerController = flow.playerController,
            toggles = toggles,
            hud = hud,
        });
        // ExecuteStep shows a killObject only when its step begins, so both start hidden;
        // otherwise they would be on screen during FirstStepDelay. Enabling the guide later also
        // restarts its cycle through OnEnable.
        guide.GameObject.SetActive(false);
        toggles[0].Transform.Parent!.GameObject.SetActive(false);

        // Built after the handler because it needs its LoadNext. Skipping therefore also stores
        // the tutorial as played, and a second press does nothing once leaving is set.
        var skip = Captioned(overlay, "btn_skip", "skip", Theme.CardHigh, Theme.Night, handler.LoadNext, Icons.ChevronRight, Theme.Caption);
        skip.GetComponent<UIRect>()!.Place(TopRight, V(-30, 30), V(250, 96));
        if (autoplay) Autoplay.Attach(offline: true);
        return handler;
    }

    public static Practice BuildPractice(bool autoplay = false)
    {
        var (court, flow) = BuildCourt();
        var hud = flow.hud;
        hud.goHint.SetActive(true);

        // The court's own buttons sit on the HUD's play view: the in-game interface comes and goes as one.
        var gameCanvas = hud.gameplay;
        // Gets no click action here, as the Practice it belongs to does not exist yet;
        // Practice.Start adds End to it.
        var end = IconButton(gameCanvas, "btn_end", Icons.Back, Theme.CardHigh, Theme.Night, null, 110);
        end.GetComponent<UIRect>()!.Place(TopLeft, V(30, 30), V(110, 110));
        var pill = Box(gameCanvas, "Baskets", Theme.Night.WithAlpha(0.82f), 48);
        pill.GetComponent<UIRect>()!.Place(Top, V(0, 36), V(420, 96));
        // Starts empty; ShowBaskets writes the translated caption and the count when Begin runs
        // and after each basket.
        var baskets = Label(pill.GameObject, "Text", "", Theme.Body, Theme.Ink, FontFace.Display, bold: true);
        baskets.GetComponent<UIRect>()!.Stretch();

        // A canvas of its own at 150 + 10 = 160, so End can hide the HUD's play view while the
        // menu stays up.
        var menu = ThemedCanvas("PracticeMenu", OverlaySortingOrder + 10);
        Art.Backdrop(menu);
        var safe = Rect(menu, "Safe").Place(Center, Vector2.Zero, Theme.Reference).GameObject;
        MenuBuilder.Brand(safe, 420);
        var card = Card(safe, "Card", Theme.Card);
        card.GetComponent<UIRect>()!.Place(Top, V(0, 700), V(920, 980));
        Local(card, "Title", "practice", Theme.Heading, Theme.Ink, FontFace.Display, bold: true, style: LText.CaseStyle.UpperCase)
            .GetComponent<UIRect>()!.Place(Top, V(0, 50), V(820, 90));
        var hint = Local(card, "Hint", "practice_hint", Theme.Caption, Theme.InkMuted);
        hint.GetComponent<UIRect>()!.Place(Top, V(0, 160), V(820, 150));
        Button Choice(string name, string key, string icon, Color face, Color depth, float y) => LauncherBuilder.ChoiceButton(card, name, key, icon, face, depth, y);
        var practise = Choice("btn_practice", "practice_start", Icons.Ball, Theme.Orange, Theme.OrangeDeep, 370);
        var login = Choice("btn_login", "sign_in", Icons.Person, Theme.Blue, Theme.BlueDeep, 570);
        var back = Choice("btn_back", "back", Icons.Back, Theme.CardHigh, Theme.Stroke, 770);

        // Sits on a separate object, not under the court root or the play view, because End
        // deactivates both and the component must outlive that to handle the next Begin.
        var practice = (Practice)new GameObject(nameof(Practice)).AddComponent(new Practice
        {
            shootLine = FirstLine(court),
            playerController = flow.playerController,
            hud = hud,
            m_gameCanvas = gameCanvas,
            m_gameWorld = court.root,
            m_menuCanvas = menu,
            m_btnPractice = practise,
            m_btnLogin = login,
            m_btnGoBack = back,
            btnEnd = end,
            labelBaskets = baskets,
        });
        if (autoplay) Autoplay.Attach(offline: true);
        return practice;
    }

    private static GameObject Overlay(string name)
    {
        var root = new GameObject(name);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = OverlaySortingOrder;
        root.AddComponent<UIRect>().Stretch();
        return root;
    }

    /// <summary>
    /// The zero positions are placeholders: SwipeGuide.Update places the hand, ring and dots each
    /// frame. It reads their sizes back from SizeDelta, so the sizes given here are the ones that
    /// show.
    /// </summary>
    private static SwipeGuide BuildGuide(GameObject overlay, PlayerController controller)
    {
        var area = Rect(overlay, "SwipeGuide").Stretch();
        var press = Circle(area.GameObject, "Press", Theme.Ink, TopLeft, Vector2.Zero, 120);
        var dots = new Image[10];
        for (int i = 0; i < dots.Length; i++)
        {
            // Diameters grow from 22 for dot 0, at the start of the swipe, to 22 + 9 * 2.2 = 41.8
            // for dot 9 at its end.
            var size = 22f + i * 2.2f;
            dots[i] = Circle(area.GameObject, "Dot" + i, Theme.Orange, TopLeft, Vector2.Zero, size);
        }
        var hand = Rect(area.GameObject, "Hand").Place(TopLeft, Vector2.Zero, V(190, 190));
        // A dark copy under the hand keeps it readable over the bright floor and the jerseys.
        var shadow = Icon(hand.GameObject, "Shadow", Icons.Hand, 178, Theme.Night);
        shadow.GetComponent<UIRect>()!.Stretch(-6, -2, 6, 2);
        var glyph = Icon(hand.GameObject, "Glyph", Icons.Hand, 170, Theme.Gold);
        glyph.GetComponent<UIRect>()!.Stretch();
        // One alpha fades the hand and its shadow together; the ring and dots lie outside this
        // group, and SwipeGuide fades them through their own colours.
        var group = hand.GameObject.AddComponent<CanvasGroup>();
        return (SwipeGuide)area.GameObject.AddComponent(new SwipeGuide
        {
            area = area, hand = hand, handGroup = group, press = press, dots = dots, controller = controller,
        });
    }

    private static (GameObject dialog, Text message, Text hint) BuildMessageBox(GameObject overlay)
    {
        var box = Card(overlay, "MessageBox", Theme.Card.WithAlpha(0.96f));
        // Between the hoop and the player: the backboard stays in sight above it.
        // Left of the power bar, which stays in full view.
        box.GetComponent<UIRect>()!.Place(TopLeft, V(30, 600), V(740, 460));
        var message = Label(box, "Message", "", Theme.Body, Theme.Ink, align: TextAlign.MiddleCenter);
        // The 96 kept free at the bottom clears the hint, which takes up 24 + 70 = 94 there.
        message.GetComponent<UIRect>()!.Stretch(36, 26, 36, 96);
        // Messages come from the language table and vary in length, so the text wraps and may
        // shrink, but not below size 24.
        message.Wrap = true;
        message.BestFit = true;
        message.MinFontSize = 24;
        // ExecuteStep shows this only for steps that expect a tap.
        var hint = Local(box, "TapToContinue", "tap_to_continue", Theme.Caption, Theme.Orange, FontFace.Display, bold: true, style: LText.CaseStyle.UpperCase);
        hint.GetComponent<UIRect>()!.Place(Bottom, V(0, -24), V(680, 70));
        // The hint breathes on real time: the game stands still while it shows.
        Tween.Fade(hint, 0.35f, 0.7f).SetUnscaledTime().SetPingPong(-1);
        return (box, message, hint);
    }

    private static Toggle[] BuildBasketBoxes(GameObject overlay)
    {
        // Where a match keeps its scoreboard.
        var row = Rect(overlay, "BasketBoxes").Place(Top, V(0, 36), V(480, 150)).GameObject;
        var toggles = new Toggle[TutorialHandler.BasketsToTick];
        for (int i = 0; i < toggles.Length; i++)
        {
            // A light rim around a dark well, readable over the crowd behind the hoop.
            var cell = Box(row, "Basket" + i, Theme.Ink.WithAlpha(0.9f), 30);
            // Cells are 135 wide at a pitch of 165, starting at 7.5, 172.5 and 337.5; the last
            // ends at 472.5, leaving the same 7.5 margin in the 480 row. A larger BasketsToTick
            // needs a wider row, as a fourth cell would start at 502.5.
            cell.GetComponent<UIRect>()!.Place(Left, V(i * 165 + 7.5f, 0), V(135, 135));
            Box(cell.GameObject, "Well", Theme.Night.WithAlpha(0.95f), 25).GetComponent<UIRect>()!.Stretch(7, 7, 7, 7);
            var tick = Icon(cell.GameObject, "Tick", Icons.Ball, 100, Theme.Orange);
            tick.GetComponent<UIRect>()!.Stretch();
            // The toggle must sit on the cell itself: the handler hides and shows cells through
            // it, and BuildTutorial takes its parent to be the whole row.
            var toggle = cell.GameObject.AddComponent<Toggle>();
            // The player cannot tick a box by tapping it; TutorialHandler.OnScore sets IsOn as
            // baskets are made.
            toggle.Interactable = false;
            toggle.Graphic = tick;
            toggles[i] = toggle;
        }
        return toggles;
    }
}
