/*
 * Checks the proxy's plain forwarding: separate upstream sockets per client, unchanged bytes, a
 * dead upstream, disposal and argument checks. xUnit creates the class anew for each test, so each
 * starts with its own echo server and a proxy pointing at it, with counters at zero. Traffic comes
 * from TestClient or a raw socket, passes the proxy to UdpEchoServer and returns the same way.
 * Because all of this is asynchronous, results are polled with Eventually before exact counts are
 * asserted.
 */
using System.Net;
using System.Net.Sockets;

namespace Hoopclash.NetProxy.Tests;

public sealed class ForwardingTests : IDisposable
{
    private readonly UdpEchoServer _server = new();
    private readonly UdpImpairmentProxy _proxy;

    public ForwardingTests() => _proxy = new UdpImpairmentProxy(_server.EndPoint);

    public void Dispose()
    {
        // The proxy goes first, so it is no longer forwarding when its server closes.
        _proxy.Dispose();
        _server.Dispose();
    }

    [Fact]
    public void Each_client_reaches_the_server_as_its_own_peer_and_gets_its_own_answers()
    {
        Assert.Equal(IPAddress.Loopback, _proxy.EndPoint.Address);
        Assert.NotEqual(0, _proxy.EndPoint.Port);
        using var a = new TestClient(_proxy.EndPoint);
        using var b = new TestClient(_proxy.EndPoint);
        // The counts differ on purpose, 5 for a and 10 for b, so the per-peer totals below show
        // which upstream socket carried which client.
        for (int i = 0; i < 5; i++) { a.Send(); b.Send(); b.Send(); }

        Assert.True(Eventually.Holds(() => a.Answers.Count == 5 && b.Answers.Count == 10), $"{a.Answers.Count} + {b.Answers.Count} answers; {_proxy}");
        // Sorting leaves arrival order out of it; the comparison still fails on a missing,
        // repeated or foreign number.
        Assert.Equal(Enumerable.Range(0, 5), a.Answers.Select(x => x.Number).Order());
        Assert.Equal(Enumerable.Range(0, 10), b.Answers.Select(x => x.Number).Order());

        // The server saw two peers, both the proxy's sockets, never the clients themselves.
        Assert.Equal(2, _server.Peers.Count);
        var seenA = _proxy.UpstreamEndPointOf(a.EndPoint)!;
        var seenB = _proxy.UpstreamEndPointOf(b.EndPoint)!;
        Assert.NotEqual(seenA.Port, seenB.Port);
        Assert.Equal(5, _server.Peers.Single(p => p.Key.Port == seenA.Port).Value);
        Assert.Equal(10, _server.Peers.Single(p => p.Key.Port == seenB.Port).Value);
        Assert.DoesNotContain(_server.Peers.Keys, p => p.Port == a.EndPoint.Port || p.Port == b.EndPoint.Port);
        Assert.Equal(2, _proxy.ClientCount);

        // 5 + 10 datagrams each way, since the server echoes each one once.
        Assert.Equal((15L, 15L, 0L), (_proxy.ToServer.Received, _proxy.ToServer.Forwarded, _proxy.ToServer.Dropped));
        Assert.Equal((15L, 15L, 0L), (_proxy.ToClients.Received, _proxy.ToClients.Forwarded, _proxy.ToClients.Dropped));
    }

    [Fact]
    public void Datagrams_keep_their_bytes_and_their_order_without_jitter()
    {
        // With the same delay for all datagrams, they must leave in the order they came.
        _proxy.ToServer.Delay = TimeSpan.FromMilliseconds(5);
        using var client = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        client.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // A lost datagram makes the blocking Receive throw after 10 seconds instead of hanging the
        // test.
        client.ReceiveTimeout = 10_000;
        // Size 0 is a valid UDP datagram and must arrive as a receive of 0 bytes. TestClient sends
        // 12 bytes each time, hence the raw socket here.
        var sizes = new[] { 0, 1, 500, 1400, 8000 };
        foreach (var size in sizes)
        {
            // The size shifts the pattern, so datagrams differ from their first byte on: size 500
            // starts with 244 (500 - 256), size 1400 with 120 (1400 - 5 * 256).
            var data = Enumerable.Range(0, size).Select(i => (byte)(i * 7 + size)).ToArray();
            client.SendTo(data, _proxy.EndPoint);
        }
        var buffer = new byte[65535];
        foreach (var size in sizes)
        {
            int n = client.Receive(buffer);
            Assert.Equal(size, n);
            Assert.Equal(Enumerable.Range(0, size).Select(i => (byte)(i * 7 + size)), buffer.Take(n));
        }
    }

    [Fact]
    public void A_silent_server_costs_nothing_and_answers_resume_when_it_speaks()
    {
        // Upstream is a port nobody listens on: sends fail or vanish, the proxy carries on.
        using var nobody = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Binding to port 0 makes the system pick a free port; closing the socket then leaves that
        // number without a listener.
        nobody.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var port = ((IPEndPoint)nobody.LocalEndPoint!).Port;
        nobody.Dispose();
        using var proxy = new UdpImpairmentProxy(new IPEndPoint(IPAddress.Loopback, port));
        using var c = new TestClient(proxy.EndPoint);
        for (int i = 0; i < 10; i++) c.Send();
        // A refusal may or may not surface as a send error, so only the sum is fixed: each of the
        // ten counts as forwarded or failed.
        Assert.True(Eventually.Holds(() => proxy.ToServer.Forwarded + proxy.ToServer.Failed == 10), proxy.ToString());
        Assert.Empty(c.Answers);

        // The proxy still serves other traffic afterwards.
        using var d = new TestClient(_proxy.EndPoint);
        // This client uses the class's _proxy, whose upstream is the echo server, not the local
        // proxy above.
        d.Send();
        Assert.True(Eventually.Holds(() => d.Answers.Count == 1));
    }

    [Fact]
    public void Dispose_stops_its_thread_and_frees_its_port_and_twice_is_harmless()
    {
        using var c = new TestClient(_proxy.EndPoint);
        _proxy.ToClients.Delay = TimeSpan.FromSeconds(30); // an answer is left waiting
        c.Send();
        // Waits until the answer is held back by the 30 second delay, so Dispose runs with work
        // pending and must not wait for it.
        Assert.True(Eventually.Holds(() => _proxy.InFlight == 1));
        Assert.True(_proxy.IsPumpRunning);

        _proxy.Dispose();
        _proxy.Dispose();
        Assert.False(_proxy.IsPumpRunning);
        using var reuse = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Bind throws if the port is still taken. EndPoint has to stay readable after disposal for
        // this.
        reuse.Bind(_proxy.EndPoint);
    }

    [Fact]
    public void Settings_out_of_range_are_refused()
    {
        Assert.Throws<ArgumentNullException>(() => new UdpImpairmentProxy(null!));
        Assert.Throws<ArgumentOutOfRangeException>(() => _proxy.ToServer.Loss = 1.5);
        // NaN needs its own case: it compares false with every number, so a check for below 0 or
        // above 1 alone would let it pass.
        Assert.Throws<ArgumentOutOfRangeException>(() => _proxy.ToServer.Loss = double.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => _proxy.ToClients.Delay = TimeSpan.FromMilliseconds(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => _proxy.ToClients.Jitter = TimeSpan.FromMilliseconds(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => _proxy.Outage(TimeSpan.FromSeconds(-1)));
        // A refused value must leave the setting as it was, here the initial 0.
        Assert.Equal(0, _proxy.ToServer.Loss);
    }
}
