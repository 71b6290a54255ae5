/*
 * Relays game traffic inside a room: events, remote calls, object creation and removal, and state
 * streams. The handlers read the whole message, check the room and the sender's rights, then build
 * one outgoing message in the shared _out and send it to the chosen receivers. A
 * RelayCodecException thrown on the way ends up in Handle, which counts it as a violation. State
 * messages are first offered to TryForwardState on the transport's thread, which uses a writer and
 * route of its own; OnState serves those that come through the loop instead.
 */
using System.Diagnostics;
using Hoopclash.Relay.Protocol;

namespace Hoopclash.Relay;

public sealed partial class RelayServer
{
    /// <summary>
    /// The body is read before the room check, so a malformed event counts as a violation even from
    /// a peer outside a room. Sender and time are written by the server, not taken from the
    /// message.
    /// </summary>
    private void OnRaiseEvent(ServerPeer peer, ref ValueReader r)
    {
        var code = r.ReadByte();
        var receivers = (ReceiverGroup)r.ReadByte();
        var reliable = r.ReadBool();
        var content = r.SkipValue();
        var room = peer.Room;
        if (room == null) { Fail(peer, ClientOp.RaiseEvent, RelayErrorCode.NotInRoom, "not in a room"); return; }
        Begin(ServerOp.Event);
        _out.WriteByte(code);
        _out.WriteInt32(peer.Actor);
        _out.WriteDouble(Time);
        _out.WriteRaw(content);
        var delivery = reliable ? Delivery.Reliable : Delivery.Unreliable;
        // The receiver byte is not validated; a value without a case goes to everyone but the
        // sender.
        switch (receivers)
        {
            case ReceiverGroup.All: SendToRoom(room, delivery); break;
            case ReceiverGroup.MasterClient:
                // The master may be away with its seat held; it is then not among Players and the
                // event goes to nobody. A master raising such an event receives it back, unlike
                // with OnRpc.
                if (room.Players.TryGetValue(room.MasterActor, out var master)) { SendTo(master, delivery); Stats.Forwarded(1); }
                break;
            default: SendToRoom(room, delivery, except: peer); break;
        }
    }

    private void OnRpc(ServerPeer peer, ref ValueReader r)
    {
        var viewId = r.ReadInt32();
        var method = r.ReadString();
        var target = (RpcTarget)r.ReadByte();
        var args = r.SkipValue();
        var room = peer.Room;
        if (room == null) { Fail(peer, ClientOp.Rpc, RelayErrorCode.NotInRoom, "not in a room"); return; }
        // Throwing, rather than answering with Fail, makes a bad name count towards the peer's
        // allowed violations.
        if (method.Length == 0 || method.Length > _options.MaxNameLength) throw new RelayCodecException("invalid method name");
        Begin(ServerOp.Rpc);
        _out.WriteInt32(peer.Actor);
        _out.WriteDouble(Time);
        _out.WriteInt32(viewId);
        _out.WriteString(method);
        _out.WriteRaw(args);
        // The caller runs All and the buffered kinds itself at once; the server serves everyone else.
        switch (target)
        {
            case RpcTarget.MasterClient:
                if (room.MasterActor != peer.Actor && room.Players.TryGetValue(room.MasterActor, out var master)) { SendTo(master, Delivery.Reliable); Stats.Forwarded(1); }
                break;
            case RpcTarget.AllBuffered:
            case RpcTarget.OthersBuffered:
                // The cache needs its own copy because _out is reused for the next message. When
                // the cache is full the call is dropped entirely, so players present and later
                // newcomers do not end up with different histories.
                if (!AddToCache(peer, room, new CachedMessage(viewId, peer.Actor, false, _out.ToArray()))) return;
                SendToRoom(room, Delivery.Reliable, except: peer);
                break;
            default:
                SendToRoom(room, Delivery.Reliable, except: peer);
                break;
        }
    }

