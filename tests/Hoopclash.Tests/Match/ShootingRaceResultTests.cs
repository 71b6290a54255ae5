/*
 * Checks how a shooting race gets its result from the scores that both sides publish as room
 * properties. The constructor builds a GameManager, a PlayerHandler and two players over an
 * in-memory TestRoom, with blue as the local side. A test then ends the round through GameEvents,
 * steps the host, and lets the room act as the opponent, who either writes a score or leaves.
 * MatchRelay.Current and GameEvents are static, so Dispose resets both.
 */
using Hoopclash.Engine;

namespace Hoopclash.Tests.Match;

[Collection("match-statics")]
public class ShootingRaceResultTests : IDisposable
{
    private readonly GameHost host = new();
    private readonly TestRoom room = new();
    private readonly GameManager manager;
    private readonly PlayerHandler handler;
    private readonly HCPlayer blue, red;

    public ShootingRaceResultTests()
    {
        MatchRelay.Current = room;
        manager = new GameObject("GameManager").AddComponent<GameManager>();
        manager.resultDelay = 0.5f;
        handler = new GameObject("PlayerHandler").AddComponent<PlayerHandler>();
        blue = new GameObject("blue").AddComponent<HCPlayer>();
        red = new GameObject("red").AddComponent<HCPlayer>();
        blue.team = Team.blue;
        red.team = Team.red;
        manager.RegisterPlayer(blue, Owner.Local, Team.blue);
        manager.RegisterPlayer(red, Owner.Remote, Team.red);
        handler.localPlayer = blue;
    }

    public void Dispose()
    {
        MatchRelay.Current = null;
        host.Dispose();
        GameEvents.Dispose();
    }

    /// <summary>
    /// Listens only from this call on, so it returns null if OnGameEnds was raised before it; the
    /// event must follow the setting of LastResult within 2 s.
    /// </summary>
    private Result? Ended()
    {
        Result? ended = null;
        GameEvents.Register(Game_Events.OnGameEnds, (_, a) => ended = ((ResultArgs)a!).result);
        host.Run(2);
        return ended;
    }

    [Theory]
    [InlineData(6, 6, Result.Draw)]
    [InlineData(9, 6, Result.Win)]
    [InlineData(3, 12, Result.Lose)]
    public void Both_published_scores_decide_the_result(int local, int remote, Result expected)
    {
        blue.score = local;
        GameEvents.Raise(Game_Events.OnRoundTimeEnd, null);
        // 1.5 s outlasts the 0.5 s resultDelay, so blue's state and score are in the room by now,
        // while the result still waits for red's.
        host.Run(1.5f);
        Assert.Equal((byte)1, room.Properties["#bluestate"]);
        Assert.Equal(local, room.Properties["#bluescore"]);
        Assert.Null(manager.LastResult);
        room.PeerSets(new() { ["#redstate"] = (byte)1, ["#redscore"] = remote });
        Assert.Equal(expected, manager.LastResult);
        Assert.Equal(expected, Ended());
        Assert.Empty(manager.players);
    }

    [Fact]
    public void An_opponent_who_leaves_before_anyone_published_hands_over_the_win()
    {
        blue.score = 3;
        room.PeerLeaves("them");
        Assert.Equal(Result.Win, manager.LastResult);
    }

    [Fact]
    public void An_opponent_who_leaves_after_we_published_counts_as_zero_after_the_grace()
    {
        // With 0 points the two outcomes differ: 0 against 0 is a draw, whereas a win handed over
        // would read Win.
        blue.score = 0;
        GameEvents.Raise(Game_Events.OnRoundTimeEnd, null);
        host.Run(1.5f);
        room.PeerLeaves("them");
        Assert.Null(manager.LastResult);
        host.Run(handler.leftOpponentGrace + 0.5f);
        Assert.Equal(Result.Draw, manager.LastResult); // 0 against the absent side's 0
    }
}
