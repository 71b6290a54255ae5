/*
 * Exercises GameServer's rules for turns, baskets, inputs and results, with a TestRoom recording
 * what would go over the relay. Events raised by the server land in room.Sent, where 101 is a turn
 * change and 102 a result; inputs it accepts land in room.Calls as replayed RPCs; PeerRaises plays
 * the other client. IsMasterClient decides which side is under test: the master judges inputs, the
 * other client follows events. The relay, templates, game events and last notice are static, so
 * the collection keeps these tests from running in parallel with others in it.
 */
using System.Numerics;
using Hoopclash.Engine;

namespace Hoopclash.Tests.Match;

/// <summary>The attack/defend authority's rules on one client, with a recording room in place of the relay.</summary>
[Collection("match-statics")]
public sealed class AuthorityEdgeTests : IDisposable
{
    private readonly GameHost host = new();
    /// <summary>
    /// Server time stands still at 100, so an event stamped 90 is ten seconds old and one stamped
    /// 100 is brand new, however long the host runs.
    /// </summary>
    private readonly TestRoom room = new() { FixedServerTime = 100 };
    private readonly GameManager manager;
    private readonly GameServer server;
    /// <summary>
    /// This client plays blue and the remote side is red, so local results are blue's and an event
    /// from the peer must speak for red.
    /// </summary>
    private readonly HCPlayer blue, red;

    /// <summary>
    /// The room and the player template must be in place before the components and avatars that use
    /// them are created. The short run at the end lets the new components start before a test
    /// touches them.
    /// </summary>
    public AuthorityEdgeTests()
    {
        GameEvents.Dispose();
        MatchRelay.Current = room;
        Templates.Clear();
        PlayerTemplate.Register();
        new GameObject("TimeKeeper").AddComponent<TimeKeeper>();
        manager = new GameObject("GameManager").AddComponent<GameManager>();
        manager.resultDelay = 0.2f;
        server = new GameObject("GameServer").AddComponent<GameServer>();
        blue = Avatar(Team.blue, Owner.Local);
        red = Avatar(Team.red, Owner.Remote);
        host.Run(0.2f);
    }

    /// <summary>
    /// Team and owner are set before the avatar is registered with the manager under the same
    /// values.
    /// </summary>
    private HCPlayer Avatar(Team team, Owner owner)
    {
        var p = Templates.Instantiate(PlayerTemplate.PlayerName, Vector3.Zero, Quaternion.Identity).GetComponent<HCPlayer>()!;
        p.team = team;
        p.owner = owner;
        manager.RegisterPlayer(p, owner, team);
        return p;
    }

    public void Dispose()
    {
        MatchRelay.Current = null;
        host.Dispose();
        Templates.Clear();
        GameEvents.Dispose();
    }

    /// <summary>
    /// Evaluated anew at each use, so a call sees the events recorded up to that moment.
    /// </summary>
    private IEnumerable<(byte code, object?[] content)> Sent(byte code) => room.Sent.Where(s => s.code == code).Select(s => (s.code, s.content));

    [Fact]
    public void At_win_score_12_the_fourth_basket_ends_the_match_and_the_third_only_changes_possession()
    {
        for (int basket = 1; basket <= 3; basket++)
        {
            // Each basket hands the ball to red, so blue is made attacker again before its next
            // one. The run of 0.6 s below outlasts the half second a turn change waits.
            server.playerAttacker = blue;
            server.OnScore(blue);
            Assert.Empty(Sent(102));
            Assert.Equal("basket", (string?)Sent(101).Last().content[2]);
            Assert.Equal((byte)Team.red, Sent(101).Last().content[0]);
            host.Run(0.6f);
            Assert.Same(red, server.playerAttacker);
        }
        Assert.Equal(9, blue.score);
        server.playerAttacker = blue;
        server.OnScore(blue);
        var result = Assert.Single(Sent(102)).content;
        // The event is written for the receiver: the other client reads Lose, then blue's 12 and
        // red's 0, while LastResult here is Win. Baskets count 3, so three give 9 and the fourth
        // reaches 12; that one sends a result instead of a turn change, which leaves the count of
        // 101 at three.
        Assert.Equal(new object?[] { (byte)Result.Lose, 12, 0 }, result);
        Assert.Equal(true, room.Properties[GameServer.keyGameOver]);
        Assert.Equal(Result.Win, manager.LastResult);
        Assert.Equal(3, Sent(101).Count());
    }

