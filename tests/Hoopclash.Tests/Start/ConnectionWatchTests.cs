using Hoopclash.Engine;
using Hoopclash.Tests.Match;

namespace Hoopclash.Tests.Start;

[Collection("match-statics")]
public sealed class ConnectionWatchTests : IDisposable
{
    private LiveMatchHost _game = null!;

    /// <summary>
    /// The transport's time-out for a silent link in these tests, on both ends: shorter than its default, still
    /// longer than the second between the client's pings, so a link that is up is never taken for a lost one.
    /// </summary>
    private const int LinkTimeoutMs = 1500;

    public void Dispose() => _game.Dispose();

    public enum Loss { ServerStops, LinkGoesSilent }

    /// <summary>A relay that stops says so; a link that goes silent is noticed by the transport's time-out.</summary>
    [Theory]
    [InlineData(Loss.ServerStops)]
    [InlineData(Loss.LinkGoesSilent)]
    public void Losing_the_relay_during_a_match_tells_the_player_and_ends_the_match_without_a_result(Loss loss)
    {
        _game = new LiveMatchHost(throughProxy: loss == Loss.LinkGoesSilent, linkTimeoutMs: LinkTimeoutMs);
        var notice = InGameNotification.Create();
        var watch = new GameObject("ConnectionWatch").AddComponent<ConnectionWatch>();
        watch.relay = _game.Relay;
        // The link stays down, so every rejoin fails however long the window; a shorter one is given up sooner.
        watch.rejoinSeconds = 3f;
        _game.MatchMaker.aiMatchTime = 1;
        _game.MatchMaker.Run(LiveMatchHost.Room(GameMode.AttackDefend, 12));
        _game.Until(() => _game.Events.Contains(Game_Events.OnWhistleCompleted), 30, "play started");
        Assert.NotEqual(Localization.GetText(ConnectionWatch.endedKey), notice.labelNotification!.Value);
        Assert.False(ConnectionWatch.LostDuringMatch);

        if (loss == Loss.ServerStops) _game.Server.Stop();
        else _game.Link!.Down();
        // The transport's time-out runs on real time: the frames keep its pace meanwhile.
        _game.UntilInRealTime(() => !_game.Relay.IsConnected, 15, "the client noticed the relay is gone");
        _game.RunFor(0.5f);
        if (loss == Loss.LinkGoesSilent)
        {
            // A silent link is worth a rejoin first; with the link still down it fails and the match ends.
            Assert.Equal(Localization.GetText(ConnectionWatch.reconnectingKey), notice.labelNotification!.Value);
            _game.UntilInRealTime(() => ConnectionWatch.LostDuringMatch, 15, "the rejoin was given up");
        }
        Assert.Equal(Localization.GetText(ConnectionWatch.endedKey), notice.labelNotification!.Value);
        Assert.True(notice.gameObj!.ActiveSelf);
        Assert.True(ConnectionWatch.LostDuringMatch);

        _game.Until(() => _game.Events.Contains(Game_Events.OnGameEnds), 20, "the match ended");
        Assert.False(_game.Manager.gameplay!.ActiveSelf);
        // Nothing was claimed: the stake is settled from what the relay saw.
        Assert.DoesNotContain(MatchEconomy.Journal, line => line.StartsWith("prize"));
    }

    [Fact]
    public void A_link_that_comes_back_within_the_held_seat_rejoins_and_the_match_goes_on_to_its_result()
    {
        _game = new LiveMatchHost(throughProxy: true, linkTimeoutMs: LinkTimeoutMs);
        new GameObject("ConnectionWatch").AddComponent<ConnectionWatch>().relay = _game.Relay;
        _game.MatchMaker.aiMatchTime = 1;
        _game.MatchMaker.Run(LiveMatchHost.Room(GameMode.AttackDefend, 6));
        _game.Until(() => _game.Events.Contains(Game_Events.OnWhistleCompleted), 30, "play started");
        var local = _game.Local!;
        var bot = _game.Remote!;
        var room = _game.Relay.CurrentRoom!.Name;

        _game.Link!.Down();
        _game.UntilInRealTime(() => !_game.Relay.IsConnected, 15, "the client noticed the link is gone");
        _game.Link.Up();
        _game.UntilInRealTime(() => _game.Relay.InRoom, 15, "back in the room");
        Assert.Equal(room, _game.Relay.CurrentRoom!.Name);
        Assert.False(ConnectionWatch.LostDuringMatch);
        Assert.False(local.IsDestroyed);

        var server = _game.Flow.gameServer;
        _game.Until(() =>
        {
            if (_game.Ended == null && ReferenceEquals(server.playerAttacker, local) && local.bIsAttacker
                && _game.Flow.playerController.IsActive && !(server.ball?.inAir.Value ?? true) && local.IsIdle)
                _game.Swipe(_game.Flow.playerController.Marker);
            return _game.Ended != null;
        }, 150, "the match ended after the rejoin");
        Assert.False(ConnectionWatch.LostDuringMatch);
        Assert.Equal(6, Math.Max(local.score, bot.score));
    }
}
