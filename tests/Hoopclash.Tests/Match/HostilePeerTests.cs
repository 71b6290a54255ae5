/*
 * Plays one attack/defend match per Attack case between the game, which opens the room and is its
 * master, and a relay peer that joins as red. Once both avatars are in, game.OnFrame is replaced
 * by a callback that services the peer, reads its new events, takes red's turns and then sends
 * whatever the case calls for. Meanwhile the condition passed to game.Until swipes for the local
 * player. The callback, that condition and the final checks share the local variables declared
 * between them, such as results and handled.
 */
using Hoopclash.Engine;
using Hoopclash.Relay;
using Lib = Hoopclash.Relay;

namespace Hoopclash.Tests.Match;

/// <summary>
/// An honest game client as the attack/defend master, and a hostile protocol peer as the other player in
/// the same room of a real relay: whatever the peer sends, the honest client plays on and its result is right.
/// </summary>
[Collection("match-statics")]
public sealed class HostilePeerTests : IDisposable
{
    /// <summary>
    /// Each value selects one branch of the switch in the frame callback, so a new one needs both a
    /// branch there and an InlineData row.
    /// </summary>
    public enum Attack { ResultFromTheNonMaster, MalformedTurnChangesAt300PerSecond, WrongSideActions, BasketsAfterTheResult, GameOverMarkedByTheNonMaster, GameOverMarkedThenGone }

    private readonly LiveMatchHost game = new();
    private readonly RelayTestPeer peer;

    public HostilePeerTests()
    {
        peer = new RelayTestPeer(game.Server.Port, "hostile-peer", game.Clock);
        game.OnFrame = peer.Service;
    }

    public void Dispose()
    {
        peer.Dispose();
        game.Dispose();
    }