    [Fact]
    public void A_late_turn_change_switches_at_once_and_a_fresh_one_waits_half_a_second()
    {
        room.IsMasterClient = false;
        // Stamped ten seconds ago, the change has used up its half-second wait, so one step is
        // enough. The blue change below is stamped now: red still attacks after 0.3 s, blue after
        // 0.6 s.
        room.PeerRaises(101, new object?[] { (byte)Team.red, 90f, "steal" }, 90);
        host.Step();
        Assert.Same(red, server.playerAttacker);
        Assert.Equal("steal", MatchNotice.LastKey);

        room.PeerRaises(101, new object?[] { (byte)Team.blue, 100f, "" }, 100);
        host.Run(0.3f);
        Assert.Same(red, server.playerAttacker);
        host.Run(0.3f);
        Assert.Same(blue, server.playerAttacker);
    }

    /// <summary>
    /// Lanes run from -1 to 1. A move right from 1 would lead to 2 and is dropped, a move right
    /// from 0 leads to 1 and is replayed. Shoot at lane 1 shows that the limit applies to lane
    /// changes and not to other inputs.
    /// </summary>
    [Theory]
    [InlineData(EventCode.SRight, 1, false)]
    [InlineData(EventCode.SRight, 0, true)]
    [InlineData(EventCode.SRight, -1, true)]
    [InlineData(EventCode.SLeft, -1, false)]
    [InlineData(EventCode.SLeft, 1, true)]
    [InlineData(EventCode.Shoot, 1, true)]
    public void Lane_changes_out_of_range_are_dropped_by_the_master(byte code, int lane, bool replayed)
    {
        server.SetTurn(Team.blue);
        // Cleared after SetTurn, so that the count below covers the one input under test.
        room.Calls.Clear();
        blue.currentLane = lane;
        server.ProcessInput(Team.blue, code, 0);
        Assert.Equal(replayed ? 1 : 0, room.Calls.Count);
    }

    [Fact]
    public void A_lane_change_while_not_idle_is_dropped()
    {
        // With a controller the avatar really plays its animations, so IsIdle turns false once the
        // fake has begun; the lane change sent during it must leave no second call.
        blue.animator!.Controller = PlayerAnimations.AttackDefend;
        server.SetTurn(Team.blue);
        room.Calls.Clear();
        host.Step();
        Assert.True(blue.IsIdle);
        server.ProcessInput(Team.blue, EventCode.Fake, 0);
        host.Run(0.1f);
        Assert.False(blue.IsIdle);
        server.ProcessInput(Team.blue, EventCode.SRight, 0);
        Assert.Equal(new[] { "RPC_Fake blue" }, room.Calls);
    }

    [Fact]
    public void A_steal_in_another_lane_changes_nothing_and_shows_no_notice()
    {
        server.playerAttacker = blue;
        // Red stands one lane away from blue, so the steal has no effect; back in lane 0, the same
        // call succeeds and raises the turn change.
        red.currentLane = 1;
        MatchNotice.Reset();
        server.OnSteal(red);
        Assert.Empty(Sent(101));
        Assert.Null(MatchNotice.LastKey);
        red.currentLane = 0;
        server.OnSteal(red);
        Assert.Equal("steal", (string?)Assert.Single(Sent(101)).content[2]);
    }

