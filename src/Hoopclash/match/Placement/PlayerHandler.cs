/*
 * Runs one match from whistle to result on this client. The whistle events bind the local avatar
 * to the swipe controller and switch input on. When round time ends, input goes off, a ball still
 * in the air is allowed to land, and this side's score and state are published as room properties.
 * Each property change then tries to settle the race, which needs both sides' state. A departed
 * opponent leads either to an immediate win or to a grace period that Update watches, with
 * declaredResults as the gate between these paths.
 */
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// Keeper of places and endings: hands out shoot lines, binds the local input at the whistle,
/// settles the shooting-race result from both published scores, and a win when the opponent leaves.
/// </summary>
public sealed class PlayerHandler : Component
{
    public static PlayerHandler? Instance { get; private set; }

    public ShootLine[] shootLineBlue = Array.Empty<ShootLine>();
    public ShootLine[] shootLineRed = Array.Empty<ShootLine>();
    public ShootLine posAttacker = new();
    public ShootLine posDefender = new();
    public PlayerController? playerController;
    /// <summary>
    /// Next shooting line to hand out, shared by both teams: each GetLine call outside AttackDefend
    /// advances it.
    /// </summary>
    public int index;
    public HCPlayer? localPlayer;
    /// <summary>
    /// True while a result is still owed: set when round time ends, cleared once one is declared.
    /// </summary>
    public bool declaredResults;
    public GameObject? inGameMenu;

    /// <summary>
    /// Seconds this client waits, after publishing, for an opponent who has left the room. Then the
    /// absent side counts as having published 0, so the match still ends.
    /// </summary>
    public float leftOpponentGrace = 5;

    /// <summary>
    /// Kept in fields so that Register and Unregister get the same delegate instances.
    /// </summary>
    private readonly GameEventHandler onRoundTimeEnd, onWhistleBegin, onWhistleCompleted;
    private bool opponentGone;
    private float opponentGoneAt;

    public PlayerHandler()
    {
        onRoundTimeEnd = OnRoundTimeEnd;
        onWhistleBegin = OnWhistleBegin;
        onWhistleCompleted = OnWhistleCompleted;
    }

    /// <summary>
    /// Both clients must build identical keys, since each reads what the other wrote: Team.red
    /// gives "#redscore" and "#redstate".
    /// </summary>
    public static string ScoreKey(Team team) => $"#{team}score";
    public static string StateKey(Team team) => $"#{team}state";

    protected override void Awake()
    {
        Instance = this;
        GameEvents.Register(Game_Events.OnRoundTimeEnd, onRoundTimeEnd);
        GameEvents.Register(Game_Events.OnWhistleBegin, onWhistleBegin);
        GameEvents.Register(Game_Events.OnWhistleCompleted, onWhistleCompleted);
    }

    protected override void OnDestroy()
    {
        GameEvents.Unregister(Game_Events.OnRoundTimeEnd, onRoundTimeEnd);
        GameEvents.Unregister(Game_Events.OnWhistleBegin, onWhistleBegin);
        GameEvents.Unregister(Game_Events.OnWhistleCompleted, onWhistleCompleted);
        // Clears the static only if it still points here, so a newer handler that has taken over
        // stays reachable.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>
    /// Relay callbacks follow enable and disable, while the game events last from Awake to
    /// OnDestroy.
    /// </summary>
    protected override void OnEnable()
    {
        MatchRelay.RoomPropertiesChanged += OnRoomPropertiesUpdate;
        MatchRelay.PlayerLeftRoom += OnPlayerLeftRoom;
    }

    protected override void OnDisable()
    {
        MatchRelay.RoomPropertiesChanged -= OnRoomPropertiesUpdate;
        MatchRelay.PlayerLeftRoom -= OnPlayerLeftRoom;
    }

    public ShootLine GetLine(Team team)
    {
        if (GameManager.Mode == GameMode.AttackDefend)
        {
            var p = GameManager.Instance?.GetPlayer(team);
            return p != null && p.bIsAttacker ? posAttacker : posDefender;
        }
        if (shootLineRed.Length == 0) return team == Team.blue && shootLineBlue.Length > 0 ? shootLineBlue[0] : new ShootLine();
        // Wraps on the red count: with three red lines, successive calls use 0, 1, 2, 0. Blue is
        // read with the same index, so it needs at least as many entries.
        if (index >= shootLineRed.Length) index = 0;
        var line = team == Team.blue ? shootLineBlue[index] : shootLineRed[index];
        index += 1;
        return line;
    }

    public void OnPressedMainmenu() => GameManager.Instance?.OnPressedExit();

    /// <summary>
    /// Binds the controller before silencing it; swipes count only from OnWhistleCompleted on.
    /// </summary>
    private void OnWhistleBegin(object? sender, object? args)
    {
        inGameMenu?.SetActive(false);
        localPlayer = GameManager.Instance?.GetPlayer(Owner.Local);
        localPlayer?.Initialize(playerController);
        playerController?.Active(false);
        opponentGone = false;
    }

    private void OnWhistleCompleted(object? sender, object? args) => playerController?.Active(true);

    private void OnRoundTimeEnd(object? sender, object? args)
    {
        declaredResults = true;
        playerController?.Active(false);
        Delay(1, () =>
        {
            var inAir = localPlayer?.ball?.inAir;
            // No avatar or no ball counts as nothing in flight, so the score goes out at once.
            if (inAir == null || !inAir.Value) { InitiateResults(); return; }
            Log.Info("PlayerHandler.cs  ball is in the air waiting...");
            if (TimeKeeper.Instance != null) TimeKeeper.Instance.Task(inAir, InitiateResults);
            else StartRoutine(WaitLanded(inAir));
        });
    }

    /// <summary>
    /// Takes the Ref, not its value, so the condition sees the flag change when the ball lands.
    /// </summary>
    private System.Collections.IEnumerator WaitLanded(Ref<bool> inAir)
    {
        yield return new WaitWhile(() => inAir.Value);
        InitiateResults();
    }

    public void InitiateResults()
    {
        playerController?.Active(false);
        var local = localPlayer ?? GameManager.Instance?.GetPlayer(Owner.Local);
        if (local == null) return;
        Log.Info($"PlayerHandler.cs  result : {local.score} {local.team}");
        // State and score go out in one call, because TrySettle reads a published state without a
        // score as 0.
        MatchRelay.Current?.SetRoomProperties(new Dictionary<string, object?>
        {
            [StateKey(local.team)] = (byte)GameState.RoundTimeIsUp,
            [ScoreKey(local.team)] = local.score,
        });
    }

    /// <summary>Relay callback: settles the shooting race once both sides have published.</summary>
    public void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?>? changed) => TrySettle(false);

