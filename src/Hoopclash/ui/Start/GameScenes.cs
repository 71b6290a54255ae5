using System.Collections;
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>The game's scenes and what each is made of.</summary>
public static class GameScenes
{
    public const string Main = "Main";
    public const int MainIndex = 1;

    /// <summary>
    /// The match notices ("Basket!") sit under the match HUD's canvas (order 100): the pause menu
    /// there must cover them, and the band never overlaps the scores or the power bar.
    /// </summary>
    public const int NoticeSortingOrder = 90;

    /// <summary>The run's result when it was asked to quit after one match.</summary>
    public static Result? LastResult { get; private set; }

    public static void Register(SceneManager scenes, GameLaunch launch, GameServices services)
    {
        // The court's pictures, the cosmetics' icons and patterns and the synthesised sounds are made while the
        // launcher waits for sign-in, not on the frame the scene appears; a start that began them already is waited for.
        scenes.Register(new SceneDefinition(Main, MainIndex, scene => BuildMain(launch, services),
            (_, _) => TakePreparing() ?? PrepareMain()));
        scenes.Register(new SceneDefinition(LauncherBuilder.Name, Launcher.LauncherIndex, scene => BuildLauncher(launch, services)));
        PracticeScenes.Register(scenes, launch);
    }

    private static readonly object PreparingLock = new();
    private static Task? _preparing;

    /// <summary>
    /// Begins making the main scene's pictures and sounds on other threads now, before the launcher asks for the
    /// scene: a start calls this as soon as it knows it will show the menu, so they are ready by the time the player
    /// is signed in. The main scene's next load waits for this work instead of doing it again.
    /// </summary>
    public static void StartPreparingMain()
    {
        lock (PreparingLock) _preparing ??= PrepareMain();
    }

    private static Task? TakePreparing()
    {
        lock (PreparingLock)
        {
            var started = _preparing;
            _preparing = null;
            return started;
        }
    }

    // The match HUD built with the menu shows the profile pictures and the HUD's clocks: painted here as well.
    private static Task PrepareMain() => Task.WhenAll(
        Task.Run(MatchSceneBuilder.PrepareTextures),
        Task.Run(Cosmetics.Prepare),
        Task.Run(() => _ = SoundBank.Clips),
        Task.Run(() => _ = Avatars.Pictures),
        Task.Run(HudArt.Prepare));

    /// <summary>The first scene: the launcher signs in and loads the main scene behind its loading screen.</summary>
    public static void BuildLauncher(GameLaunch launch, GameServices services)
    {
        Install(services);
        LauncherBuilder.Build(new LauncherOptions
        {
            Test = launch.Scripted && launch.Login == null,
            Login = launch.Login,
            SkipNameInput = launch.Scripted,
            // A sign-in method named on the command line is a scripted start: no tutorial first.
            PassTutorial = launch.Login != null,
            Desktop = services.Desktop,
            ServicesReady = services.Ready,
        });
    }

    /// <summary>
    /// Puts the run's services into the game's static hubs: the player record reaches the backend, the
    /// match and the dressing reach the relay, and the match's snapshot types are known to the relay.
    /// A test that builds its own services calls this too.
    /// </summary>
    public static void Install(GameServices services)
    {
        SnapshotTypes.Register(services.Relay);
        Database.Use(services.Backend);
        Database.facebookManager.Network = services.Social;
        Database.gpGameServices.Platform = services.PlatformSignIn;
        MatchRelay.Current = new RelayMatchRoom(services.Relay, services.Views);
        CosmeticRelay.Relay = services.Relay;
        SocialServices.Install(services);
    }

    /// <summary>Longest a quitting run waits for backend answers and for its claim to be settled.</summary>
    public const float QuitWaitSeconds = MatchEconomy.StatusPatience + 35f;

    /// <summary>A scripted run's quick start could not begin its search (the run ends without a match).</summary>
    public static bool QuickStartRefused { get; private set; }

