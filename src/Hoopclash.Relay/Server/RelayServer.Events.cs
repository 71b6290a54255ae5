/*
 * Forwards events and remote calls within the sender's room, and keeps buffered calls in the
 * room's cache. Each message is encoded once into the loop's shared buffer, and that encoding goes
 * to every receiver, so nothing else may be written before the sends are done. The sender's actor
 * number comes from the server's own record, not from the message. `AddToCache` and `Uncache` keep
 * the server-wide byte total in step with the rooms.
 */
using Hoopclash.Relay.Protocol;
using Hoopclash.Relay.Protocol.Messages;

namespace Hoopclash.Relay;

/// <summary>Events and remote calls: forwarded to their receivers, buffered calls kept for late joiners.</summary>
public sealed partial class RelayServer
{
    private void OnRaiseEvent(ServerPeer peer, in MsgRaiseEvent m)
    {
        var room = peer.Room;
        if (room == null) { Fail(peer, ClientOp.RaiseEvent, RelayErrorCode.NotInRoom, "not in a room"); return; }
        CheckResult(room, peer, m);
        // Read once, so the sent time is worked out against the same moment that receivers see as
        // the receive time.
        var received = Time;
        Write(new MsgEvent(m.Code, peer.Actor, SentTime(m.SentTime, received), received, m.Content));
        var delivery = m.Reliable ? Delivery.Reliable : Delivery.Unreliable;
        switch (m.Receivers)
        {
            case ReceiverGroup.All: SendToRoom(room, delivery); break;
            // The master may be the sender, who then gets its own event back. If the master's
            // actor is not in the room, the event goes to nobody and no error is sent.
            case ReceiverGroup.MasterClient:
                if (room.Players.TryGetValue(room.MasterActor, out var master)) { SendTo(master, delivery); Stats.Forwarded(1); }
                break;
            default: SendToRoom(room, delivery, except: peer); break;
        }
    }

    /// <summary>
    /// A bad method name throws as a protocol fault, while having no room is an ordinary refusal.
    /// </summary>
    private void OnRpc(ServerPeer peer, in MsgRpc m)
    {
        var room = peer.Room;
        if (room == null) { Fail(peer, ClientOp.Rpc, RelayErrorCode.NotInRoom, "not in a room"); return; }
        if (m.Method.Length == 0 || m.Method.Length > _options.MaxNameLength) throw new RelayCodecException("invalid method name");
        var received = Time;
        Write(new MsgRpcForward(peer.Actor, SentTime(m.SentTime, received), received, m.ViewId, m.Method, m.Args));
        // The caller runs All and the buffered kinds itself at once; the server serves everyone else.
        switch (m.Target)
        {
            case RpcTarget.MasterClient:
                // A master calling itself gets nothing from the server.
                if (room.MasterActor != peer.Actor && room.Players.TryGetValue(room.MasterActor, out var master)) { SendTo(master, Delivery.Reliable); Stats.Forwarded(1); }
                break;
            case RpcTarget.AllBuffered:
            case RpcTarget.OthersBuffered:
                // The cache takes a copy, since the shared buffer is overwritten by the next
                // message. Caching comes before sending: if the cache is full, nobody receives the
                // call, so those present never hold one that later joiners would miss.
                if (!AddToCache(peer, room, new CachedMessage(m.ViewId, peer.Actor, false, _out.ToArray()))) return;
                SendToRoom(room, Delivery.Reliable, except: peer);
                break;
            default:
                SendToRoom(room, Delivery.Reliable, except: peer);
                break;
        }
    }

    private bool AddToCache(ServerPeer peer, ServerRoom room, CachedMessage message)
    {
        // A message that fits exactly is accepted: with 900 of 1,000 bytes used, 100 more pass and
        // 101 are refused.
        if (room.Cache.Count >= _options.MaxCachedEventsPerRoom || room.CacheBytes + message.Message.Length > _options.MaxCachedBytesPerRoom)
        {
            Refusal("cached messages refused", () => $"Refused a cached message from {Describe(peer)}: room {room.Name} holds {room.Cache.Count} of {room.CacheBytes} bytes");
            // The refusal overwrites the loop's buffer: the caller must not send it after this.
            Fail(peer, message.IsInstantiation ? ClientOp.Instantiate : ClientOp.Rpc, RelayErrorCode.LimitReached, "room cache is full");
            return false;
        }
        room.AddCached(message);
        Interlocked.Add(ref _cachedBytes, message.Message.Length);
        return true;
    }

    /// <summary>
    /// Cached messages have to be removed through here: calling the room's `RemoveCached` directly
    /// would leave the server-wide total too high.
    /// </summary>
    private void Uncache(ServerRoom room, Predicate<CachedMessage> match)
    {
        var freed = room.RemoveCached(match);
        if (freed != 0) Interlocked.Add(ref _cachedBytes, -freed);
    }
}
