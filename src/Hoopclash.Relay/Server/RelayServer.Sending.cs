using Hoopclash.Relay.Protocol;
using Hoopclash.Relay.Protocol.Messages;

namespace Hoopclash.Relay;

/// <summary>
/// Writing a message once into the loop's buffer and sending it to one peer or a room. The buffer holds the
/// last message written until the next <see cref="Write{T}"/>.
/// </summary>
public sealed partial class RelayServer
{
    private void Write<T>(in T message) where T : struct, IServerMessage<T>
    {
        _out.Reset();
        message.Write(_out);
    }

    private void Send<T>(ServerPeer peer, in T message, Delivery delivery) where T : struct, IServerMessage<T>
    {
        Write(message);
        SendTo(peer, delivery);
    }

    private void SendTo(ServerPeer peer, Delivery delivery) => _transport.Send(peer.Connection, _out.WrittenSpan, delivery);

    private int SendToRoom(ServerRoom room, Delivery delivery, ServerPeer? except = null)
    {
        int n = 0;
        foreach (var p in room.Members)
        {
            if (p == except) continue;
            _transport.Send(p.Connection, _out.WrittenSpan, delivery);
            n++;
        }
        Stats.Forwarded(n);
        return n;
    }

    private void Fail(ServerPeer peer, ClientOp op, RelayErrorCode code, string message)
    {
        Stats.Refused();
        Send(peer, new MsgOperationFailed(op, code, message), Delivery.Reliable);
    }
}