    [Fact]
    public void A_result_event_declares_from_the_receivers_side()
    {
        room.IsMasterClient = false;
        manager.labelScoreBlue = new GameObject("ScoreBlue").AddComponent<Text>();
        manager.labelScoreRed = new GameObject("ScoreRed").AddComponent<Text>();
        manager.labelScoreBlue.Value = "9";
        manager.labelScoreRed.Value = "9"; // the deciding basket came with no turn change
        // The result byte is taken as it stands and not worked out from the scores. The two
        // numbers are blue's and red's and overwrite the labels, so red's 9 becomes 12 even though
        // no turn change announced the basket.
        room.PeerRaises(102, new object?[] { (byte)Result.Win, 9, 12 }, 100);
        Assert.Equal(Result.Win, manager.LastResult);
        Assert.Equal(("9", "12"), (manager.labelScoreBlue.Value, manager.labelScoreRed.Value));
    }

    public enum Moment { TurnOpen, BallInFlight, TurnClosed, AfterResult }

    /// <summary>
    /// In an open turn the attacker may shoot, fake and change lane, and the defender may block,
    /// steal and change lane. Once the ball is in the air the defender's block is the one input
    /// here that still passes; after a closed turn or a result none does.
    /// </summary>
    [Theory]
    [InlineData(EventCode.Shoot, true, Moment.TurnOpen, true)]
    [InlineData(EventCode.Fake, true, Moment.TurnOpen, true)]
    [InlineData(EventCode.SRight, true, Moment.TurnOpen, true)]
    [InlineData(EventCode.Block, true, Moment.TurnOpen, false)]
    [InlineData(EventCode.Steal, true, Moment.TurnOpen, false)]
    [InlineData(EventCode.Block, false, Moment.TurnOpen, true)]
    [InlineData(EventCode.Steal, false, Moment.TurnOpen, true)]
    [InlineData(EventCode.SLeft, false, Moment.TurnOpen, true)]
    [InlineData(EventCode.Shoot, false, Moment.TurnOpen, false)]
    [InlineData(EventCode.Fake, false, Moment.TurnOpen, false)]
    [InlineData(EventCode.Block, false, Moment.BallInFlight, true)]
    [InlineData(EventCode.Steal, false, Moment.BallInFlight, false)]
    [InlineData(EventCode.Shoot, true, Moment.BallInFlight, false)]
    [InlineData(EventCode.SRight, true, Moment.BallInFlight, false)]
    [InlineData(EventCode.Shoot, true, Moment.TurnClosed, false)]
    [InlineData(EventCode.Steal, false, Moment.TurnClosed, false)]
    [InlineData(EventCode.Shoot, true, Moment.AfterResult, false)]
    [InlineData(EventCode.Block, false, Moment.AfterResult, false)]
    public void The_master_replays_only_what_the_side_may_do_at_that_moment(byte code, bool byAttacker, Moment moment, bool replayed)
    {
        var ball = new GameObject("Ball").AddComponent<BallBehaviour>();
        server.ball = ball;
        server.SetTurn(Team.blue);
        switch (moment)
        {
            case Moment.BallInFlight: ball.inAir.Value = true; break;
            // Both avatars are in lane 0, so the steal succeeds. The host is not run afterwards,
            // which puts the input into the gap before the next turn opens.
            case Moment.TurnClosed: server.OnSteal(red); break;
            // Nine points and a basket of three reach the winning 12.
            case Moment.AfterResult: blue.score = 9; server.OnScore(blue); break;
        }
        room.Calls.Clear();
        server.ProcessInput(byAttacker ? Team.blue : Team.red, code, 0.5f);
        Assert.Equal(replayed ? 1 : 0, room.Calls.Count);
    }

    [Fact]
    public void A_basket_after_the_result_counts_for_nothing_and_sends_no_second_result()
    {
        server.SetTurn(Team.blue);
        blue.score = 9;
        server.playerAttacker = blue;
        server.OnScore(blue);
        Assert.Single(Sent(102));
        // Blue is made attacker again so that the basket is ignored because of the result and not
        // for want of the ball; the score stays 12 instead of going to 15.
        server.playerAttacker = blue;
        server.OnScore(blue);
        Assert.Single(Sent(102));
        Assert.Equal(12, blue.score);
    }