    private void TrySettle(bool opponentAbsent)
    {
        var local = localPlayer ?? GameManager.Instance?.GetPlayer(Owner.Local);
        if (!declaredResults || local == null) return;
        var me = local.team;
        var other = me == Team.red ? Team.blue : Team.red;
        if (!MatchRelay.TryGetRoomProperty(StateKey(me), out var mine)) return;
        int remote = 0;
        byte theirs = 0;
        if (MatchRelay.TryGetRoomProperty(StateKey(other), out var theirState))
        {
            theirs = Convert.ToByte(theirState);
            if (MatchRelay.TryGetRoomProperty(ScoreKey(other), out var rs)) remote = Convert.ToInt32(rs);
        }
        else if (!opponentAbsent) return;
        else theirs = (byte)GameState.RoundTimeIsUp; // the absent side counts as a published 0
        // Holds when both states are RoundTimeIsUp; a bit outside that value on either side
        // postpones the result.
        if ((Convert.ToByte(mine) | theirs) != (byte)GameState.RoundTimeIsUp) return;
        MatchRelay.TryGetRoomProperty(ScoreKey(me), out var ls);
        // Prefers the published score over the live one, so both clients compare the same pair: 7
        // against 5 is Win here and Lose there.
        int localScore = ls == null ? local.score : Convert.ToInt32(ls);
        var result = localScore > remote ? Result.Win : localScore < remote ? Result.Lose : Result.Draw;
        // Cleared before declaring, so later property changes or frames stop at the check above
        // and cannot declare again.
        declaredResults = false;
        GameManager.Instance?.DeclareResults(result, localScore, remote);
    }

    /// <summary>Relay callback: another player left the room.</summary>
    public void OnPlayerLeftRoom(string? userId)
    {
        if (userId != null && userId == MatchRelay.Current?.LocalUserId)
            Log.Error("Player who left is ours should i do that?");
        var local = localPlayer ?? GameManager.Instance?.GetPlayer(Owner.Local);
        if (GameManager.Mode == GameMode.ShootingRace)
        {
            if (MatchRelay.HasRoomProperty(StateKey(Team.red)) || MatchRelay.HasRoomProperty(StateKey(Team.blue)))
            {
                // Results run through the properties; if ours is out and theirs never comes, end after a grace.
                opponentGone = true;
                // The grace runs from the departure: gone at 100 s with a grace of 5, Update
                // starts trying at 105 s.
                opponentGoneAt = Time.time;
                return;
            }
        }
        else if (MatchRelay.HasRoomProperty(GameServer.keyGameOver)) return;
        // Reached in a shooting race when neither side has published, or in another mode before
        // game over is set: the remaining player wins against 0.
        GameManager.Instance?.DeclareResults(Result.Win, local?.score ?? 0, 0);
        declaredResults = false;
    }

    protected override void Update()
    {
        if (!opponentGone || !declaredResults || Time.time - opponentGoneAt < leftOpponentGrace) return;
        TrySettle(true); // clears declaredResults once it declares; retried while ours is not out yet
    }

    /// <summary>
    /// Uses the shared TimeKeeper if there is one, otherwise a routine on this component.
    /// </summary>
    private void Delay(float seconds, Action action)
    {
        if (TimeKeeper.Instance != null) TimeKeeper.Instance.Task(seconds, action);
        else StartRoutine(DelayRoutine(seconds, action));
    }

    private static System.Collections.IEnumerator DelayRoutine(float seconds, Action action)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }
}
