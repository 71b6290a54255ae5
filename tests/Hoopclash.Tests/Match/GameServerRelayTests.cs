/*
 * Runs the starter in a full game and connects a bare relay client, the peer, to the same server,
 * so the tests can see what really reaches the other player. The peer is serviced from
 * game.OnFrame and so moves on only while the game runs in Until or RunFor. Whichever side opens
 * the room first becomes its master, and that decides the starter's team, its position and whether
 * it brings the ball.
 */
using System.Numerics;
using Hoopclash.Engine;
using Hoopclash.Relay;
using Lib = Hoopclash.Relay;

namespace Hoopclash.Tests.Match;

/// <summary>
/// The direct-connect starter against a real relay server: the first one in creates the room and
/// plays blue, the next joins it as red, and with two players in the room the avatars and the
/// master's ball come in.
/// </summary>
[Collection("match-statics")]
public sealed class GameServerRelayTests : IDisposable
{
    private readonly LiveMatchHost game = new();
    private readonly RelayTestPeer peer;

    public GameServerRelayTests()
    {
        // The field is static and would keep a ball from an earlier test, which would break the
        // check that a joiner creates none.
        GameServerRelay.serverBall = null;
        peer = new RelayTestPeer(game.Server.Port, "peer-player", game.Clock);
        game.OnFrame = peer.Service;
        // The tests send requests through the peer at once, so it has to be ready before they
        // begin.
        game.Until(() => peer.Client.IsConnectedAndReady, 10, "peer connected");
    }

    public void Dispose()
    {
        GameServerRelay.serverBall = null;
        peer.Dispose();
        game.Dispose();
    }

    /// <summary>
    /// The fields are filled in before the component is added, because Start throws without
    /// services. startMatch stays false, so the starter places the avatars itself.
    /// </summary>
    private GameServerRelay Starter() =>
        (GameServerRelay)new GameObject("GameServerRelay").AddComponent(new GameServerRelay
        {
            positionAttacker = game.Scene.posAttacker.playerTransform,
            positionDefender = game.Scene.posDefender.playerTransform,
            services = game.Services,
        });

    /// <summary>
    /// The value arrives as a boxed number, so it is converted and not cast directly. A missing or
    /// null property counts as no team.
    /// </summary>
    private static Team TeamOf(Lib.RelayPlayer p) =>
        p.CustomProperties.TryGetValue(MatchPlayers.keyTeam, out var t) && t != null ? (Team)Convert.ToByte(t) : Team.none;

    [Fact]
    public void With_no_room_listed_it_creates_one_as_blue_and_brings_avatar_and_ball_when_the_second_player_enters()
    {
        var starter = Starter();
        game.Until(() => game.Relay.InRoom, 10, "room created");
        Assert.True(game.Relay.IsMasterClient);
        Assert.Equal(Team.blue, starter.LocalTeam);
        // Gives an avatar built too early half a second to reach the peer before the check that
        // none did.
        game.RunFor(0.5f);
        Assert.Empty(peer.Instantiated); // nobody to play with yet: nothing is built

        peer.SetTeam(Team.red);
        peer.Client.JoinRandomRoom();
        // The peer's entry brings the room to two players, which makes the starter create its
        // avatar and then the ball.
        game.Until(() => peer.Instantiated.Count >= 2, 10, "avatar and ball reached the peer");

        var templates = peer.Instantiated.Select(r => r.Template).ToList();
        Assert.Equal(1, templates.Count(t => t == PlayerTemplate.PlayerName));
        Assert.Equal(1, templates.Count(t => t == PlayerTemplate.BallName));
        var ballRequest = peer.Instantiated.Single(r => r.Template == PlayerTemplate.BallName);
        Assert.Equal(0, ballRequest.OwnerActor); // a room object, kept by the room
        Assert.NotNull(GameServerRelay.serverBall);
        Assert.False(GameServerRelay.serverBall!.IsDestroyed);

        game.Until(() => game.Local != null, 5, "own avatar registered");
        // The avatar is created at the origin and moved to this spot afterwards, so the distance
        // shows that the move took place.
        var attackerSpot = game.Scene.posAttacker.playerTransform!.Position;
        Assert.True(Vector3.Distance(attackerSpot, game.Local!.Transform.Position) < 0.01f,
            $"master's avatar at {game.Local.Transform.Position}, attacker position {attackerSpot}");
        // The room holds two players, so from the peer's side the one that is not local is the
        // game under test.
        var me = peer.Client.PlayerList.Single(p => !p.IsLocal);
        Assert.Equal(Team.blue, TeamOf(me));
    }

    [Fact]
    public void With_a_room_listed_it_joins_as_red_and_brings_only_its_avatar_to_the_defender_position()
    {
        peer.SetTeam(Team.blue);
        peer.Client.CreateRoom(null, new Lib.RoomOptions { MaxPlayers = 2 });
        // The room must exist before the starter connects; with an empty room list it would open
        // its own as blue.
        game.Until(() => peer.Client.InRoom, 10, "peer room");

        var starter = Starter();
        game.Until(() => game.Relay.InRoom, 10, "joined the listed room");
        Assert.False(game.Relay.IsMasterClient);
        Assert.Equal(Team.red, starter.LocalTeam);
        game.Until(() => peer.Instantiated.Count >= 1 && game.Local != null, 10, "avatar reached the peer");
        // Leaves time for a wrongly created ball to arrive, which would make the single request
        // below two.
        game.RunFor(0.5f);

        var request = Assert.Single(peer.Instantiated);
        Assert.Equal(PlayerTemplate.PlayerName, request.Template);
        Assert.Null(GameServerRelay.serverBall);
        var spot = game.Scene.posDefender.playerTransform!;
        Assert.True(Vector3.Distance(spot.Position, game.Local!.Transform.Position) < 0.01f,
            $"joiner's avatar at {game.Local.Transform.Position}, defender position {spot.Position}");
        // A quaternion and its negative are the same rotation, hence the absolute value. Above
        // 0.999 the two differ by about five degrees at most.
        Assert.True(MathF.Abs(Quaternion.Dot(spot.Rotation, game.Local.Transform.Rotation)) > 0.999f, "faces as the defender position does");
        var me = peer.Client.PlayerList.Single(p => !p.IsLocal);
        Assert.Equal(Team.red, TeamOf(me));
        Assert.Equal(2, peer.Client.CurrentRoom!.PlayerCount);
    }
}
