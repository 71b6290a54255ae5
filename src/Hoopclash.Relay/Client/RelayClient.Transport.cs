using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics;

namespace Hoopclash.Relay;

/// <summary>What the transport reports, from its own threads: copied and queued for <see cref="RelayClient.Service"/>.</summary>
public sealed partial class RelayClient : ITransportEvents
{
    private readonly ConcurrentQueue<Inbound> _inbox = new();

    private enum InboundKind : byte { Connected, Data, Disconnected }

    private readonly struct Inbound
    {
        public required InboundKind Kind { get; init; }
        public byte[]? Buffer { get; init; }
        public int Length { get; init; }
        /// <summary>Arrival on the client's time provider, for the clock.</summary>
        public double ArrivalLocal { get; init; }
        /// <summary>Arrival on the stopwatch, for round-trip figures.</summary>
        public long ArrivalTicks { get; init; }
        public TransportCloseReason Reason { get; init; }
        public void Release() { if (Buffer != null) ArrayPool<byte>.Shared.Return(Buffer); }
    }

    void ITransportEvents.OnConnected(int connection) => _inbox.Enqueue(new Inbound { Kind = InboundKind.Connected });

    void ITransportEvents.OnReceived(int connection, ReadOnlySpan<byte> data, Delivery delivery)
    {
        var ticks = Stopwatch.GetTimestamp();
        var local = _clock.LocalNow;
        var buf = ArrayPool<byte>.Shared.Rent(Math.Max(1, data.Length));
        data.CopyTo(buf);
        _inbox.Enqueue(new Inbound { Kind = InboundKind.Data, Buffer = buf, Length = data.Length, ArrivalLocal = local, ArrivalTicks = ticks });
    }

    void ITransportEvents.OnDisconnected(int connection, TransportCloseReason reason, ReadOnlySpan<byte> data)
    {
        byte[]? buf = null;
        if (data.Length > 0) { buf = ArrayPool<byte>.Shared.Rent(data.Length); data.CopyTo(buf); }
        _inbox.Enqueue(new Inbound { Kind = InboundKind.Disconnected, Buffer = buf, Length = data.Length, Reason = reason });
    }
}
