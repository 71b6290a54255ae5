/*
 * Echoes UDP datagrams from a background loop and keeps two records for assertions: a count per
 * sender address and a copy of each payload. The constructor binds a system-chosen loopback port
 * before starting the loop, so EndPoint is usable at once. Tests read the records while the loop
 * writes them, hence the concurrent collections.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Hoopclash.NetProxy.Tests;

/// <summary>A plain UDP server on loopback that sends every datagram back to its sender and remembers what it saw.</summary>
internal sealed class UdpEchoServer : IDisposable
{
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public UdpEchoServer()
    {
        _socket.ReceiveBufferSize = 1 << 20;
        _socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        EndPoint = (IPEndPoint)_socket.LocalEndPoint!;
        _loop = Task.Run(Loop);
    }

    public IPEndPoint EndPoint { get; }
    /// <summary>
    /// The key is address and port together, so two sockets on loopback count as two peers.
    /// </summary>
    public ConcurrentDictionary<IPEndPoint, int> Peers { get; } = new();
    public ConcurrentQueue<byte[]> Received { get; } = new();

    private async Task Loop()
    {
        var buffer = new byte[65535];
        EndPoint any = new IPEndPoint(IPAddress.Any, 0);
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                var r = await _socket.ReceiveFromAsync(buffer, SocketFlags.None, any, _stop.Token);
                var from = (IPEndPoint)r.RemoteEndPoint;
                // Copied because the next receive overwrites the buffer while Received keeps the
                // data.
                var data = buffer.AsSpan(0, r.ReceivedBytes).ToArray();
                Peers.AddOrUpdate(from, 1, (_, n) => n + 1);
                // Recorded before the echo is sent, so a datagram whose answer has reached a
                // client is already in both records.
                Received.Enqueue(data);
                await _socket.SendToAsync(data, SocketFlags.None, from, _stop.Token);
            }
            catch (OperationCanceledException) { return; }
            catch (ObjectDisposedException) { return; }
            catch (SocketException) when (_stop.IsCancellationRequested) { return; }
            catch (SocketException) { /* a sender went away */ }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _socket.Dispose();
        // The wait is bounded, so a stuck loop cannot hang the test run.
        _loop.Wait(TimeSpan.FromSeconds(5));
        _stop.Dispose();
    }
}