    /// <summary>
    /// Buffered calls and instantiations share one limit per room: with a limit of 3, the third is
    /// stored and the fourth refused. On false the sender has already been answered, so the caller
    /// just returns.
    /// </summary>
    private bool AddToCache(ServerPeer peer, ServerRoom room, CachedMessage message)
    {
        if (room.Cache.Count >= _options.MaxCachedEventsPerRoom)
        {
            Log($"Refused a cached message from {Describe(peer)}: room {room.Name} holds {room.Cache.Count}");
            Fail(peer, message.IsInstantiation ? ClientOp.Instantiate : ClientOp.Rpc, RelayErrorCode.LimitReached, "room cache is full");
            return false;
        }
        room.Cache.Add(message);
        return true;
    }

    /// <summary>The actor that controls a view: its owner, or the master for room views.</summary>
    private static bool Controls(ServerPeer peer, ServerRoom room, int viewId) =>
        ViewIds.OwnerActor(viewId) == peer.Actor || (ViewIds.IsRoomView(viewId) && room.MasterActor == peer.Actor);

    /// <summary>
    /// Creates a networked object under a view id the sender picked. The id must be one the sender
    /// controls and not be in use in the room.
    /// </summary>
    private void OnInstantiate(ServerPeer peer, ref ValueReader r)
    {
        var viewId = r.ReadInt32();
        var template = r.ReadString();
        var body = r.RemainingSpan;       // position, rotation, group, data: forwarded as they are
        r.ReadRaw(12 + 16 + 1);
        r.SkipValue();
        var room = peer.Room;
        if (room == null) { Fail(peer, ClientOp.Instantiate, RelayErrorCode.NotInRoom, "not in a room"); return; }
        if (template.Length == 0 || template.Length > _options.MaxNameLength) throw new RelayCodecException("invalid template name");
        if (!Controls(peer, room, viewId) || room.Views.Contains(viewId))
        {
            Fail(peer, ClientOp.Instantiate, RelayErrorCode.NotAllowed, $"view id {viewId} is not free for actor {peer.Actor}");
            return;
        }
        Begin(ServerOp.Instantiate);
        _out.WriteInt32(peer.Actor);
        _out.WriteDouble(Time);
        _out.WriteInt32(viewId);
        _out.WriteString(template);
        // Only the bytes the reader consumed are forwarded. With 29 fixed bytes, a 5-byte value
        // and 3 trailing bytes, body is 37 long, Remaining is 3, and 34 bytes go out.
        _out.WriteRaw(body[..(body.Length - r.Remaining)]);
        if (!AddToCache(peer, room, new CachedMessage(viewId, peer.Actor, true, _out.ToArray()))) return;
        // Marked as taken only once the message is cached, so a refusal for a full cache leaves
        // the id free for another try.
        room.Views.Add(viewId);
        SendToRoom(room, Delivery.Reliable, except: peer);
    }

    /// <summary>
    /// Allowed to whoever controls the view and to the master for any view. Whether the view exists
    /// is not checked; the message is forwarded either way.
    /// </summary>
    private void OnDestroy(ServerPeer peer, ref ValueReader r)
    {
        var viewId = r.ReadInt32();
        var room = peer.Room;
        if (room == null) { Fail(peer, ClientOp.Destroy, RelayErrorCode.NotInRoom, "not in a room"); return; }
        if (!Controls(peer, room, viewId) && room.MasterActor != peer.Actor)
        {
            Fail(peer, ClientOp.Destroy, RelayErrorCode.NotAllowed, $"view {viewId} is not actor {peer.Actor}'s");
            return;
        }
        // Frees the id for a new instantiation; the next step drops the object's creation and
        // buffered calls together, so newcomers are not sent them.
        room.Views.Remove(viewId);
        room.Cache.RemoveAll(c => c.ViewId == viewId);
        Begin(ServerOp.Destroy);
        _out.WriteInt32(peer.Actor);
        _out.WriteInt32(viewId);
        SendToRoom(room, Delivery.Reliable, except: peer);
    }