    private static void QuitWhenAnswered(IGameBackend? backend)
    {
        var host = GameHost.Current;
        var since = Time.realtimeSinceStartup;
        IEnumerator Wait()
        {
            // One frame first, so calls the match's end starts in this frame are counted.
            yield return null;
            bool Busy() => backend is { PendingCalls: > 0 } || MatchEconomy.Unsettled > 0;
            while (Busy() && Time.realtimeSinceStartup - since < QuitWaitSeconds) yield return null;
            if (Busy()) Log.Warning($"GameScenes quitting with {backend?.PendingCalls} backend calls unanswered and {MatchEconomy.Unsettled} claims unsettled");
            host?.Quit();
        }
        if (TimeKeeper.Instance is { } keeper) keeper.StartRoutine(Wait());
        else host?.Quit();
    }

    /// <summary>Takes the services out of the static hubs again (a test that installed them, at its end).</summary>
    public static void Uninstall()
    {
        Database.Use(null);
        MatchRelay.Current = null;
        CosmeticRelay.Relay = null;
        SocialServices.Uninstall();
    }

    /// <summary>The main scene: services of the scene, the menu and the match.</summary>
    public static void BuildMain(GameLaunch launch, GameServices services)
    {
        Install(services);
        new GameObject("TimeKeeper").AddComponent<TimeKeeper>();
        new GameObject("Localization").AddComponent<Localization>();
        AudioPlayer.Create();
        InGameNotification.Create(sortingOrder: NoticeSortingOrder);
        NotificationToast.Create(services.Notifications);
        var mm = MatchMaker.Create(services.Relay);
        if (launch.AiMatchTime is { } wait) mm.aiMatchTime = wait;
        new GameObject(nameof(TestAttackDefender)).AddComponent<TestAttackDefender>().active = launch.Harness;

        new GameObject("ConnectionWatch").AddComponent<ConnectionWatch>().relay = services.Relay;
        Dialog.Create();
        AdmobHandler.Create(services.Ads);
        var menu = MenuBuilder.Build(new MenuOptions
        {
            Relay = services.Relay,
            Desktop = services.Desktop,
            ServerAddress = launch.ServerAddress,
            QuickStart = launch.Quick,
            StartPage = launch.StartPage,
            Store = services.Store,
            Ads = services.Ads,
            Notifications = services.Notifications,
        });
        MatchSetup.Build(menu.GameObject, launch);
        Log.Info("GameScenes.cs the main scene is built");

        if (launch.ExitAfterMatch || launch.Autoplay)
        {
            // Nobody is there to answer the gold message of a scripted run: it ends, saying why (no result: exit 3).
            menu.QuickStartRefused += reason =>
            {
                QuickStartRefused = true;
                Console.WriteLine("MATCH ENDED: " + reason);
                QuitWhenAnswered(services.Backend);
            };
        }
        if (launch.ExitAfterMatch)
        {
            var played = 0;
            GameEvents.Register(Game_Events.OnGameEnds, (_, args) =>
            {
                if (args is not ResultArgs r) return;
                if (ConnectionWatch.LostDuringMatch)
                {
                    // No result to report: the run ends without one (a non-zero exit for scripted clients).
                    Log.Warning("MATCH ENDED: the connection to the game server was lost");
                    Console.WriteLine("MATCH ENDED: the connection to the game server was lost");
                    QuitWhenAnswered(services.Backend);
                    return;
                }
                LastResult = r.result;
                played++;
                Log.Info("MATCH RESULT: " + r.result);
                Console.WriteLine("MATCH RESULT: " + r.result);
                if (played < launch.Matches && launch.Quick is { } q)
                {
                    // The next match of the series, as a player pressing the same room again.
                    TimeKeeper.Instance?.Task(2f, () => menu.StartQuick(q.mode, q.league));
                    return;
                }
                // The claim and statistics calls are answered, and the claim settled (or given up), before the game quits.
                QuitWhenAnswered(services.Backend);
            });
        }
    }
}
