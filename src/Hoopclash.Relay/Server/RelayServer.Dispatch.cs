/*
 * Routes each client message by its leading operation byte and serves the small operations that
 * concern the connection itself. `PeerConnected` registers a peer that is not yet ready, and
 * `Dispatch` then accepts nothing but a hello from it until `Welcome` marks it ready. After that
 * each operation's payload is decoded and handed to its handler. Handlers that need a room check
 * for one themselves.
 */
using Hoopclash.Relay.Protocol;
using Hoopclash.Relay.Protocol.Messages;

namespace Hoopclash.Relay;

/// <summary>From a client message to the operation that serves it; the connection-level operations themselves.</summary>
public sealed partial class RelayServer
{
    /// <summary>
    /// The reader is passed on by reference after the operation byte, so each `Read` starts at the
    /// payload. Malformed payloads surface as exceptions, which are left to the caller.
    /// </summary>
    private void Dispatch(ServerPeer peer, ReadOnlyMemory<byte> msg, long arrivalTicks)
    {
        var r = new ValueReader(msg.Span);
        var op = (ClientOp)r.ReadByte();
        // This also covers the time a ticket is being verified: a client that sends anything else
        // before its welcome is dropped. Handlers can therefore rely on the peer's partition and
        // identity being set.
        if (!peer.Ready && op != ClientOp.Hello)
        {
            Drop(peer, DisconnectCode.ProtocolViolation, $"operation {op} before hello");
            return;
        }
        switch (op)
        {
            case ClientOp.Hello: OnHello(peer, MsgHello.Read(msg, ref r)); break;
            case ClientOp.Ping: OnPing(peer, MsgPing.Read(msg, ref r)); break;
            case ClientOp.JoinLobby: OnJoinLobby(peer); break;
            case ClientOp.LeaveLobby: OnLeaveLobby(peer); break;
            case ClientOp.CreateRoom: OnCreateRoom(peer, MsgCreateRoom.Read(msg, ref r)); break;
            case ClientOp.JoinRoom: OnJoinRoom(peer, MsgJoinRoom.Read(msg, ref r)); break;
            case ClientOp.RejoinRoom: OnRejoinRoom(peer, MsgRejoinRoom.Read(msg, ref r)); break;
            case ClientOp.JoinRandom: OnJoinRandom(peer, MsgJoinRandom.Read(msg, ref r)); break;
            case ClientOp.JoinOrCreateRandom: OnJoinOrCreateRandom(peer, MsgJoinOrCreateRandom.Read(msg, ref r)); break;
            case ClientOp.LeaveRoom: OnLeaveRoom(peer); break;
            case ClientOp.SetRoomProperties: OnSetRoomProperties(peer, MsgSetRoomProperties.Read(msg, ref r)); break;
            case ClientOp.SetPlayerProperties: OnSetPlayerProperties(peer, MsgSetPlayerProperties.Read(msg, ref r)); break;
            case ClientOp.SetRoomFlags: OnSetRoomFlags(peer, MsgSetRoomFlags.Read(msg, ref r)); break;
            case ClientOp.SetNickname: OnSetNickname(peer, MsgSetNickname.Read(msg, ref r)); break;
            case ClientOp.RaiseEvent: OnRaiseEvent(peer, MsgRaiseEvent.Read(msg, ref r)); break;
            case ClientOp.Rpc: OnRpc(peer, MsgRpc.Read(msg, ref r)); break;
            case ClientOp.Instantiate: OnInstantiate(peer, MsgInstantiate.Read(msg, ref r)); break;
            case ClientOp.Destroy: OnDestroy(peer, MsgDestroy.Read(msg, ref r)); break;
            case ClientOp.State: OnState(peer, MsgState.Read(msg, ref r), arrivalTicks); break;
            // The cast from byte to enum checks nothing, so undefined values land here. The client
            // gets an error each time and is dropped once its violations exceed the option by more
            // than three: with an option of 5, at the ninth.
            default:
                Refusal("unknown operations", () => $"Refused unknown operation {(byte)op} from {Describe(peer)}");
                Fail(peer, op, RelayErrorCode.InvalidOperation, "unknown operation");
                peer.Violations++;
                if (peer.Violations > _options.MaxProtocolViolations + 3)
                    Drop(peer, DisconnectCode.ProtocolViolation, "repeated unknown operations");
                break;
        }
    }

    /// <summary>
    /// The peer object is made before the limit check because the refusal needs one to be sent to.
    /// A refused peer enters neither table. With a limit of 100, the hundredth peer is admitted and
    /// the next refused.
    /// </summary>
    private void PeerConnected(int connection)
    {
        var peer = new ServerPeer(connection, RealNowMs) { LastHeardMs = RealNowMs, Address = _transport.RemoteAddress(connection) };
        if (_peers.Count >= _options.MaxPeers)
        {
            Refusal("connections refused (server full)", () => $"Refused connection {connection}: server full ({_options.MaxPeers} peers)");
            SendDisconnect(peer, DisconnectCode.Refused, "server full");
            return;
        }
        // Both tables hold the same object under the same connection number, so removing a peer
        // has to clear both.
        _peers[connection] = peer;
        _streamers[connection] = peer;
        _peerCount = _peers.Count;
    }

    /// <summary>
    /// The pong returns the client's sequence and time beside the server's time, so the client can
    /// match it to its ping. It goes unreliable because a resent pong would arrive late and spoil
    /// the measurement.
    /// </summary>
    private void OnPing(ServerPeer peer, in MsgPing m)
    {
        Send(peer, new MsgPong(m.Sequence, m.ClientTime, Time), Delivery.Unreliable);
        _transport.Flush(); // the sooner a pong leaves, the better the clock estimate
    }

    /// <summary>
    /// Only a name the client claimed itself can change. An empty name is accepted, and a name set
    /// outside a room is stored without telling anyone.
    /// </summary>
    private void OnSetNickname(ServerPeer peer, in MsgSetNickname m)
    {
        if (peer.Authenticated) { Fail(peer, ClientOp.SetNickname, RelayErrorCode.NotAllowed, "the verified name cannot be changed here"); return; }
        if (m.NickName.Length > _options.MaxNameLength) { Fail(peer, ClientOp.SetNickname, RelayErrorCode.TooLarge, "nickname too long"); return; }
        peer.NickName = m.NickName;
        if (peer.Room == null) return;
        // `Write` fills the loop's shared buffer and `SendToRoom` sends what is in it, so no other
        // message may be written between the two. The sender is left out, as it knows its new
        // name.
        Write(new MsgNicknameChanged(peer.Actor, m.NickName));
        SendToRoom(peer.Room, Delivery.Reliable, except: peer);
    }
}
