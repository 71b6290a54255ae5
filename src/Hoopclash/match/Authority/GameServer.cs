using System.Numerics;
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// The attack/defend authority, on the relay's master client. Inputs from both sides come here,
/// are replayed as remote procedures on the acting avatar, and the master alone decides outcomes,
/// possession (event 101) and the result (event 102). This file holds the rules; what crosses the
/// relay is in GameServer.Relay.cs.
/// </summary>
public sealed partial class GameServer : Singleton<GameServer>
{
    public const string keyGameOver = "gameover";
    public const string ballTemplate = "BallBehaviour";
    /// <summary>Possession changes land this long after they are decided, on both clients.</summary>
    public const float switchDelay = 0.5f;
    /// <summary>Relay event of a turn change, master to the other client (not an input code).</summary>
    public const byte eventTurnChange = 101;
    /// <summary>Relay event of the match result, master to the other client (not an input code).</summary>
    public const byte eventMatchResult = 102;

    public float turnTime = 10;
    public bool bSendNow;
    public BallBehaviour? ball;
    public BallNetworking? ballNetworking;
    public Image? imgBlueTurn;
    public Image? imgRedTurn;
    public GameObject? goPowerBar;
    public HCPlayer? playerAttacker;
    public HCPlayer? playerDefender;
    public GameplayFX? gameplayFX;
    public TurnTimer? turnTimer;

    /// <summary>The current attacker may act: set when a turn is given, cleared from the moment it is decided to end.</summary>
    private bool turnOpen;
    /// <summary>This match's result is decided (here, or by the master's 102): nothing scores or acts after it.</summary>
    private bool gameOver;
    private static readonly LogThrottle RefusedInputs = new();
    /// <summary>
    /// From the moment a shot is accepted until its outcome (wind-up, flight, basket or miss): the turn
    /// clock neither warns nor rings meanwhile, so a last-moment shot is never overtaken by a timeout.
    /// </summary>
    public readonly Ref<bool> shotInPlay = new(false);
    /// <summary>A shot that never left the hand (its animation cut short) frees the clock after this long.</summary>
    public const float shotWindUpLimit = 3f;
    private float shotAcceptedAt;
    /// <summary>When this client last gave the ball to an attacker (game time); the other client's turn clock runs from it.</summary>
    private float turnGivenAt = -1;

    private readonly GameEventHandler onMatched;
    private readonly GameEventHandler onWhistleBegin;
    private readonly GameEventHandler onWhistleCompleted;
    private readonly GameEventHandler onLeftRoom;

    public GameServer()
    {
        onMatched = OnMatched;
        onWhistleBegin = OnWhistleBegin;
        onWhistleCompleted = OnWhistleCompleted;
        onLeftRoom = OnLeftRoom;
    }

    public static GameMode Mode => GameManager.Mode;

    /// <summary>The score that wins attack/defend; 12 without a matchmaker's room.</summary>
    public static int GetWinScore => GameManager.roomProperties?.rule is int r and > 0 ? r : 12;

    protected override void Awake()
    {
        base.Awake();
        if (!IsRegisteredInstance) return;
        turnTimer ??= GetComponent<TurnTimer>() ?? GameObject.AddComponent<TurnTimer>();
        GameEvents.Register(Game_Events.OnMatched, onMatched);
        GameEvents.Register(Game_Events.OnWhistleBegin, onWhistleBegin);
        GameEvents.Register(Game_Events.OnWhistleCompleted, onWhistleCompleted);
        GameEvents.Register(Game_Events.OnLeftRoom, onLeftRoom);
    }

    protected override void OnDestroy()
    {
        if (IsRegisteredInstance)
        {
            GameEvents.Unregister(Game_Events.OnMatched, onMatched);
            GameEvents.Unregister(Game_Events.OnWhistleBegin, onWhistleBegin);
            GameEvents.Unregister(Game_Events.OnWhistleCompleted, onWhistleCompleted);
            GameEvents.Unregister(Game_Events.OnLeftRoom, onLeftRoom);
        }
        base.OnDestroy();
    }

    // ---- set-up ---------------------------------------------------------------------------

