/*
 * Sends numbered, timestamped datagrams to one address and records each echoed answer with its
 * round trip. Send runs on the caller's thread, while a background loop started by the constructor
 * reads the same socket and fills the Answers queue. The peer must return the payload unchanged,
 * because the loop takes number and send time from the answer itself. Dispose stops the loop.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Hoopclash.NetProxy.Tests;

/// <summary>
/// A UDP client that numbers its datagrams and collects the answers with the time they arrived.
/// Every datagram carries its number and the moment it was sent.
/// </summary>
internal sealed class TestClient : IDisposable
{
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly IPEndPoint _to;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    /// <summary>
    /// Incremented without a lock, so Send must be called from one thread at a time.
    /// </summary>
    private int _next;

    public TestClient(IPEndPoint to)
    {
        _to = to;
        _socket.ReceiveBufferSize = 1 << 20;
        // Binding comes before the loop starts, since receiving needs a bound socket and EndPoint
        // needs the assigned port.
        _socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        EndPoint = (IPEndPoint)_socket.LocalEndPoint!;
        _loop = Task.Run(Loop);
    }

    public IPEndPoint EndPoint { get; }
    public ConcurrentQueue<(int Number, TimeSpan RoundTrip)> Answers { get; } = new();
    public int Sent => _next;

    public int Send()
    {
        int n = _next++;
        // 4 bytes of number followed by 8 bytes of Stopwatch ticks.
        var data = new byte[12];
        BinaryPrimitives.WriteInt32LittleEndian(data, n);
        BinaryPrimitives.WriteInt64LittleEndian(data.AsSpan(4), Stopwatch.GetTimestamp());
        _socket.SendTo(data, _to);
        return n;
    }

    public static int NumberOf(byte[] data) => BinaryPrimitives.ReadInt32LittleEndian(data);

    private async Task Loop()
    {
        var buffer = new byte[65535];
        EndPoint any = new IPEndPoint(IPAddress.Any, 0);
        while (!_stop.IsCancellationRequested)
        {
            // Cancellation or a closed socket ends the loop; other socket errors are ignored and
            // receiving goes on.
            try
            {
                var r = await _socket.ReceiveFromAsync(buffer, SocketFlags.None, any, _stop.Token);
                if (r.ReceivedBytes < 12) continue;
                int n = BinaryPrimitives.ReadInt32LittleEndian(buffer);
                long sentAt = BinaryPrimitives.ReadInt64LittleEndian(buffer.AsSpan(4));
                Answers.Enqueue((n, Stopwatch.GetElapsedTime(sentAt)));
            }
            catch (OperationCanceledException) { return; }
            catch (ObjectDisposedException) { return; }
            catch (SocketException) when (_stop.IsCancellationRequested) { return; }
            catch (SocketException) { }
        }
    }

    public void Dispose()
    {
        // Cancel first, so errors from closing the socket count as a stop; the token source goes
        // last because the loop uses it.
        _stop.Cancel();
        _socket.Dispose();
        _loop.Wait(TimeSpan.FromSeconds(5));
        _stop.Dispose();
    }
}
