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
        _ = Task.Run(FromClientsAsync);
    }

    public int Port { get; }
    public volatile bool Cut;

    private async Task FromClientsAsync()
    {
        var buf = new byte[2048];
        while (!_stop.IsCancellationRequested)
        {
            SocketReceiveFromResult got;
            try { got = await _front.ReceiveFromAsync(buf, new IPEndPoint(IPAddress.Any, 0), _stop.Token); }
            catch (Exception) when (_stop.IsCancellationRequested) { return; }
            catch (SocketException) { continue; }
            var client = (IPEndPoint)got.RemoteEndPoint;
            var up = _upstreams.GetOrAdd(client, OpenUpstream);
            if (!Cut) try { up.SendTo(buf.AsSpan(0, got.ReceivedBytes), _server); } catch (SocketException) { }
        }
    }

    private Socket OpenUpstream(IPEndPoint client)
    {
        var up = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        up.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _ = Task.Run(async () =>
        {
            var buf = new byte[2048];
            while (!_stop.IsCancellationRequested)
            {
                int n;
                try { n = (await up.ReceiveFromAsync(buf, new IPEndPoint(IPAddress.Any, 0), _stop.Token)).ReceivedBytes; }
                catch (Exception) when (_stop.IsCancellationRequested) { return; }
                catch (SocketException) { continue; }
                if (!Cut) try { _front.SendTo(buf.AsSpan(0, n), client); } catch (SocketException) { }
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
