using Hoopclash.Engine;
using Hoopclash.Tests.Match;

namespace Hoopclash.Tests.Start;

[Collection("match-statics")]
public sealed class ConnectionWatchTests : IDisposable
{
    private readonly LiveMatchHost _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Losing_the_relay_during_a_match_tells_the_player_and_ends_the_match_without_a_result()
    {
        var notice = InGameNotification.Create();
        new GameObject("ConnectionWatch").AddComponent<ConnectionWatch>().relay = _game.Relay;
        _game.MatchMaker.aiMatchTime = 1;
        _game.MatchMaker.Run(LiveMatchHost.Room(GameMode.AttackDefend, 12));
        _game.Until(() => _game.Events.Contains(Game_Events.OnWhistleCompleted), 30, "play started");
        Assert.NotEqual(Localization.GetText(ConnectionWatch.endedKey), notice.labelNotification!.Value);
        Assert.False(ConnectionWatch.LostDuringMatch);

        _game.Server.Stop();
        _game.Until(() => !_game.Relay.IsConnected, 15, "the client noticed the server is gone");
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
