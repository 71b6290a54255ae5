using Hoopclash.Engine;
using Hoopclash.Tests.Match;

namespace Hoopclash.Tests.Start;

[Collection("match-statics")]
public sealed class ConnectionWatchTests : IDisposable
{
    private LiveMatchHost _game = null!;

    public void Dispose() => _game.Dispose();

    public enum Loss { ServerStops, LinkGoesSilent }

    /// <summary>A relay that stops says so; a link that goes silent is noticed by the transport's time-out (about 5 s).</summary>
    [Theory]
    [InlineData(Loss.ServerStops)]
    [InlineData(Loss.LinkGoesSilent)]
    public void Losing_the_relay_during_a_match_tells_the_player_and_ends_the_match_without_a_result(Loss loss)
    {
        _game = new LiveMatchHost(throughProxy: loss == Loss.LinkGoesSilent);
        var notice = InGameNotification.Create();
        new GameObject("ConnectionWatch").AddComponent<ConnectionWatch>().relay = _game.Relay;
        _game.MatchMaker.aiMatchTime = 1;
        _game.MatchMaker.Run(LiveMatchHost.Room(GameMode.AttackDefend, 12));
        _game.Until(() => _game.Events.Contains(Game_Events.OnWhistleCompleted), 30, "play started");
        Assert.NotEqual(Localization.GetText(ConnectionWatch.endedKey), notice.labelNotification!.Value);
        Assert.False(ConnectionWatch.LostDuringMatch);

        var lostAt = System.Diagnostics.Stopwatch.StartNew();
        if (loss == Loss.ServerStops) _game.Server.Stop();
        else _game.Link!.Down();
        // The transport's time-out runs on real time: pace the frames while it runs.
        while (_game.Relay.IsConnected)
        {
            Assert.True(lostAt.Elapsed.TotalSeconds < 15, "the client never noticed the relay is gone");
            _game.Step();
            Thread.Sleep(1);
        }
        _game.RunFor(0.5f);
        Assert.Equal(Localization.GetText(ConnectionWatch.endedKey), notice.labelNotification!.Value);
        Assert.True(notice.gameObj!.ActiveSelf);
        Assert.True(ConnectionWatch.LostDuringMatch);

        _game.Until(() => _game.Events.Contains(Game_Events.OnGameEnds), 10, "the match ended");
        Assert.False(_game.Manager.gameplay!.ActiveSelf);
        // Nothing was claimed: the stake is settled from what the relay saw.
        Assert.DoesNotContain(MatchEconomy.Journal, line => line.StartsWith("prize"));
    }
}
