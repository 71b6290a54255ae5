/*
 * Plays whole matches between the real game in a LiveMatchHost and a RelayTestPeer that talks to
 * the same relay server on the same clock. The peer makes progress when its Service method runs,
 * so it is hooked into game.OnFrame; a test that replaces the hook has to call Service itself. The
 * conditions passed to game.Until also act, swiping for the local player while they wait for an
 * ending. In the first test the game is master and decides the result; in the second the peer is
 * master and both sides settle from published scores.
 */
using Hoopclash.Platform;
using Hoopclash.Engine;
using Hoopclash.Relay;
using Lib = Hoopclash.Relay;

namespace Hoopclash.Tests.Match;

/// <summary>
/// A real game client and a protocol-level peer in one room of a real relay server: each side
/// declares a result, and the two results agree.
/// </summary>
[Collection("match-statics")]
public sealed class TwoClientMatchTests : IDisposable
{
    private readonly LiveMatchHost game = new();
    private readonly RelayTestPeer peer;

    /// <summary>
    /// The peer needs the port and clock of a running host, so it is built here and not in a field
    /// initializer.
    /// </summary>
    public TwoClientMatchTests()
    {
        peer = new RelayTestPeer(game.Server.Port, "peer-player", game.Clock);
        game.OnFrame = peer.Service;
    }

    /// <summary>
    /// The peer goes first because it is connected to the server that the game host holds.
    /// </summary>
    public void Dispose()
    {
        peer.Dispose();
        game.Dispose();
    }

    /// <summary>
    /// Anything other than a win or a loss mirrors to a draw.
    /// </summary>
    private static Result Opposite(Result r) => r switch { Result.Win => Result.Lose, Result.Lose => Result.Win, _ => Result.Draw };

    [Fact]
    public void Attack_defend_with_the_game_as_authority_ends_with_one_winner_on_both_sides()
    {
        // In this mode the rule is a target score: 6 is two baskets of 3, checked at the end as
        // the higher score.
        var room = LiveMatchHost.Room(GameMode.AttackDefend, 6);
        game.MatchMaker.aiMatchTime = 60;
        game.MatchMaker.Run(room);
        game.Until(() => game.Relay.InRoom && peer.Client.IsConnectedAndReady, 15, "room created, peer connected");
        Assert.True(game.Relay.IsMasterClient);
        peer.SetTeam(Team.red);
        // The join filters on the properties the matchmaker derives from the same room parameter,
        // so it can match the game's room once that exists.
        peer.Client.JoinRandomRoom(MatchMaker.ExpectedProperties(room.Parameter), 2);
        game.Until(() => peer.Client.InRoom, 10, "peer joined");
        peer.InstantiateAvatar();

        // The peer plays red: one perfect shot per possession, sent to the master as input event 0.
        Team? attacker = null;
        bool shotSent = false;
        double turnAt = 0;
        int peerCountedRed = 0, peerCountedBlue = 0;
        object?[]? result = null;
        // A cursor into peer.Events. The hook runs over and over, and without it the same basket
        // would be counted again on later frames.
        int handled = 0;
        game.OnFrame = () =>
        {
            peer.Service();
            for (; handled < peer.Events.Count; handled++)
            {
                var e = peer.Events[handled];
                if (e.Code == 101)
                {
                    attacker = (Team)Convert.ToByte(e.Content[0]);
                    shotSent = false;
                    turnAt = peer.Client.ServerTime;
                    // The event names the next attacker, so the scorer is the other team: red to
                    // attack after a basket means blue just made 3.
                    if ((string?)e.Content[2] == "basket") { if (attacker == Team.red) peerCountedBlue += 3; else peerCountedRed += 3; }
                }
                else if (e.Code == 102) result = e.Content;
            }
            // Waits 1.2 s of server time after the turn event; shotSent then blocks a second shot
            // until the next 101.
            if (attacker == Team.red && !shotSent && peer.Client.ServerTime - turnAt > 1.2)
            {
                shotSent = true;
                peer.Client.RaiseEvent(EventCode.Shoot, new object?[] { (byte)Team.red, 0f }, Lib.ReceiverGroup.MasterClient, true);
            }
        };

        game.Until(() => game.Local != null && game.Remote != null, 20, "both avatars registered");
        Assert.Equal(Team.red, game.Remote!.team);
        Assert.False(game.Remote.bIsBot);
        var local = game.Local!;
        var remote = game.Remote;
        game.Until(() =>
        {
            // Swipes at the marker when the local player can shoot. A missing ball counts as being
            // in the air here, so no swipe is made without one.
            if (game.Ended == null && ReferenceEquals(game.Flow.gameServer.playerAttacker, local) && local.bIsAttacker
                && game.Flow.playerController.IsActive && !(game.Flow.gameServer.ball?.inAir.Value ?? true) && local.IsIdle)
                game.Swipe(game.Flow.playerController.Marker);
            return game.Ended != null && result != null;
        }, 150, "both sides have a result");

        Assert.Contains(peer.Events, e => e.Code == 101 && (string?)e.Content[2] == "");
        var mine = game.Ended!.result;
        var theirs = (Result)Convert.ToByte(result![0]);
        Assert.Equal(Opposite(mine), theirs);
        // Scores arrive as blue then red, whoever reads them; the local player is blue.
        Assert.Equal(local.score, Convert.ToInt32(result[1]));
        Assert.Equal(remote.score, Convert.ToInt32(result[2]));
        // The last basket ends the match without a further turn event, so the peer's count is 3
        // short for the winner: 3 counted plus 3 makes 6.
        Assert.Equal(peerCountedBlue + (mine == Result.Win ? 3 : 0), local.score);
        Assert.Equal(peerCountedRed + (mine == Result.Lose ? 3 : 0), remote.score);
        Assert.Equal(6, Math.Max(local.score, remote.score));
        Assert.Equal(true, peer.RoomProperty(GameServer.keyGameOver) ?? peer.Changed.GetValueOrDefault(GameServer.keyGameOver));
    }

