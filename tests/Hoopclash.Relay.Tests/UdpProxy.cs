using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Hoopclash.Relay.Tests;

/// <summary>
/// A UDP hop between clients and a server on loopback, one upstream socket per client (as a NAT keeps them), that
/// can be cut: while <see cref="Cut"/> is set every datagram either way is lost, as in a network outage.
/// </summary>
public sealed class UdpProxy : IDisposable
{
    private readonly Socket _front = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly IPEndPoint _server;
    private readonly ConcurrentDictionary<IPEndPoint, Socket> _upstreams = new();
    private readonly CancellationTokenSource _stop = new();

    public UdpProxy(int serverPort)
    {
        _server = new IPEndPoint(IPAddress.Loopback, serverPort);
        _front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)_front.LocalEndPoint!).Port;
        // Threads of its own, not the pool's: tests beside it that block pool threads must not hold the link up.
        Start(FromClients);
    }

    private static void Start(Action loop) => new Thread(() => loop()) { IsBackground = true, Name = "udp proxy" }.Start();

    /// <summary>One datagram into <paramref name="buf"/>, or 0 bytes once the proxy stops; waits at most a moment at a time.</summary>
    private int Receive(Socket socket, byte[] buf, ref EndPoint from)
    {
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                if (!socket.Poll(200_000, SelectMode.SelectRead)) continue;
                return socket.ReceiveFrom(buf, ref from);
            }
            catch (ObjectDisposedException) { return 0; }
            catch (SocketException) { } // a port-unreachable answer to an earlier send, or a closed socket: go on
        }
        return 0;
    }

    public int Port { get; }
    public volatile bool Cut;

    private void FromClients()
    {
        var buf = new byte[2048];
        while (!_stop.IsCancellationRequested)
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            var n = Receive(_front, buf, ref from);
            if (n == 0) continue;
            var client = (IPEndPoint)from;
            var up = _upstreams.GetOrAdd(client, OpenUpstream);
            if (!Cut) try { up.SendTo(buf.AsSpan(0, n), _server); } catch (SocketException) { }
        }
    }

    private Socket OpenUpstream(IPEndPoint client)
    {
        var up = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        up.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Start(() =>
        {
            var buf = new byte[2048];
            while (!_stop.IsCancellationRequested)
            {
                EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                var n = Receive(up, buf, ref from);
                if (n == 0) continue;
                if (!Cut) try { _front.SendTo(buf.AsSpan(0, n), client); } catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
            }
        });
        return up;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _front.Dispose();
        foreach (var up in _upstreams.Values) up.Dispose();
    }
}
