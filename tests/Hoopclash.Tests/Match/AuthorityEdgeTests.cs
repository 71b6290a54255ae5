using System.Numerics;
using Hoopclash.Engine;

namespace Hoopclash.Tests.Match;

/// <summary>The attack/defend authority's rules on one client, with a recording room in place of the relay.</summary>
[Collection("match-statics")]
public sealed class AuthorityEdgeTests : IDisposable
{
    private readonly GameHost host = new();
    private readonly TestRoom room = new() { FixedServerTime = 100 };
    private readonly GameManager manager;
    private readonly GameServer server;
    private readonly HCPlayer blue, red;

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

    private IEnumerable<(byte code, object?[] content)> Sent(byte code) => room.Sent.Where(s => s.code == code).Select(s => (s.code, s.content));

    [Fact]
    public void At_win_score_12_the_fourth_basket_ends_the_match_and_the_third_only_changes_possession()
    {
        for (int basket = 1; basket <= 3; basket++)
        {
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
        Assert.Equal(new object?[] { (byte)Result.Lose, 12, 0 }, result);
        Assert.Equal(true, room.Properties[GameServer.keyGameOver]);
        Assert.Equal(Result.Win, manager.LastResult);
        Assert.Equal(3, Sent(101).Count());
    }

    [Fact]
    public void A_late_turn_change_switches_at_once_and_a_fresh_one_waits_half_a_second()
    {
        room.IsMasterClient = false;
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

    [Theory]
    [InlineData(EventCode.SRight, 1, false)]
    [InlineData(EventCode.SRight, 0, true)]
    [InlineData(EventCode.SRight, -1, true)]
    [InlineData(EventCode.SLeft, -1, false)]
    [InlineData(EventCode.SLeft, 1, true)]
    [InlineData(EventCode.Shoot, 1, true)]
    public void Lane_changes_out_of_range_are_dropped_by_the_master(byte code, int lane, bool replayed)
    {
        blue.currentLane = lane;
        server.ProcessInput(Team.blue, code, 0);
        Assert.Equal(replayed ? 1 : 0, room.Calls.Count);
    }

    [Fact]
    public void A_lane_change_while_not_idle_is_dropped()
    {
        blue.animator!.Controller = PlayerAnimations.AttackDefend;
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
        room.PeerRaises(102, new object?[] { (byte)Result.Win, 9, 12 }, 100);
        Assert.Equal(Result.Win, manager.LastResult);
        Assert.Equal(("9", "12"), (manager.labelScoreBlue.Value, manager.labelScoreRed.Value));
    }
}