    /// <summary>
    /// The flag says whether the master sent the event. The first and last rows are well formed but
    /// come from the wrong sender; the rows between come from the master but have a wrong type, an
    /// unknown value, missing fields, NaN or an overlong text.
    /// </summary>
    public static TheoryData<byte, object?[], bool> HostileEvents => new()
    {
        // the result from the non-master, and garbage in place of a result
        { GameServer.eventMatchResult, new object?[] { (byte)Result.Win, 9, 12 }, false },
        { GameServer.eventMatchResult, new object?[] { "win", 9, 12 }, true },
        { GameServer.eventMatchResult, new object?[] { (byte)7, 9, 12 }, true },
        { GameServer.eventMatchResult, new object?[] { (byte)Result.Win }, true },
        { GameServer.eventTurnChange, new object?[] { (byte)Team.red, "soon", "steal" }, true },
        { GameServer.eventTurnChange, new object?[] { (byte)9, 100f, "" }, true },
        { GameServer.eventTurnChange, new object?[] { }, true },
        { GameServer.eventTurnChange, new object?[] { (byte)Team.red, float.NaN, "" }, true },
        { GameServer.eventTurnChange, new object?[] { (byte)Team.red, 100f, new string('x', 5000) }, true },
        { GameServer.eventTurnChange, new object?[] { (byte)Team.red, 100f, "steal" }, false },
    };

    [Theory]
    [MemberData(nameof(HostileEvents))]
    public void The_other_client_takes_turns_and_results_only_from_the_master_and_only_well_formed(byte code, object?[] content, bool fromMaster)
    {
        room.IsMasterClient = false;
        server.SetTurn(Team.blue);
        room.PeerRaises(code, content, 100, fromMaster);
        // Runs past the half-second wait, so a turn change that was wrongly accepted would have
        // made red the attacker by now.
        host.Run(0.6f);
        Assert.Null(manager.LastResult);
        Assert.Same(blue, server.playerAttacker);
    }

    public static TheoryData<object?[]> MalformedInputs => new()
    {
        new object?[] { },
        new object?[] { "red", 0.5f },
        new object?[] { (byte)Team.red, "strong" },
        new object?[] { (byte)Team.red, float.PositiveInfinity },
        new object?[] { (byte)Team.blue, 0.5f }, // the other client acting for this one's avatar
        new object?[] { (byte)Team.red, 0.5f, 1, 2, 3 },
    };

    [Theory]
    [MemberData(nameof(MalformedInputs))]
    public void The_master_drops_inputs_that_are_malformed_or_name_the_wrong_side(object?[] content)
    {
        // It is red's turn, so a shot by red is allowed and the content alone can be the reason
        // for a drop. The well-formed shot at the end goes the same way and is replayed, which
        // proves that the path works.
        server.SetTurn(Team.red);
        room.Calls.Clear();
        room.PeerRaises(EventCode.Shoot, content, 100, fromMaster: false);
        Assert.Empty(room.Calls);
        room.PeerRaises(EventCode.Shoot, new object?[] { (byte)Team.red, 0.5f }, 100, fromMaster: false);
        Assert.Equal(new[] { "RPC_Shoot red" }, room.Calls);
    }

    [Fact]
    public void From_an_accepted_shot_to_its_outcome_the_turn_clock_holds_still()
    {
        server.SetTurn(Team.blue);
        Assert.False(server.shotInPlay.Value);
        // The flag rises inside the call that accepts the shot, before any frame runs, and OnMiss
        // lowers it again just as directly.
        server.ProcessInput(Team.blue, EventCode.Shoot, 0.5f);
        Assert.True(server.shotInPlay.Value);
        server.playerAttacker = blue;
        server.OnMiss(blue);
        Assert.False(server.shotInPlay.Value);
    }
}
