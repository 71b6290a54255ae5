using System.Collections;
using System.Numerics;
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// The match flow: brings both avatars in, starts the shared round clock, runs the countdown and
/// the whistle, keeps the score labels and the player registry, declares the result and hands the
/// menu back through <see cref="Game_Events.OnGameEnds"/>.
/// </summary>
public sealed class GameManager : Singleton<GameManager>
{
    public GameObject? gameplay;
    public GameObject? menu;
    public RoomTimer? roomTimer;
    public Transform? hoop;
    public string templatePath = "Player";
    public readonly Dictionary<int, HCPlayer> players = new();
    /// <summary>The overlay faded out when the countdown starts.</summary>
    public Graphic? alpha;
    public Text? labelScoreBlue, labelScoreRed;
    public Text? labelBeginCountdown;
    public Text? labelRoundTime;
    public Text? labelBlueName, labelRedName;
    public ResultTable resultTableWin = new(), resultTableLose = new();
    public Image? imgBlue, imgRed;

    /// <summary>Seconds the set-up routine waits before it looks at the registry.</summary>
    public float setupDelay = 3;
    /// <summary>Seconds the result panel is shown before the room is left.</summary>
    public float resultDelay = 3;

    private readonly GameEventHandler onMatched;
    private readonly GameEventHandler onScore;
    private readonly GameEventHandler onLeftRoom;
    private TweenHandle countdown, countdownPulse, roundLabel;

    public GameManager()
    {
        onMatched = Event_OnMatched;
        onScore = OnScore;
        onLeftRoom = OnLeftRoom;
    }

    public static RoomProperties? roomProperties => MatchMaker.Instance?.roomProperties;

    public static GameMode Mode => roomProperties is { } p ? (GameMode)p.mode : GameMode.ShootingRace;

    protected override void Awake()
    {
        base.Awake();
        if (!IsRegisteredInstance) return;
        GameEvents.Register(Game_Events.OnMatched, onMatched);
        GameEvents.Register(Game_Events.OnScore, onScore);
        GameEvents.Register(Game_Events.OnLeftRoom, onLeftRoom);
    }

    protected override void OnDestroy()
    {
        if (IsRegisteredInstance)
        {
            GameEvents.Unregister(Game_Events.OnMatched, onMatched);
            GameEvents.Unregister(Game_Events.OnScore, onScore);
            GameEvents.Unregister(Game_Events.OnLeftRoom, onLeftRoom);
        }
        base.OnDestroy();
    }

    // ---- registry ---------------------------------------------------------------------------

    public void RegisterPlayer(HCPlayer player, Owner owner, Team team)
    {
        players[(int)owner] = player;
        players[(int)team] = player;
        if (owner == Owner.Remote) player.Initialize(null);
    }

    public HCPlayer? GetPlayer(Owner owner) => players.TryGetValue((int)owner, out var p) && !p.IsDestroyed ? p : null;

    public HCPlayer? GetPlayer(Team team) => players.TryGetValue((int)team, out var p) && !p.IsDestroyed ? p : null;

    // ---- match announced --------------------------------------------------------------------

    private void Event_OnMatched(object? sender, object? args)
    {
        resultDeclared = false;
        var record = args;
        var team = MatchPlayers.TeamOf(record);
        Log.Info($"@Event_OnMatched Matched with {MatchPlayers.Nickname(record)} his team {team}");
        if (MatchPlayers.IsBot(record))
        {
            var bot = Templates.Instantiate(templatePath, Vector3.Zero, Quaternion.Identity);
            MatchPlayers.EnsureTeam(record, team);
            MatchPlayers.Arrive(bot, record);
        }
        MatchRelay.Current?.Instantiate(templatePath, Vector3.Zero, Quaternion.Identity);
        StartRoutine(SetUp());
    }

