/*
 * Drives the two match clocks: TurnTimer by setting the test room's server time and ticking by
 * hand, RoomTimer by letting the game host run for seconds at a time. The constructor puts the
 * test room in the static MatchRelay.Current and Dispose clears it, so these tests share the
 * match-statics collection with the others that touch it, and xUnit runs them one after another.
 * Callbacks write to lists or flags, which shows both whether and in what order they fire.
 */
using Hoopclash.Engine;

namespace Hoopclash.Tests.Match;

[Collection("match-statics")]
public class ClockTests : IDisposable
{
    private readonly GameHost host = new();
    private readonly TestRoom room = new();

    public ClockTests() { MatchRelay.Current = room; }

    public void Dispose()
    {
        MatchRelay.Current = null;
        host.Dispose();
    }

    [Fact]
    public void Increment_with_two_seconds_left_moves_the_target_eight_seconds()
    {
        var timer = new GameObject("t").AddComponent<TurnTimer>();
        room.FixedServerTime = 100;
        timer.Constructor(100, 10, null, () => { }, () => { });
        timer.SetTimer();
        // The target counts from the start instant 100. At 108 two of the ten seconds are left,
        // and a full new turn ends at 118, so the target becomes 18 and ten seconds remain.
        room.FixedServerTime = 108;
        timer.IncrementTimer();
        Assert.Equal(18, timer.target, 3);
        Assert.Equal(10, timer.RemainingTime, 3);
    }

    [Fact]
    public void A_turn_that_expires_in_flight_rings_twice_when_the_ball_lands()
    {
        var inAir = new Ref<bool>(true);
        var rings = new List<string>();
        var timer = new GameObject("t").AddComponent<TurnTimer>();
        room.FixedServerTime = 0;
        timer.Constructor(0, 10, inAir, () => rings.Add("once"), () => rings.Add("twice"));
        timer.SetTimer();
        // Two seconds past the target of 10, yet the ball in the air holds back both callbacks.
        // The first tick after landing then fires the warning and the expiry together, in that
        // order.
        room.FixedServerTime = 12;
        timer.Tick();
        Assert.Empty(rings);
        inAir.Value = false;
        timer.Tick();
        Assert.Equal(new[] { "once", "twice" }, rings);
        Assert.False(timer.bIsRunning);
    }

    [Fact]
    public void Round_clock_reports_begin_at_three_and_ends_after_the_rule()
    {
        var timer = new GameObject("rt").AddComponent<RoomTimer>();
        var log = new List<string>();
        timer.SetMode(GameMode.ShootingRace, 5);
        timer.Install(() => log.Add($"synced"), () => log.Add($"begin {timer.seconds}"), () => log.Add($"round {timer.seconds}"));
        host.Step();
        timer.Initialize(); // start instant = now
        // One count runs through both phases: it reaches 3 for the begin callback and 6, the first
        // second past the rule of 5, for the round end. Eight seconds cover both.
        host.Run(8);
        Assert.Equal(new[] { "synced", "begin 3", "round 6" }, log);
        Assert.Null(timer.onBeginTimeExpired);
        Assert.Equal(0, timer.seconds);
    }

    [Fact]
    public void A_start_instant_that_came_before_set_up_is_replayed()
    {
        var timer = new GameObject("rt").AddComponent<RoomTimer>();
        host.Step();
        room.PeerSets(new() { [RoomTimer.key] = room.ServerTime });
        host.Run(1);
        var log = new List<string>();
        timer.Install(() => log.Add("synced"), () => log.Add("begin"), null);
        // One second passed before Install and three more follow, so the count gets past 3 and
        // begin fires.
        host.Run(3);
        Assert.Equal(new[] { "synced", "begin" }, log);
    }

    [Fact]
    public void Leaving_the_room_stops_the_clock_without_ending_the_round()
    {
        var timer = new GameObject("rt").AddComponent<RoomTimer>();
        var ended = false;
        timer.SetMode(GameMode.ShootingRace, 2);
        timer.Install(() => { }, () => { }, () => ended = true);
        timer.Initialize();
        host.Run(1);
        room.InRoom = false;
        // With a rule of 2 the round would end at second 3, well inside the five seconds run in
        // all.
        host.Run(4);
        Assert.False(ended);
        Assert.Null(timer.onRoundTimeExpired);
        Assert.Equal(0, timer.seconds);
    }

    [Fact]
    public void A_turn_that_ends_after_its_warning_still_warns_in_the_next_turn()
    {
        var inAir = new Ref<bool>(false);
        var rings = new List<string>();
        var timer = new GameObject("t").AddComponent<TurnTimer>();
        room.FixedServerTime = 0;
        timer.Constructor(0, 10, inAir, () => rings.Add("once"), () => rings.Add("twice"));
        timer.SetTimer();
        room.FixedServerTime = 9.6;
        timer.Tick();                 // warned while the shot winds up
        inAir.Value = true;
        room.FixedServerTime = 10.5;
        timer.Tick();                 // in flight: no expiry yet
        inAir.Value = false;
        timer.IncrementTimer();       // the shot's outcome: a full turn from now
        timer.Tick();
        Assert.Equal(new[] { "once" }, rings);

        // The new target is 10.5 + 10 = 20.5, so 20.1 is 0.4 seconds before it, as 9.6 was before
        // 10, and must warn again. 20.6 is past it and expires.
        room.FixedServerTime = 20.1;
        timer.Tick();
        room.FixedServerTime = 20.6;
        timer.Tick();
        Assert.Equal(new[] { "once", "once", "twice" }, rings);
    }

    [Fact]
    public void A_start_instant_processed_late_counts_the_seconds_already_gone()
    {
        var timer = new GameObject("rt").AddComponent<RoomTimer>();
        host.Step();
        room.PeerSets(new() { [RoomTimer.key] = room.ServerTime });
        host.Run(2.1f);
        // Starts at -1 so that a callback that never ran differs from a count of zero. Install
        // must call it before returning, since no frame runs before the assertion.
        long atSync = -1;
        timer.Install(() => atSync = timer.seconds, () => { }, null);
        Assert.Equal(2, atSync);
    }
}
