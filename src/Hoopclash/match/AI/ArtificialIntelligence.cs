/*
 * Each frame, Update waits for a timer and then makes one move for the computer opponent. In the
 * shooting race it shoots through its own HCPlayer; in other modes it picks one of four inputs at
 * random and sends it for red through GameServer.SendInput, whose rules may still refuse it. When
 * the round time ends, the handler publishes state and score to the room, then removes this
 * component.
 */
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// The computer opponent on its own avatar (always red, run on the master). Its actions take the
/// same input path as a human's, and it publishes its shooting-race score like a client would.
/// </summary>
public sealed class ArtificialIntelligence : Component
{
    public float interval = 2;
    public float timer;
    public HCPlayer? player;
    public HCPlayer? opponent;
    public float adTimer;
    /// <summary>
    /// Used for the first attack/defend move only, at 1.5 + 5 = 6.5 seconds after Start; later
    /// moves are 3 seconds apart.
    /// </summary>
    public float adInterval = 1.5f;
    /// <summary>Seeded by tests for a repeatable opponent.</summary>
    public Random random = Random.Shared;

    private readonly GameEventHandler onRoundTimeEnd;

    public ArtificialIntelligence() { onRoundTimeEnd = OnRoundTimeEnd; }

    public static GameMode Mode => GameManager.Mode;

    /// <summary>
    /// Rolls anew on each read, from -0.05 up to just under 0.05; a roll of 0.5 gives 0.
    /// </summary>
    public float GetAccuracy => (float)(random.NextDouble() * 0.1 - 0.05);

    protected override void Start()
    {
        timer = Time.time + interval + 5;
        adTimer = Time.time + adInterval + 5;
        player = GetComponent<HCPlayer>();
        opponent = GameManager.Instance?.GetPlayer(Owner.Local);
        GameEvents.Register(Game_Events.OnRoundTimeEnd, onRoundTimeEnd);
    }

    protected override void OnDestroy() => GameEvents.Unregister(Game_Events.OnRoundTimeEnd, onRoundTimeEnd);

    protected override void Update()
    {
        if (PlayerHandler.Instance?.declaredResults ?? false) return;
        if (player == null) return;
        if (Mode == GameMode.ShootingRace)
        {
            // A missing ball counts as not in the air. If the timer runs out during a flight, the
            // next shot comes on the first frame after it.
            if (Time.time > timer && !(player.ball?.inAir.Value ?? false))
            {
                player.Shoot(GetAccuracy);
                timer = Time.time + interval;
            }
            return;
        }
        if (Time.time <= adTimer) return;
        var server = GameServer.Instance;
        var r = random.Next(4);
        if (player.bIsAttacker)
        {
            switch (r)
            {
                case 0:
                    if (!(server?.ball?.inAir.Value ?? false)) server?.SendInput(Team.red, EventCode.Shoot, GetAccuracy);
                    break;
                case 1: server?.SendInput(Team.red, EventCode.Fake, 0); break;
                case 2: server?.SendInput(Team.red, EventCode.SRight, 0); break;
                default: server?.SendInput(Team.red, EventCode.SLeft, 0); break;
            }
        }
        else
        {
            // A steal succeeds only in the attacker's lane, and ProcessInput ignores a strafe from
            // a non-idle player or one already on that side.
            switch (r)
            {
                case 0: server?.SendInput(Team.red, EventCode.Block, 0); break;
                case 1: server?.SendInput(Team.red, EventCode.Steal, 0); break;
                case 2: server?.SendInput(Team.red, EventCode.SRight, 0); break;
                default: server?.SendInput(Team.red, EventCode.SLeft, 0); break;
            }
        }
        // The wait restarts even when the input was skipped or refused.
        adTimer = Time.time + 3;
    }

    private void OnRoundTimeEnd(object? sender, object? args)
    {
        InitiateResults();
        Destroy(this);
        player?.ball?.Set(false);
    }

    public void InitiateResults()
    {
        if (player == null) return;
        Log.Info($"ArtificialIntelligence.cs  result : {player.score} {player.team}");
        MatchRelay.Current?.SetRoomProperties(new Dictionary<string, object?>
        {
            [PlayerHandler.StateKey(player.team)] = (byte)GameState.RoundTimeIsUp,
            [PlayerHandler.ScoreKey(player.team)] = player.score,
        });
    }
}