    [Fact]
    public void Shooting_race_joined_as_red_settles_from_both_published_scores()
    {
        var room = LiveMatchHost.Room(GameMode.ShootingRace, 8);
        peer.HostRoomFor(game, room);
        Assert.False(game.Relay.IsMasterClient);
        game.Until(() => peer.Instantiated.Count > 0, 10, "the game's avatar reached the peer");

        // As master the peer starts the round at once; the game replays it once its set-up has run.
        var start = peer.Client.ServerTime;
        peer.Client.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { [RoomTimer.key] = start });
        // Two baskets by blue, announced like the other game's ball would.
        game.RunFor(5);
        // Two baskets of 3 give the 6 points that the peer publishes for blue below.
        for (int i = 0; i < 2; i++) peer.Client.Rpc(peer.AvatarView, RPCName.OnScore, Lib.RpcTarget.All, (byte)Team.blue);

        bool published = false;
        game.OnFrame = () =>
        {
            peer.Service();
            // Here the rule is the round length in seconds: with 8, blue publishes 9.5 s after the
            // start. State and score go out in one update, and the flag keeps it to a single send.
            if (!published && peer.Client.ServerTime > start + room.rule + 1.5)
            {
                published = true;
                peer.Client.CurrentRoom?.SetCustomProperties(new Dictionary<string, object?>
                {
                    [PlayerHandler.StateKey(Team.blue)] = (byte)GameState.RoundTimeIsUp,
                    [PlayerHandler.ScoreKey(Team.blue)] = 6,
                });
            }
        };
        game.Until(() => game.Local != null && game.Remote != null, 10, "both avatars registered");
        var local = game.Local!;
        Assert.Equal(Team.red, local.team);
        game.Until(() =>
        {
            // Swipes are held back until the whistle has completed and stop once results are
            // declared.
            if (game.Events.Contains(Game_Events.OnWhistleCompleted) && !game.Flow.playerHandler.declaredResults
                && game.Flow.playerController.IsActive && !(local.ball?.inAir.Value ?? false) && local.IsIdle)
                game.Swipe(game.Flow.playerController.Marker);
            return game.Ended != null;
        }, 40, "the game declared");

        Assert.Equal("6", game.Flow.hud.labelScoreBlue.Value);
        var redScore = Convert.ToInt32(peer.Changed[PlayerHandler.ScoreKey(Team.red)]);
        Assert.Equal(local.score, redScore);
        // Seen from blue: if red has 3, then 6 > 3 is a win for the peer, and the game must
        // declare a loss.
        var peerResult = 6 > redScore ? Result.Win : 6 < redScore ? Result.Lose : Result.Draw;
        Assert.Equal(Opposite(peerResult), game.Ended!.result);
        Assert.True(local.score >= 3);
    }
}