    private void OnMatched(object? sender, object? args)
    {
        if (Mode != GameMode.AttackDefend || !MatchRelay.IsMasterClient || MatchRelay.Current == null) return;
        var go = MatchRelay.Current.InstantiateRoomObject(ballTemplate, Vector3.Zero, Quaternion.Identity);
        ball = go.GetComponent<BallBehaviour>();
        if (ball == null) { Log.Error("GameServer.cs the ball template has no BallBehaviour method id : OnMatched"); return; }
        ball.Set(false);
        ballNetworking = go.GetComponent<BallNetworking>() ?? go.AddComponent<BallNetworking>();
        MatchViews.InitializeNetworking(ballNetworking, go);
    }

    private void OnWhistleBegin(object? sender, object? args)
    {
        if (Mode != GameMode.AttackDefend || !MatchRelay.IsMasterClient) return;
        MatchRelay.TryGetRoomProperty(RoomTimer.key, out var raw);
        var start = raw == null ? MatchRelay.ServerTime : Convert.ToDouble(raw);
        turnTimer!.Constructor((float)start, turnTime, shotInPlay, OnRangOnce, OnRangTwice);
        playerAttacker = GameManager.Instance?.GetPlayer(Team.blue);
        RaiseTurnChange(Team.blue, "");
        SetTurn(Team.blue);
    }

    private void OnWhistleCompleted(object? sender, object? args)
    {
        if (Mode != GameMode.AttackDefend || !MatchRelay.IsMasterClient) return;
        turnTimer!.SetTimer();
    }

    // ---- inputs ---------------------------------------------------------------------------

    /// <summary>
    /// The match is over: decided here, told by the master, or (on the other client) marked "gameover" on the room.
    /// The master goes by its own decision only: any player in the room can set the mark, and one that stopped the
    /// master's match with it would leave the match without an end.
    /// </summary>
    public bool IsGameOver =>
        gameOver || (!MatchRelay.IsMasterClient && MatchRelay.TryGetRoomProperty(keyGameOver, out var over) && over is true);

    /// <summary>
    /// Whether <paramref name="player"/>'s side may make the input now: the attacker shoots, fakes and
    /// strafes, the defender blocks, steals and strafes; nothing while the ball flies except a block
    /// (which is meant for it), nothing between a turn's end and the next, nothing after the result.
    /// </summary>
    public bool MayAct(HCPlayer player, byte code)
    {
        if (IsGameOver || playerAttacker == null) return false;
        bool attacker = ReferenceEquals(player, playerAttacker);
        bool inFlight = ball?.inAir.Value ?? false;
        if (code == EventCode.Block) return !attacker && (turnOpen || inFlight);
        if (inFlight || !turnOpen) return false;
        return code switch
        {
            EventCode.Shoot or EventCode.Fake => attacker,
            EventCode.Steal => !attacker,
            EventCode.SLeft or EventCode.SRight => true,
            _ => false,
        };
    }

    /// <summary>Master: validates an input and replays it on every client.</summary>
    public void ProcessInput(Team team, byte code, float accuracy)
    {
        var player = GameManager.Instance?.GetPlayer(team);
        if (player == null)
        {
            Log.Error("Local Player is null.");
            return;
        }
        if (!MayAct(player, code))
        {
            RefusedInputs.Write(LogLevel.Info, $"GameServer.cs input {code} of {team} refused (attacker {playerAttacker?.team}, turn {(turnOpen ? "open" : "closed")}, game over {IsGameOver}) method id : ProcessInput");
            return;
        }
        string? procedure = code switch
        {
            EventCode.Shoot => RPCName.Shoot,
            EventCode.Block => RPCName.Block,
            EventCode.Steal => RPCName.Steal,
            EventCode.Fake => RPCName.Fake,
            EventCode.SRight when player.currentLane <= 0 && MatchViews.IsIdle(player) => RPCName.SRight,
            EventCode.SLeft when player.currentLane >= 0 && MatchViews.IsIdle(player) => RPCName.SLeft,
            _ => null,
        };
        if (procedure == null) return;
        if (procedure == RPCName.Shoot)
        {
            shotInPlay.Value = true;
            shotAcceptedAt = Time.time;
            Call(player, procedure, accuracy);
        }
        else Call(player, procedure);
    }

    private static void Call(HCPlayer player, string procedure, params object?[] args)
    {
        if (MatchRelay.Current != null) MatchRelay.Current.Call(player, procedure, RpcTarget.All, args);
        else MatchViews.RunLocally(player, procedure, args);
    }

