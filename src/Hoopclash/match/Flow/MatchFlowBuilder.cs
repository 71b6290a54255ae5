/*
 * Builds the HUD first, because the later components take its widgets as fields. It then makes
 * three scene objects: one pairing GameManager with RoomTimer, one pairing GameServer with
 * TurnTimer, and one for PlayerHandler, which also gets the swipe controller created under the
 * HUD's gameplay root. The finished set is returned as a MatchFlow, so callers hold direct
 * references and need not search the scene.
 */
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>The flow objects of one match scene, as <see cref="MatchFlowBuilder"/> wired them.</summary>
public sealed class MatchFlow
{
    public required GameManager gameManager;
    public required RoomTimer roomTimer;
    public required GameServer gameServer;
    public required TurnTimer turnTimer;
    public required PlayerHandler playerHandler;
    public required PlayerController playerController;
    public required MatchHud hud;
}

/// <summary>
/// Puts the match flow into a built match scene: the flow with its round clock, the authority with
/// its turn clock, placement, the swipe input, and the HUD they drive.
/// </summary>
public static class MatchFlowBuilder
{
    /// <param name="scene">The court, hoop and lines (<see cref="MatchSceneBuilder.Build"/>).</param>
    /// <param name="menu">The menu view shown outside a match, when the scene has one.</param>
    public static MatchFlow Build(MatchSceneRefs scene, GameObject? menu = null, Transform? parent = null)
    {
        // An existing keeper is reused, so building another scene adds no second one. MatchEconomy
        // also relies on it: its ticket polling stops when there is no instance.
        if (TimeKeeper.Instance == null) new GameObject("TimeKeeper", parent).AddComponent<TimeKeeper>();
        var hud = MatchHudBuilder.Build(parent);

        var controllerGo = new GameObject("PlayerController", hud.gameplay.Transform);
        // The object initializer runs before AddComponent is called, so the component already has
        // its HUD references when it is attached. The flow components below follow the same
        // pattern.
        var controller = (PlayerController)controllerGo.AddComponent(new PlayerController
        {
            slider = hud.powerMarker,
            threshold = hud.powerFill,
            image = hud.touchSurface,
            eventTrigger = hud.touchTrigger,
        });
        controller.Refused += reason => hud.ShowSwipeNote(SwipeRefusals.Key(reason));

        var flowGo = new GameObject("GameManager", parent);
        // The clock is added before the manager because the manager's initializer needs the
        // reference.
        var roomTimer = flowGo.AddComponent<RoomTimer>();
        var gm = (GameManager)flowGo.AddComponent(new GameManager
        {
            gameplay = hud.gameplay,
            menu = menu,
            roomTimer = roomTimer,
            hoop = scene.hoop,
            templatePath = PlayerTemplate.PlayerName,
            alpha = hud.alpha,
            labelScoreBlue = hud.labelScoreBlue,
            labelScoreRed = hud.labelScoreRed,
            labelBeginCountdown = hud.labelBeginCountdown,
            labelRoundTime = hud.labelRoundTime,
            labelBlueName = hud.labelBlueName,
            labelRedName = hud.labelRedName,
            resultTableWin = hud.resultTableWin,
            resultTableLose = hud.resultTableLose,
            imgBlue = hud.imgBlue,
            imgRed = hud.imgRed,
        });

        var serverGo = new GameObject("GameServer", parent);
        var turnTimer = serverGo.AddComponent<TurnTimer>();
        var server = (GameServer)serverGo.AddComponent(new GameServer
        {
            turnTimer = turnTimer,
            imgBlueTurn = hud.imgBlueTurn,
            imgRedTurn = hud.imgRedTurn,
            goPowerBar = hud.goPowerBar,
            gameplayFX = scene.gameplayFX,
        });

        // Comes after the controller, which it takes as a field.
        var handler = (PlayerHandler)new GameObject("PlayerHandler", parent).AddComponent(new PlayerHandler
        {
            shootLineBlue = scene.shootLineBlue,
            shootLineRed = scene.shootLineRed,
            posAttacker = scene.posAttacker,
            posDefender = scene.posDefender,
            playerController = controller,
            inGameMenu = hud.inGameMenu,
        });

        // Hiding gameplay comes last, once everything is wired; the swipe controller's object sits
        // under this root. With no menu given, nothing is shown in its place.
        hud.gameplay.SetActive(false);
        menu?.SetActive(true);
        return new MatchFlow
        {
            gameManager = gm, roomTimer = roomTimer, gameServer = server, turnTimer = turnTimer,
            playerHandler = handler, playerController = controller, hud = hud,
        };
    }
}