    private IEnumerator SetUp()
    {
        yield return new WaitForSeconds(setupDelay);
        yield return new WaitUntil(() => players.Count > 3);
        Log.Info("GameManager.cs  everything is ready initiating room count down!");
        var timer = roomTimer!;
        timer.SetMode(Mode, roomProperties?.rule ?? (int)timer.roundTime);
        labelRoundTime?.GameObject.SetActive(Mode == GameMode.ShootingRace);
        // Installed before the master publishes, and replayed by the clock if the start already came.
        timer.Install(CountdownStart, Whistle,
            Mode == GameMode.ShootingRace ? () => GameEvents.Raise(Game_Events.OnRoundTimeEnd, null) : null);
        if (MatchRelay.IsMasterClient) timer.Initialize();
    }

    private void CountdownStart()
    {
        if (alpha != null) Tween.Fade(alpha, 0, 0.5f);
        if (labelBlueName != null) labelBlueName.Value = GetPlayer(Team.blue)?.nickname ?? "";
        if (labelRedName != null) labelRedName.Value = GetPlayer(Team.red)?.nickname ?? "";
        var t = (float)(roomTimer!.beginTime - roomTimer.seconds);
        StartCountdownLabel(t);
        resultTableWin.gameObj?.SetActive(false);
        resultTableLose.gameObj?.SetActive(false);
        menu?.SetActive(false);
        gameplay?.SetActive(true);
        var local = GetPlayer(Owner.Local);
        if (imgBlue != null) imgBlue.Sprite = local?.team == Team.blue ? Avatars.GetUser() : Avatars.GetRandom();
        if (imgRed != null) imgRed.Sprite = local?.team == Team.red ? Avatars.GetUser() : Avatars.GetRandom();
        if (labelScoreBlue != null) labelScoreBlue.Value = "0";
        if (labelScoreRed != null) labelScoreRed.Value = "0";
        GameEvents.Raise(Game_Events.OnWhistleBegin, null);
        MatchEconomy.TakeStake(roomProperties, MatchRelay.Current?.RoomName, GetPlayer(Owner.Remote)?.bIsBot ?? true);
    }

    /// <summary>3-2-1: the label reads the integer part of the remaining value plus one, pulsing meanwhile.</summary>
    private void StartCountdownLabel(float seconds)
    {
        var label = labelBeginCountdown;
        if (label == null) return;
        countdown.Cancel();
        countdownPulse.Cancel();
        if (seconds <= 0)
        {
            // The begin phase is already over (a start instant processed late): no countdown.
            label.Transform.LocalScale = Vector3.One;
            label.GameObject.SetActive(false);
            return;
        }
        label.GameObject.SetActive(true);
        label.Value = "3";
        label.Transform.LocalScale = Vector3.One;
        countdown = Tween.Value(label.GameObject, 3f, 0f, seconds, v => label.Value = CountdownText((int)v + 1))
            .OnComplete(() =>
            {
                countdownPulse.Cancel();
                label.Transform.LocalScale = Vector3.One;
                label.GameObject.SetActive(false);
            });
        countdownPulse = Tween.Scale(label.GameObject, 2f, 0.5f).SetEase(Ease.OutExpo).SetPingPong((int)(seconds + 0.5f));
    }

    private static string CountdownText(int n) => NumberText.Of(n);

    private void Whistle()
    {
        var timer = roomTimer!;
        var remaining = (float)(timer.roundTime - timer.seconds);
        var from = (int)timer.roundTime;
        roundLabel.Cancel();
        if (labelRoundTime != null && Mode == GameMode.ShootingRace && remaining > 0)
        {
            var label = labelRoundTime;
            label.Value = NumberText.Of(from);
            int shown = from;
            roundLabel = Tween.Value(label.GameObject, from, 0f, remaining, v =>
            {
                // Only a changed whole second makes a new string.
                if ((int)v == shown) return;
                shown = (int)v;
                label.Value = NumberText.Of(shown);
            }).OnComplete(() => label.Value = "0");
        }
        GameEvents.Raise(Game_Events.OnWhistleCompleted, null);
    }

    // ---- score and result ---------------------------------------------------------------------