    private static void Call<T>(HCPlayer player, string procedure, T arg)
    {
        if (MatchRelay.Current != null) MatchRelay.Current.Call(player, procedure, RpcTarget.All, arg);
        else MatchViews.RunLocally(player, procedure, [arg]);
    }

    // ---- turns ----------------------------------------------------------------------------

    /// <summary>Gives the ball to <paramref name="attacker"/> on this client.</summary>
    public void SetTurn(Team attacker, float lag = 0)
    {
        var gm = GameManager.Instance;
        if (MatchRelay.IsMasterClient) ball?.ChangeOwner(attacker);
        playerAttacker = gm?.GetPlayer(attacker);
        playerDefender = gm?.GetPlayer(attacker == Team.blue ? Team.red : Team.blue);
        playerAttacker?.SwitchTurn(true);
        playerDefender?.SwitchTurn(false);
        turnOpen = !IsGameOver;
        shotInPlay.Value = false;
        turnGivenAt = Time.time;
        HudFill.Set(imgBlueTurn, 1);
        HudFill.Set(imgRedTurn, 1);
        var local = gm?.GetPlayer(Owner.Local);
        goPowerBar?.SetActive(local != null && local.team == attacker);
        if (ball == null)
        {
            Log.Info("Ball is null assigning the ball.");
            ball = GameObject.FindObjectOfType<BallBehaviour>(true);
        }
        if (playerAttacker != null && ball != null) MatchViews.DressBall(ball, playerAttacker);
        local?.controller?.Active(true);
        if (!MatchRelay.IsMasterClient)
        {
            var img = attacker == Team.blue ? imgBlueTurn : imgRedTurn;
            HudFill.Over(img, 1, 0, turnTime);
        }
        Log.Info("Current turn belongs to " + attacker);
    }

    protected override void Update()
    {
        if (shotInPlay.Value && !(ball?.inAir.Value ?? false) && Time.time - shotAcceptedAt > shotWindUpLimit)
        {
            Log.Warning("GameServer.cs an accepted shot never left the hand; the turn clock runs again method id : Update");
            shotInPlay.Value = false;
        }
        if (!MatchRelay.IsMasterClient || playerAttacker == null || turnTimer == null || turnTime <= 0) return;
        var img = playerAttacker.team == Team.blue ? imgBlueTurn : imgRedTurn;
        if (img != null) img.FillAmount = Math.Clamp(turnTimer.SecondsLeft / turnTime, 0, 1);
    }

    /// <summary>
    /// Seconds left of the current turn as this client shows them: the master's turn clock, or on the other
    /// client a full turn from when the turn reached it (as its ring runs); 0 with no turn or after the result.
    /// </summary>
    public float TurnSecondsLeft
    {
        get
        {
            if (playerAttacker == null || turnTime <= 0 || IsGameOver) return 0;
            if (MatchRelay.IsMasterClient) return turnTimer?.SecondsLeft ?? 0;
            return turnGivenAt < 0 ? 0 : Math.Clamp(turnTime - (Time.time - turnGivenAt), 0, turnTime);
        }
    }

    private void OnRangOnce()
    {
        turnOpen = false;
        var next = (playerAttacker?.team ?? Team.red).Next();
        MatchNotice.Show("timeout");
        DeactivateLocalController();
        RaiseTurnChange(next, "timeout");
    }

    private void OnRangTwice()
    {
        var next = (playerAttacker?.team ?? Team.red).Next();
        turnTimer?.SetTimer();
        SetTurn(next);
    }

    // ---- outcomes (master) ----------------------------------------------------------------

    /// <summary>The release moment of a shot: the match ball leaves the shooter's hand.</summary>
    public void OnShoot(HCPlayer player)
    {
        if (ball == null) return;
        ball.ChangeOwner(player.team);
        if (ballNetworking != null) ballNetworking.animatedBall = player.animatedBall;
        ball.Set(true);
        var hand = player.animatedBall;
        hand?.SetActive(false);
        if (hand != null) ball.Transform.Position = hand.Transform.Position;
        ball.Shoot(player.accuracy);
        MatchViews.FollowBall(GameManager.Instance?.GetPlayer(Owner.Local), ball);
    }

