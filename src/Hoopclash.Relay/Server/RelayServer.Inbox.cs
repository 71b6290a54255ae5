using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics;
using Hoopclash.Relay.Protocol;

namespace Hoopclash.Relay;

/// <summary>What the transport threads hand over, and the loop that takes it.</summary>
public sealed partial class RelayServer : ITransportEvents
{
    private readonly ConcurrentQueue<Inbound> _inbox = new();
    private readonly AutoResetEvent _signal = new(false);
    private int _sleeping; // 1 while the loop waits: only then does a producer pay for waking it
    private long _lastTimersMs;

    private enum InboundKind : byte { Connected, Data, Disconnected, Verified }

    private readonly struct Inbound
    {
        public required InboundKind Kind { get; init; }
        public required int Connection { get; init; }
        public byte[]? Buffer { get; init; }
        public int Length { get; init; }
        public Delivery Delivery { get; init; }
        public long ArrivalTicks { get; init; }
        public Verification? Verification { get; init; }
    }

    void ITransportEvents.OnConnected(int connection)
    {
        _inbox.Enqueue(new Inbound { Kind = InboundKind.Connected, Connection = connection });
        Wake();
    }

    void ITransportEvents.OnReceived(int connection, ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (data.Length > 0 && data[0] == (byte)ClientOp.State && TryForwardState(connection, data)) return;
        // Oversized messages are not even copied; the loop drops the sender.
        byte[]? buf = null;
        var len = data.Length;
        if (len <= _options.MaxMessageBytes)
        {
            buf = ArrayPool<byte>.Shared.Rent(Math.Max(1, len));
            data.CopyTo(buf);
        }
        _inbox.Enqueue(new Inbound
        {
            Kind = InboundKind.Data, Connection = connection, Buffer = buf, Length = len,
            Delivery = delivery, ArrivalTicks = Stopwatch.GetTimestamp(),
        });
        Wake();
    }

    void ITransportEvents.OnOversized(int connection, long bytes)
    {
        // Refused by the transport before reassembly; the loop drops the sender as for any oversized message.
        _inbox.Enqueue(new Inbound { Kind = InboundKind.Data, Connection = connection, Length = (int)Math.Min(bytes, int.MaxValue), ArrivalTicks = Stopwatch.GetTimestamp() });
        Wake();
    }

    void ITransportEvents.OnDisconnected(int connection, TransportCloseReason reason, ReadOnlySpan<byte> data)
    {
        // Stop forwarding for it at once; the loop does the rest in order.
        if (_streamers.TryRemove(connection, out var gone)) gone.Route = null;
        _inbox.Enqueue(new Inbound { Kind = InboundKind.Disconnected, Connection = connection, Delivery = (Delivery)reason });
        Wake();
    }

    private void Wake()
    {
        // Enqueue is a full fence, so either the loop sees the item before it sleeps or we see it sleeping.
        if (Volatile.Read(ref _sleeping) == 1 && Interlocked.Exchange(ref _sleeping, 0) == 1) _signal.Set();
    }

    private void Loop()
    {
        while (_running)
        {
            Interlocked.Exchange(ref _sleeping, 1);
            if (_inbox.IsEmpty) _signal.WaitOne(5);
            Volatile.Write(ref _sleeping, 0);
            var start = Stopwatch.GetTimestamp();
            try
            {
                while (_inbox.TryDequeue(out var item)) Handle(item);
                var now = RealNowMs;
                if (now - _lastTimersMs >= 5) { _lastTimersMs = now; RunTimers(now); }
                _transport.Flush();
            }
            catch (Exception e)
            {
                // A fault in the relay itself must not stop every other room.
                Log($"Relay loop fault: {e}");
            }
            Stats.Busy(Stopwatch.GetTimestamp() - start);
        }
    }

    private void Handle(in Inbound item)
    {
        switch (item.Kind)
        {
            case InboundKind.Connected: PeerConnected(item.Connection); return;
            case InboundKind.Verified: CompleteHello(item.Verification!); return;
            case InboundKind.Disconnected:
                if (_peers.Remove(item.Connection, out var gone))
                {
                    _streamers.TryRemove(item.Connection, out _);
                    gone.Dropped = true; // a verification still under way must not revive it
                    PeerGone(gone, (TransportCloseReason)item.Delivery == TransportCloseReason.Timeout ? "timeout" : "disconnected");
                    // Counted as gone once its room and lobby have let it go (its held seat is running from then on).
                    _peerCount = _peers.Count;
                }
                return;
        }

        Stats.In();
        try
        {
            if (!_peers.TryGetValue(item.Connection, out var peer) || peer.Dropped) return;
            if (item.Buffer == null)
            {
                Drop(peer, DisconnectCode.ProtocolViolation, $"message of {item.Length} bytes exceeds the limit of {_options.MaxMessageBytes}");
                return;
            }
            peer.LastHeardMs = RealNowMs;
            if (!peer.Rate.TryTake(_options.MaxMessagesPerSecondPerPeer, RealNowMs))
            {
                Drop(peer, DisconnectCode.TooManyMessages, $"more than {_options.MaxMessagesPerSecondPerPeer} messages per second");
                return;
            }
            try
            {
                Dispatch(peer, item.Buffer.AsMemory(0, item.Length), item.ArrivalTicks);
            }
            catch (RelayCodecException e)
            {
                peer.Violations++;
                if (peer.Violations > _options.MaxProtocolViolations)
                    Drop(peer, DisconnectCode.ProtocolViolation, $"malformed message: {e.Message}");
                else
                    Refusal("malformed messages ignored", () => $"Ignored a malformed message from {Describe(peer)}: {e.Message}");
            }
        }
        finally
        {
            if (item.Buffer != null) ArrayPool<byte>.Shared.Return(item.Buffer);
        }
    }
}