    /// <summary>
    /// One writer per thread, created on first use, since _out belongs to the loop and cannot be
    /// shared with transport threads.
    /// </summary>
    [ThreadStatic] private static ValueWriter? t_stateWriter;

    /// <summary>
    /// The hot path, on the transport's thread: a well-formed state message from a peer in a room goes straight
    /// to the others, without a copy, a queue or a wake-up of the loop. Anything unusual (not in a room, malformed,
    /// over the rate, too large) returns false and takes the loop's path, which refuses or drops as usual.
    /// </summary>
    private bool TryForwardState(int connection, ReadOnlySpan<byte> msg)
    {
        if (msg.Length > _options.MaxMessageBytes || !_streamers.TryGetValue(connection, out var peer)) return false;
        // Read once into a local: OnDisconnected can clear Route at any moment, and actor, master
        // and receivers should all come from the same route.
        var route = peer.Route;
        if (route == null || peer.Dropped) return false;
        var arrival = Stopwatch.GetTimestamp();
        int viewId;
        uint sequence;
        ReadOnlySpan<byte> values;
        try
        {
            // The values are forwarded as raw bytes, yet each is walked first so that a malformed
            // stream never reaches the other clients from here.
            var r = new ValueReader(msg);
            r.ReadByte();
            viewId = r.ReadInt32();
            sequence = r.ReadUInt32();
            values = r.RemainingSpan;
            while (!r.AtEnd) r.SkipValue();
        }
        catch (RelayCodecException) { return false; }
        // Taken only after parsing, so a malformed message costs no token here before the loop
        // deals with it.
        if (!TakeToken(peer)) return false;
        Stats.In();
        // True means handled: a state for a view the sender does not control is silently
        // discarded, and the loop must not see it again.
        if (ViewIds.OwnerActor(viewId) != route.Actor && !(ViewIds.IsRoomView(viewId) && route.MasterActor == route.Actor)) return true;
        var w = t_stateWriter ??= new ValueWriter(256);
        w.Reset();
        w.WriteByte((byte)ServerOp.State);
        w.WriteInt32(route.Actor);
        w.WriteDouble(Time);
        w.WriteInt32(viewId);
        w.WriteUInt32(sequence);
        w.WriteRaw(values);
        foreach (var to in route.OtherConnections) _transport.Send(to, w.WrittenSpan, Delivery.Unreliable);
        // The loop is not woken on this path, so its own flush cannot be relied on to send these
        // promptly.
        _transport.Flush();
        Stats.Forwarded(route.OtherConnections.Length);
        // Converts ticks to microseconds: at 10,000,000 ticks per second, 250 ticks give 25.
        Stats.ForwardLatency((Stopwatch.GetTimestamp() - arrival) * 1_000_000.0 / Stopwatch.Frequency);
        return true;
    }

    /// <summary>
    /// Must write the same fields in the same order as TryForwardState, as clients receive both as
    /// ServerOp.State. The arrival time was taken before queueing, so the latency includes the wait
    /// in the inbox.
    /// </summary>
    private void OnState(ServerPeer peer, ReadOnlySpan<byte> msg, long arrivalTicks)
    {
        var r = new ValueReader(msg);
        r.ReadByte();
        var viewId = r.ReadInt32();
        var sequence = r.ReadUInt32();
        var values = r.RemainingSpan;
        while (!r.AtEnd) r.SkipValue();
        var room = peer.Room;
        if (room == null) return; // a stream racing a leave: nothing to do, nothing to answer
        // Dropped without an answer, as on the fast path.
        if (!Controls(peer, room, viewId)) return;
        Begin(ServerOp.State);
        _out.WriteInt32(peer.Actor);
        _out.WriteDouble(Time);
        _out.WriteInt32(viewId);
        _out.WriteUInt32(sequence);
        _out.WriteRaw(values);
        SendToRoom(room, Delivery.Unreliable, except: peer);
        Stats.ForwardLatency((Stopwatch.GetTimestamp() - arrivalTicks) * 1_000_000.0 / Stopwatch.Frequency);
    }
}