    public void OnSteal(HCPlayer player)
    {
        if (IsGameOver) return;
        if (ReferenceEquals(player, playerAttacker)) { Log.Error("We steal from ourselves!"); return; }
        if (playerAttacker == null || player.currentLane != playerAttacker.currentLane || (ball?.inAir.Value ?? false)) return;
        Log.Info($"Defender stole the ball {player.team} {player.Name} from attack {playerAttacker.team} {playerAttacker.Name}");
        Outcome("steal", player.team);
    }

    public void OnBlock(HCPlayer player)
    {
        if (IsGameOver) return;
        if (ReferenceEquals(player, playerAttacker)) { Log.Error("We block ourselves!"); return; }
        Log.Info($"Defender block the ball {player.team} {player.Name} from attack {playerAttacker?.team} {playerAttacker?.Name}");
        Outcome("block", player.team);
    }

    public void OnMiss(HCPlayer player)
    {
        if (IsGameOver) return;
        if (!ReferenceEquals(player, playerAttacker)) { Log.Error("Missed shot is not belong to attacker!"); return; }
        Log.Info($"{player.Name} {player.team} is miss the shot.");
        Outcome("miss", player.team.Next());
    }

    public void OnScore(HCPlayer player)
    {
        // A basket after the result (a ball still in flight at the end) counts for nothing and sends no second 102.
        if (IsGameOver) { Log.Info($"GameServer.cs basket of {player.team} after the result ignored method id : OnScore"); return; }
        if (!ReferenceEquals(player, playerAttacker)) { Log.Error("Scored team is not attacker!"); return; }
        gameplayFX?.Test();
        GameManager.Instance?.OnScore(null, ArgsTeam.Of(player.team));
        Log.Info($"{player.Name} {player.team} is scored.");
        player.score += 3;
        var next = player.team.Next();
        if (player.score < GetWinScore)
        {
            Outcome("basket", next);
            return;
        }
        MatchNotice.Show("basket");
        gameOver = true;
        turnOpen = false;
        shotInPlay.Value = false;
        turnTimer?.IncrementTimer();
        DeactivateLocalController();
        MatchRelay.Current?.SetRoomProperties(new Dictionary<string, object?> { [keyGameOver] = true });
        var blue = GameManager.Instance?.GetPlayer(Team.blue);
        var red = GameManager.Instance?.GetPlayer(Team.red);
        int blueScore = blue?.score ?? 0, redScore = red?.score ?? 0;
        GameManager.Instance?.DeclareResults(player.team == Team.blue ? Result.Win : Result.Lose, blueScore, redScore);
        turnTimer?.DestroyTimer();
        SendResult(new AuthorityMessages.MatchResult(player.team == Team.blue ? Result.Lose : Result.Win, blueScore, redScore));
    }

    private void Outcome(string reason, Team newAttacker)
    {
        turnOpen = false;
        shotInPlay.Value = false;
        MatchNotice.Show(reason);
        turnTimer?.IncrementTimer();
        DeactivateLocalController();
        RaiseTurnChange(newAttacker, reason);
        Delay(switchDelay, () => SetTurn(newAttacker));
    }

    private void Delay(float seconds, Action action)
    {
        if (TimeKeeper.Instance != null) TimeKeeper.Instance.Task(seconds, action);
        else StartRoutine(DelayRoutine(seconds, action));
    }

    private static System.Collections.IEnumerator DelayRoutine(float seconds, Action action)
    {
        if (seconds > 0) yield return new WaitForSeconds(seconds);
        action();
    }

    private static void DeactivateLocalController() => GameManager.Instance?.GetPlayer(Owner.Local)?.controller?.Active(false);

    // ---- room left ------------------------------------------------------------------------

    private void OnLeftRoom(object? sender, object? args)
    {
        if (ballNetworking != null && !ballNetworking.IsDestroyed) MatchRelay.Current?.Destroy(ballNetworking.GameObject);
        var anyBall = GameObject.FindObjectOfType<BallBehaviour>(true);
        if (anyBall != null && anyBall.GetComponentInParent<HCPlayer>() == null)
        {
            if (MatchRelay.Current != null) MatchRelay.Current.Destroy(anyBall.GameObject);
            else GameObject.Destroy(anyBall.GameObject);
        }
        ball = null;
        ballNetworking = null;
        gameOver = false;
        turnOpen = false;
        playerAttacker = null;
        playerDefender = null;
        turnGivenAt = -1;
        goPowerBar?.SetActive(true);
        MatchNotice.Close();
        turnTimer?.DestroyTimer();
    }
}
