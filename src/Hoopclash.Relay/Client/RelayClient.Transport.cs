using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics;

namespace Hoopclash.Relay;

/// <summary>
/// What the transport reports, from its own threads: copied and queued for <see cref="RelayClient.Service"/>.
/// Each connection's transport reports through a sink of its own, stamped with that connection's number, so what a
/// closed connection still reports (its goodbye, a late "connected") is dropped instead of being taken for the
/// current connection's.
/// </summary>
public sealed partial class RelayClient
{
    private readonly ConcurrentQueue<Inbound> _inbox = new();
    private int _connection;

    private enum InboundKind : byte { Connected, Data, Disconnected }

    private readonly struct Inbound
    {
        public required InboundKind Kind { get; init; }
        /// <summary>The connection (the number <see cref="NextConnection"/> gave it) that reported this.</summary>
        public required int Connection { get; init; }
        public byte[]? Buffer { get; init; }
        public int Length { get; init; }
        /// <summary>Arrival on the client's time provider, for the clock.</summary>
        public double ArrivalLocal { get; init; }
        /// <summary>Arrival on the stopwatch, for round-trip figures.</summary>
        public long ArrivalTicks { get; init; }
        public TransportCloseReason Reason { get; init; }
        public void Release() { if (Buffer != null) ArrayPool<byte>.Shared.Return(Buffer); }
    }

    /// <summary>The sink of a new connection; from now on only what it reports is handled.</summary>
    private ITransportEvents NextConnection() => new ConnectionEvents(this, Interlocked.Increment(ref _connection));

    /// <summary>Whether <paramref name="item"/> came from the connection this client has now.</summary>
    private bool IsCurrent(in Inbound item) => item.Connection == Volatile.Read(ref _connection);

    private sealed class ConnectionEvents(RelayClient client, int connection) : ITransportEvents
    {
        public void OnConnected(int _) => client._inbox.Enqueue(new Inbound { Kind = InboundKind.Connected, Connection = connection });

        public void OnReceived(int _, ReadOnlySpan<byte> data, Delivery delivery)
        {
            var ticks = Stopwatch.GetTimestamp();
            var local = client._clock.LocalNow;
            var buf = ArrayPool<byte>.Shared.Rent(Math.Max(1, data.Length));
            data.CopyTo(buf);
            client._inbox.Enqueue(new Inbound
            {
                Kind = InboundKind.Data, Connection = connection, Buffer = buf, Length = data.Length, ArrivalLocal = local, ArrivalTicks = ticks,
            });
        }

        public void OnDisconnected(int _, TransportCloseReason reason, ReadOnlySpan<byte> data)
        {
            byte[]? buf = null;
            if (data.Length > 0) { buf = ArrayPool<byte>.Shared.Rent(data.Length); data.CopyTo(buf); }
            client._inbox.Enqueue(new Inbound { Kind = InboundKind.Disconnected, Connection = connection, Buffer = buf, Length = data.Length, Reason = reason });
        }
    }
}