    /// <summary>A basket: 3 more on the scoring side's label.</summary>
    public void OnScore(object? sender, object? args)
    {
        var team = ((ArgsTeam)args!).team;
        var label = team switch { Team.red => labelScoreRed, Team.blue => labelScoreBlue, _ => null };
        if (label == null) return;
        int.TryParse(label.Value, out var value);
        label.Value = NumberText.Of(value + 3);
    }

    /// <summary>Practice and tutorial baskets do not move the match labels.</summary>
    public void Tutorial() => GameEvents.Unregister(Game_Events.OnScore, onScore);

    /// <summary>Result of the last declared match (for the versus screen and tests).</summary>
    public Result? LastResult { get; private set; }

    private bool resultDeclared;

    /// <summary>Sets both score labels to a match's final score (from the result event).</summary>
    public void ShowFinalScores(int blue, int red)
    {
        if (labelScoreBlue != null) labelScoreBlue.Value = blue.ToString();
        if (labelScoreRed != null) labelScoreRed.Value = red.ToString();
    }

    public void DeclareResults(Result result, int scoreLocal, int scoreRemote)
    {
        // One result per match: a late second path (the opponent leaving during the result
        // panel, a repeated result event) must not report statistics or a prize twice.
        if (resultDeclared)
        {
            Log.Info($"GameManager.cs result {result} ignored: this match's result was already declared");
            return;
        }
        resultDeclared = true;
        resultTableWin.gameObj?.SetActive(false);
        resultTableLose.gameObj?.SetActive(false);
        var reward = MatchReward.For(result, roomProperties);
        var table = result == Result.Lose ? resultTableLose : resultTableWin;
        table.gameObj?.SetActive(true);
        if (table.labelResult != null) table.labelResult.Value = Localization.GetText(reward.textKey);
        if (table.labelLocalScore != null) table.labelLocalScore.Value = scoreLocal.ToString();
        if (table.labelRemoteScore != null) table.labelRemoteScore.Value = scoreRemote.ToString();
        AudioPlayer.Instance?.PlaySFX("buzzer");
        MatchEconomy.ReportResult(result, scoreLocal, roomProperties);
        Log.Info($"Result is {result} , Local score {scoreLocal} , Earning {reward.earning} , Experience {reward.experience}");
        LastResult = result;
        StartRoutine(EndRoutine(result));
    }

    private IEnumerator EndRoutine(Result result)
    {
        yield return new WaitForSeconds(resultDelay);
        Log.Info("GameManager.cs leaving the match's room after the result");
        MatchRelay.Current?.LeaveRoom();
        yield return new WaitUntil(() => !MatchRelay.InRoom);
        MatchRelay.Current?.Disconnect();
        yield return new WaitUntil(() => !MatchRelay.IsConnected);
        GameEvents.Raise(Game_Events.OnLeftRoom, null);
        menu?.SetActive(true);
        gameplay?.SetActive(false);
        MatchesPlayed.Add();
        Log.Info("GameManager.cs the match has ended: back to the menu");
        GameEvents.Raise(Game_Events.OnGameEnds, new ResultArgs(result, roomProperties));
    }

    /// <summary>This match's result is declared (the result panel is up or the match is being left).</summary>
    public bool ResultDeclared => resultDeclared;

    /// <summary>Leaving mid-match: a loss, with no statistics; the stake stays taken.</summary>
    public void OnPressedExit()
    {
        MatchRelay.Current?.Disconnect();
        GameEvents.Raise(Game_Events.OnLeftRoom, null);
        menu?.SetActive(true);
        gameplay?.SetActive(false);
        LastResult = Result.Lose;
        MatchesPlayed.Add();
        GameEvents.Raise(Game_Events.OnGameEnds, new ResultArgs(Result.Lose, roomProperties));
    }

    private void OnLeftRoom(object? sender, object? args)
    {
        foreach (var p in players.Values)
        {
            if (p.IsDestroyed || p.GameObject.IsDestroyed) continue;
            Log.Info("Player with name " + p.Name + " is destroyed.");
            GameObject.Destroy(p.GameObject);
        }
        players.Clear();
        roomTimer?.ClearPending();
    }
}
