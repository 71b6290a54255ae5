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

    public static void Register(SceneManager scenes, GameLaunch launch) =>
        scenes.Register(new SceneDefinition(Main, MainIndex, scene => BuildMain(launch)));

    /// <summary>The main scene: services of the scene, the start screen and the match.</summary>
    public static void BuildMain(GameLaunch launch)
    {
        new GameObject("TimeKeeper").AddComponent<TimeKeeper>();
        new GameObject("Localization").AddComponent<Localization>();
        AudioPlayer.Create();
        InGameNotification.Create(sortingOrder: NoticeSortingOrder);
        NotificationToast.Create();
        var mm = new GameObject("MatchMaker").AddComponent<MatchMaker>();
        if (launch.AiMatchTime is { } wait) mm.aiMatchTime = wait;

        new GameObject("ConnectionWatch").AddComponent<ConnectionWatch>();
        var menu = StartMenu.Build();
        menu.quickStart = launch.Quick;
        menu.serverAddress = launch.ServerAddress;
        MatchSetup.Build(menu.GameObject, launch);

        if (launch.ExitAfterMatch)
        {
            var played = 0;
            GameEvents.Register(Game_Events.OnGameEnds, (_, args) =>
            {
                if (args is not ResultArgs r) return;
                LastResult = r.result;
                played++;
                Log.Info("MATCH RESULT: " + r.result);
                Console.WriteLine("MATCH RESULT: " + r.result);
                if (played < launch.Matches && launch.Quick is { } q)
                {
                    // The next match of the series, as a player pressing the same room again.
                    TimeKeeper.Instance?.Task(2f, () => menu.Choose(q.mode, q.league));
                    return;
                }
                // Give the prize and statistics calls a moment to be answered before quitting.
                TimeKeeper.Instance?.Task(1.5f, () => GameHost.Current?.Quit());
            });
        }
    }
}
