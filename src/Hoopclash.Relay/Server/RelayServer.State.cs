using System.Diagnostics;
using Hoopclash.Relay.Protocol;
using Hoopclash.Relay.Protocol.Messages;

namespace Hoopclash.Relay;

/// <summary>State streams: unreliable ticks of a view, forwarded to everyone else in the room.</summary>
public sealed partial class RelayServer
{
    [ThreadStatic] private static ValueWriter? t_stateWriter;

    /// <summary>
    /// The hot path, on the transport's thread: a well-formed state message from a peer in a room goes straight
    /// to the others, without a copy, a queue or a wake-up of the loop. Anything unusual (not in a room, malformed,
    /// over the rate, too large) returns false and takes the loop's path, which refuses or drops as usual.
    /// </summary>
    private bool TryForwardState(int connection, ReadOnlySpan<byte> msg)
    {
        if (msg.Length > _options.MaxMessageBytes || !_streamers.TryGetValue(connection, out var peer)) return false;
        var route = peer.Route;
        if (route == null || peer.Dropped) return false;
        var arrival = Stopwatch.GetTimestamp();
        int viewId;
        uint sequence;
        double sent;
        ReadOnlySpan<byte> values;
        try
        {
            var r = new ValueReader(msg);
            r.ReadByte();
            MsgState.ReadHeader(ref r, out viewId, out sequence, out sent);
            values = r.RemainingSpan;
            MsgState.SkipValues(ref r);
        }
        catch (RelayCodecException) { return false; }
        var now = RealNowMs;
        if (!peer.Rate.TryTake(_options.MaxMessagesPerSecondPerPeer, now)) return false;
        peer.LastHeardMs = now;
        Stats.In();
        if (ViewIds.OwnerActor(viewId) != route.Actor && !(ViewIds.IsRoomView(viewId) && route.MasterActor == route.Actor)) return true;
        var w = t_stateWriter ??= new ValueWriter(256);
        w.Reset();
        var received = Time;
        MsgStateForward.Write(w, route.Actor, SentTime(sent, received), received, viewId, sequence, values);
        // No flush here: the transport pushes out what a receive batch queued at the end of the batch.
        foreach (var to in route.OtherConnections) _transport.Send(to, w.WrittenSpan, Delivery.Unreliable);
        Stats.Forwarded(route.OtherConnections.Length);
        Stats.ForwardLatency((Stopwatch.GetTimestamp() - arrival) * 1_000_000.0 / Stopwatch.Frequency);
        return true;
    }

    private void OnState(ServerPeer peer, in MsgState m, long arrivalTicks)
    {
        var room = peer.Room;
        if (room == null) return; // a stream racing a leave: nothing to do, nothing to answer
        if (!Controls(peer, room, m.ViewId)) return;
        var received = Time;
        Write(new MsgStateForward(peer.Actor, SentTime(m.SentTime, received), received, m.ViewId, m.Sequence, m.Values));
        SendToRoom(room, Delivery.Unreliable, except: peer);
        Stats.ForwardLatency((Stopwatch.GetTimestamp() - arrivalTicks) * 1_000_000.0 / Stopwatch.Frequency);
    }
}
