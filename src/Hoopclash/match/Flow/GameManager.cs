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
    public HudImage? alpha;
    public HudText? labelScoreBlue, labelScoreRed;
    public HudText? labelBeginCountdown;
    public HudText? labelRoundTime;
    public HudText? labelBlueName, labelRedName;
    public ResultTable resultTableWin = new(), resultTableLose = new();
    public HudImage? imgBlue, imgRed;

    /// <summary>Seconds the set-up routine waits before it looks at the registry.</summary>
    public float setupDelay = 3;
    /// <summary>Seconds the result panel is shown before the room is left.</summary>
    public float resultDelay = 3;

    private readonly GameEventHandler onMatched;
    private readonly GameEventHandler onScore;
    private readonly GameEventHandler onLeftRoom;
    private Routine? countdown, roundLabel;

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
        alpha?.FillOver(alpha.fillAmount, 0, 0.5f);
        if (labelBlueName != null) labelBlueName.text = GetPlayer(Team.blue)?.nickname ?? "";
        if (labelRedName != null) labelRedName.text = GetPlayer(Team.red)?.nickname ?? "";
        var t = (float)(roomTimer!.beginTime - roomTimer.seconds);
        if (countdown != null) StopRoutine(countdown);
        countdown = StartRoutine(CountDown(t));
        resultTableWin.gameObj?.SetActive(false);
        resultTableLose.gameObj?.SetActive(false);
        menu?.SetActive(false);
        gameplay?.SetActive(true);
        var local = GetPlayer(Owner.Local);
        if (imgBlue != null) imgBlue.picture = local?.team == Team.blue ? Avatars.GetUser() : Avatars.GetRandom();
        if (imgRed != null) imgRed.picture = local?.team == Team.red ? Avatars.GetUser() : Avatars.GetRandom();
        if (labelScoreBlue != null) labelScoreBlue.text = "0";
        if (labelScoreRed != null) labelScoreRed.text = "0";
        GameEvents.Raise(Game_Events.OnWhistleBegin, null);
        MatchEconomy.TakeStake(roomProperties);
    }

    /// <summary>3-2-1: the label reads the integer part of the remaining value plus one.</summary>
    private IEnumerator CountDown(float seconds)
    {
        var label = labelBeginCountdown;
        label?.GameObject.SetActive(true);
        float elapsed = 0;
        while (elapsed < seconds)
        {
            var value = 3f * (1 - elapsed / seconds);
            if (label != null) label.text = ((int)value + 1).ToString();
            var pulse = 1 + MathF.Abs(MathF.Sin(elapsed * MathF.PI * 2)); // ping-pong 1..2 every 0.5 s
            if (label != null) label.Transform.LocalScale = new Vector3(pulse);
            yield return null;
            elapsed += Time.deltaTime;
        }
        if (label != null)
        {
            label.GameObject.SetActive(false);
            label.Transform.LocalScale = Vector3.One;
        }
    }

    private void Whistle()
    {
        var timer = roomTimer!;
        var remaining = (float)(timer.roundTime - timer.seconds);
        if (roundLabel != null) StopRoutine(roundLabel);
        roundLabel = StartRoutine(RoundLabel((int)timer.roundTime, remaining));
        GameEvents.Raise(Game_Events.OnWhistleCompleted, null);
    }

    private IEnumerator RoundLabel(int from, float seconds)
    {
        float elapsed = 0;
        while (elapsed < seconds)
        {
            if (labelRoundTime != null) labelRoundTime.text = ((int)(from * (1 - elapsed / seconds))).ToString();
            yield return null;
            elapsed += Time.deltaTime;
        }
        if (labelRoundTime != null) labelRoundTime.text = "0";
    }

    // ---- score and result ---------------------------------------------------------------------

    /// <summary>A basket: 3 more on the scoring side's label.</summary>
    public void OnScore(object? sender, object? args)
    {
        var team = ((ArgsTeam)args!).team;
        var label = team switch { Team.red => labelScoreRed, Team.blue => labelScoreBlue, _ => null };
        if (label == null) return;
        int.TryParse(label.text, out var value);
        label.text = (value + 3).ToString();
    }

    /// <summary>Practice and tutorial baskets do not move the match labels.</summary>
    public void Tutorial() => GameEvents.Unregister(Game_Events.OnScore, onScore);

    /// <summary>Result of the last declared match (for the versus screen and tests).</summary>
    public Result? LastResult { get; private set; }

    public void DeclareResults(Result result, int scoreLocal, int scoreRemote)
    {
        resultTableWin.gameObj?.SetActive(false);
        resultTableLose.gameObj?.SetActive(false);
        var reward = MatchReward.For(result, roomProperties);
        var table = result == Result.Lose ? resultTableLose : resultTableWin;
        table.gameObj?.SetActive(true);
        if (table.labelResult != null) table.labelResult.text = Localization.GetText(reward.textKey);
        if (table.labelLocalScore != null) table.labelLocalScore.text = scoreLocal.ToString();
        if (table.labelRemoteScore != null) table.labelRemoteScore.text = scoreRemote.ToString();
        AudioPlayer.Instance?.PlaySFX("buzzer");
        MatchEconomy.ReportResult(result, scoreLocal, roomProperties);
        Log.Info($"Result is {result} , Local score {scoreLocal} , Earning {reward.earning} , Experience {reward.experience}");
        LastResult = result;
        StartRoutine(EndRoutine(result));
    }

    private IEnumerator EndRoutine(Result result)
    {
        yield return new WaitForSeconds(resultDelay);
        MatchRelay.Current?.LeaveRoom();
        yield return new WaitUntil(() => !MatchRelay.InRoom);
        MatchRelay.Current?.Disconnect();
        yield return new WaitUntil(() => !MatchRelay.IsConnected);
        GameEvents.Raise(Game_Events.OnLeftRoom, null);
        menu?.SetActive(true);
        gameplay?.SetActive(false);
        GameEvents.Raise(Game_Events.OnGameEnds, new ResultArgs(result, roomProperties));
    }

    /// <summary>Leaving mid-match: a loss, with no statistics; the stake stays taken.</summary>
    public void OnPressedExit()
    {
        MatchRelay.Current?.Disconnect();
        GameEvents.Raise(Game_Events.OnLeftRoom, null);
        menu?.SetActive(true);
        gameplay?.SetActive(false);
        LastResult = Result.Lose;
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