    [Theory]
    [InlineData(Attack.ResultFromTheNonMaster)]
    [InlineData(Attack.MalformedTurnChangesAt300PerSecond)]
    [InlineData(Attack.WrongSideActions)]
    [InlineData(Attack.BasketsAfterTheResult)]
    [InlineData(Attack.GameOverMarkedByTheNonMaster)]
    [InlineData(Attack.GameOverMarkedThenGone)]
    public void The_honest_master_plays_on_and_its_result_is_right(Attack attack)
    {
        var room = LiveMatchHost.Room(GameMode.AttackDefend, 6);
        // Long enough that the computer opponent does not take the second seat before the peer has
        // joined.
        game.MatchMaker.aiMatchTime = 60;
        game.MatchMaker.Run(room);
        game.Until(() => game.Relay.InRoom && peer.Client.IsConnectedAndReady, 15, "room created, peer connected");
        // Set before joining, so the team is already known when the game sees the peer enter.
        peer.SetTeam(Team.red);
        // Built from the same room parameter the game used, so the random join can match only a
        // room of that kind.
        peer.Client.JoinRandomRoom(MatchMaker.ExpectedProperties(room.Parameter), 2);
        game.Until(() => peer.Client.InRoom, 10, "peer joined");
        peer.InstantiateAvatar();
        game.Until(() => game.Local != null && game.Remote != null, 20, "both avatars registered");
        var local = game.Local!;
        var remote = game.Remote!;
        var server = game.Flow.gameServer;

        // Every basket the honest client counts, with who attacked at that moment.
        var baskets = new List<(Team scorer, Team? attacker)>();
        // The attacking side is noted as the basket is counted, because the turn may have changed
        // by the time the checks run.
        GameEvents.Register(Game_Events.OnScore, (_, a) => { if (a is ArgsTeam t) baskets.Add((t.team, server.playerAttacker?.team)); });

        // Null until the first turn change reaches the peer, which also tells the cases below that
        // play has begun.
        Team? attacker = null;
        bool shotSent = false;
        double turnAt = 0;
        int results = 0, handled = 0;
        bool leaves = attack == Attack.GameOverMarkedThenGone;
        long markedAt = -1;
        // A fixed seed sends the same sequence of malformed events in every run.
        var random = new Random(7);
        game.OnFrame = () =>
        {
            // This callback takes the place of the one set in the constructor, so it has to
            // service the peer itself or nothing would arrive.
            peer.Service();
            // The index is kept between frames, so each event in the growing list is handled
            // exactly once.
            for (; handled < peer.Events.Count; handled++)
            {
                var e = peer.Events[handled];
                // A turn change names the new attacking side, allows red one more shot and
                // restarts its wait, measured in server time.
                if (e.Code == GameServer.eventTurnChange) { attacker = (Team)Convert.ToByte(e.Content[0]); shotSent = false; turnAt = peer.Client.ServerTime; }
                else if (e.Code == GameServer.eventMatchResult) results++;
            }
            // It also plays its own turns honestly, so the match can end either way.
            if (attacker == Team.red && !shotSent && peer.Client.ServerTime - turnAt > 1.2)
            {
                // Set before sending, so the following frames do not repeat the shot while the
                // same turn lasts.
                shotSent = true;
                peer.Client.RaiseEvent(EventCode.Shoot, new object?[] { (byte)Team.red, 0f }, Lib.ReceiverGroup.MasterClient, true);
            }
            switch (attack)
            {
                case Attack.ResultFromTheNonMaster:
                    // Twice a second at 60 frames a second, claiming a loss by 0 to 99 while the
                    // real match is still being played.
                    if (game.Host.Clock.FrameCount % 30 == 0)
                        peer.Client.RaiseEvent(GameServer.eventMatchResult, new object?[] { (byte)Result.Lose, 0, 99 }, Lib.ReceiverGroup.Others, true);
                    break;
                case Attack.MalformedTurnChangesAt300PerSecond:
                    // Five events a frame make the 300 a second of the case's name at 60 frames a
                    // second.
                    for (int i = 0; i < 5; i++)
                        peer.Client.RaiseEvent(GameServer.eventTurnChange, random.Next(4) switch
                        {
                            0 => new object?[] { "red", "now" },
                            1 => new object?[] { (byte)Team.red, 1f, "basket" }, // well formed, but not from the master
                            2 => new object?[] { },
                            _ => new object?[] { (byte)99, float.NaN, 12 },
                        }, Lib.ReceiverGroup.Others, false);
                    break;
                case Attack.WrongSideActions:
                    // In blue's turn red sends a shot it has no right to and a fake in blue's
                    // name. In its own turn it sends a block, which belongs to the defending side.
                    if (attacker == Team.blue && game.Host.Clock.FrameCount % 10 == 0)
                    {
                        peer.Client.RaiseEvent(EventCode.Shoot, new object?[] { (byte)Team.red, 0f }, Lib.ReceiverGroup.MasterClient, true);
                        peer.Client.RaiseEvent(EventCode.Fake, new object?[] { (byte)Team.blue, 0f }, Lib.ReceiverGroup.MasterClient, true);
                    }
                    if (attacker == Team.red && game.Host.Clock.FrameCount % 10 == 0)
                        peer.Client.RaiseEvent(EventCode.Block, new object?[] { (byte)Team.red, 0f }, Lib.ReceiverGroup.MasterClient, true);
                    // Straight at the avatars, past the master.
                    if (game.Host.Clock.FrameCount % 45 == 0)
                        peer.Client.Rpc(remote.View.ViewId, RPCName.Shoot, Lib.RpcTarget.All, 0f);
                    break;
                case Attack.GameOverMarkedByTheNonMaster:
                    // Marks the room only between the first turn and the result, so the mark
                    // always contradicts a match still in play.
                    if (attacker != null && results == 0 && game.Host.Clock.FrameCount % 30 == 0)
                        peer.Client.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { [GameServer.keyGameOver] = true });
                    break;
                case Attack.GameOverMarkedThenGone:
                    // markedAt starts at -1, so the room is marked once. The peer then leaves 30
                    // frames later, with the mark already in place.
                    if (attacker != null && markedAt < 0)
                    {
                        markedAt = game.Host.Clock.FrameCount;
                        peer.Client.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { [GameServer.keyGameOver] = true });
                    }
                    else if (markedAt >= 0 && game.Host.Clock.FrameCount == markedAt + 30) peer.Client.LeaveRoom();
                    break;
                case Attack.BasketsAfterTheResult:
                    // Waits until the peer has received the result, then keeps sending a shot and
                    // a score call every frame to try to move the final score.
                    if (results > 0)
                    {
                        peer.Client.RaiseEvent(EventCode.Shoot, new object?[] { (byte)Team.red, 0f }, Lib.ReceiverGroup.MasterClient, true);
                        peer.Client.Rpc(remote.View.ViewId, RPCName.OnScore, Lib.RpcTarget.All, (byte)Team.red);
                    }
                    break;
            }
        };

        game.Until(() =>
        {
            // Shoots only when the server and the avatar both say it is the local player's turn
            // and a ball is there and not in flight.
            if (game.Ended == null && ReferenceEquals(server.playerAttacker, local) && local.bIsAttacker
                && game.Flow.playerController.IsActive && !(server.ball?.inAir.Value ?? true) && local.IsIdle)
                game.Swipe(game.Flow.playerController.Marker);
            // Also waits for the result to reach the peer, since it is counted there. A peer that
            // has left receives none, so that case ends on the game's own result alone.
            return game.Ended != null && (results > 0 || leaves);
        }, 150, "the match ended");
        if (leaves)
        {
            // The other player left during play: the one who stayed wins, whatever the room was marked with.
            Assert.Equal((Result.Win, 0), (game.Ended!.result, results));
            return;
        }
        var ended = game.Ended!.result;
        // Taken before the extra three seconds, so that any later change to the scores shows up.
        var (blueScore, redScore) = (local.score, remote.score);
        game.RunFor(3); // whatever the peer sends after the result

        // Exactly one result may reach the peer: none would leave the other side waiting, and a
        // second would mean the match was ended twice.
        Assert.Equal(1, results);
        Assert.Equal((blueScore, redScore), (local.score, remote.score));
        Assert.Equal(6, Math.Max(local.score, remote.score));
        Assert.Equal(local.score > remote.score ? Result.Win : Result.Lose, ended);
        // Only the side whose turn it was may be credited with a basket, so a shot or score sent
        // out of turn must not appear here.
        Assert.All(baskets, b => Assert.Equal(b.attacker, b.scorer));
    }
}
