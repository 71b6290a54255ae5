/*
 * Checks each impairment the proxy can apply: delay, loss, jitter and outages, in one direction or
 * both, and settings changed during traffic. Each test builds its own proxy with the settings it
 * needs, in front of the class's echo server or, for the seed comparison, a fresh one. The usual
 * path is to send numbered datagrams, poll until the proxy's counters settle, then compare
 * counters, server records and client answers. Tests that send many datagrams under loss go
 * through SendPaced, so that a missing datagram can be put down to the proxy.
 */
namespace Hoopclash.NetProxy.Tests;

public sealed class ImpairmentTests : IDisposable
{
    private readonly UdpEchoServer _server = new();

    public void Dispose() => _server.Dispose();

    [Theory]
    [InlineData(40, 0)]
    [InlineData(0, 40)]
    [InlineData(25, 25)]
    public void Delay_in_each_direction_shows_up_in_the_round_trip(int toServerMs, int toClientsMs)
    {
        using var proxy = new UdpImpairmentProxy(_server.EndPoint);
        proxy.ToServer.Delay = TimeSpan.FromMilliseconds(toServerMs);
        proxy.ToClients.Delay = TimeSpan.FromMilliseconds(toClientsMs);
        using var c = new TestClient(proxy.EndPoint);
        for (int i = 0; i < 5; i++) c.Send();
        Assert.True(Eventually.Holds(() => c.Answers.Count == 5), proxy.ToString());
        // The two delays add up, for example 25 + 25 = 50 ms. Only a lower bound is checked,
        // because a busy machine can make a round trip longer but not shorter.
        var least = TimeSpan.FromMilliseconds(toServerMs + toClientsMs);
        Assert.All(c.Answers, a => Assert.True(a.RoundTrip >= least, $"#{a.Number} took {a.RoundTrip.TotalMilliseconds} ms"));
    }

    [Fact]
    public void Loss_drops_about_its_share_and_only_in_its_direction()
    {
        // The fixed seed makes the drop pattern repeatable, so the share measured below does not
        // vary by chance between runs.
        using var proxy = new UdpImpairmentProxy(_server.EndPoint, seed: 3);
        proxy.ToServer.Loss = 0.3;
        using var c = new TestClient(proxy.EndPoint);
        SendPaced(proxy, c, 2000);

        // All three conditions are needed before counting: everything was taken in, nothing is
        // waiting, and the answers have gone back out.
        Assert.True(Eventually.Holds(() => proxy.ToServer.Received == 2000 && proxy.InFlight == 0
            && proxy.ToClients.Forwarded == proxy.ToServer.Forwarded), proxy.ToString());
        double lost = proxy.ToServer.Dropped / 2000.0;
        // About 600 of 2000 are expected to drop; the range accepts 500 to 700.
        Assert.InRange(lost, 0.25, 0.35);
        Assert.Equal(2000 - proxy.ToServer.Dropped, proxy.ToServer.Forwarded);
        Assert.Equal(proxy.ToServer.Forwarded, _server.Received.Count);
        Assert.Equal(0, proxy.ToClients.Dropped);
        // Polled again, because the client's loop records an answer some time after the proxy has
        // forwarded it.
        Assert.True(Eventually.Holds(() => c.Answers.Count == _server.Received.Count));
    }

    [Fact]
    public void One_seed_drops_the_same_datagrams_and_another_seed_others()
    {
        // Runs 300 datagrams through a new server and proxy and returns the numbers that got
        // through. Nothing carries over between runs, so the seed is the only intended difference.
        static HashSet<int> Through(int seed)
        {
            using var server = new UdpEchoServer();
            using var proxy = new UdpImpairmentProxy(server.EndPoint, seed);
            proxy.ToServer.Loss = 0.5;
            using var c = new TestClient(proxy.EndPoint);
            SendPaced(proxy, c, 300);
            Assert.True(Eventually.Holds(() => proxy.InFlight == 0 && server.Received.Count == proxy.ToServer.Forwarded), proxy.ToString());
            return server.Received.Select(TestClient.NumberOf).ToHashSet();
        }

        var first = Through(11);
        // Half of 300 is 150. The range also rules out a trivial match in which everything or
        // nothing was dropped.
        Assert.InRange(first.Count, 100, 200);
        Assert.Equal(first, Through(11));
        Assert.NotEqual(first, Through(12));
    }

    [Fact]
    public void Jitter_reorders_but_loses_nothing()
    {
        using var proxy = new UdpImpairmentProxy(_server.EndPoint, seed: 5);
        proxy.ToServer.Delay = TimeSpan.FromMilliseconds(20);
        proxy.ToServer.Jitter = TimeSpan.FromMilliseconds(15);
        using var c = new TestClient(proxy.EndPoint);
        // Sent in one burst, so the gaps between datagrams are far smaller than the jitter and
        // some overtake others.
        for (int i = 0; i < 200; i++) c.Send();

        Assert.True(Eventually.Holds(() => c.Answers.Count == 200), proxy.ToString());
        var order = c.Answers.Select(a => a.Number).ToList();
        // Sorted, the numbers must be exactly 0 to 199, which excludes both losses and duplicates.
        Assert.Equal(Enumerable.Range(0, 200), order.Order());
        Assert.NotEqual(Enumerable.Range(0, 200), order);
        // Jitter may shorten the delay as well as lengthen it: 20 - 15 = 5 ms is the least, and
        // the way back adds no set delay.
        Assert.All(c.Answers, a => Assert.True(a.RoundTrip >= TimeSpan.FromMilliseconds(5), $"#{a.Number}: {a.RoundTrip.TotalMilliseconds} ms"));
    }

    [Fact]
    public void An_outage_drops_everything_and_traffic_resumes_after_it()
    {
        using var proxy = new UdpImpairmentProxy(_server.EndPoint);
        using var c = new TestClient(proxy.EndPoint);
        c.Send();
        Assert.True(Eventually.Holds(() => c.Answers.Count == 1));

        proxy.Down();
        Assert.True(proxy.ToServer.IsDown && proxy.ToClients.IsDown);
        for (int i = 0; i < 20; i++) c.Send();
        // One datagram before the outage plus 20 during it: Received counts dropped datagrams too.
        Assert.True(Eventually.Holds(() => proxy.ToServer.Received == 21));
        Assert.Equal(20, proxy.ToServer.Dropped);
        Assert.Single(_server.Received);

        proxy.Up();
        c.Send();
        Assert.True(Eventually.Holds(() => c.Answers.Count == 2), proxy.ToString());
        // Numbers start at 0, so 0 was answered, 1 to 20 were dropped and the next one sent is 21.
        Assert.Equal(21, c.Answers.Last().Number);

        // A timed outage ends by itself.
        proxy.Outage(TimeSpan.FromMilliseconds(200));
        c.Send();
        // Number 22 is the 23rd datagram and has to arrive while the 200 ms outage lasts; it
        // raises the drops from 20 to 21.
        Assert.True(Eventually.Holds(() => proxy.ToServer.Received == 23));
        Assert.Equal(21, proxy.ToServer.Dropped);
        // Both directions must be up again, or the next datagram or its answer could still be
        // dropped.
        Assert.True(Eventually.Holds(() => !proxy.ToServer.IsDown && !proxy.ToClients.IsDown));
        c.Send();
        Assert.True(Eventually.Holds(() => c.Answers.Count == 3), proxy.ToString());
        Assert.Equal(23, c.Answers.Last().Number);
    }

    [Fact]
    public void A_one_way_outage_lets_the_server_hear_but_not_answer()
    {
        using var proxy = new UdpImpairmentProxy(_server.EndPoint);
        using var c = new TestClient(proxy.EndPoint);
        proxy.ToClients.Down();
        for (int i = 0; i < 10; i++) c.Send();
        // Waiting until the proxy has taken in all ten answers makes the empty client queue below
        // meaningful: they came back and were dropped, not merely late.
        Assert.True(Eventually.Holds(() => _server.Received.Count == 10 && proxy.ToClients.Received == 10));
        Assert.Equal(10, proxy.ToClients.Dropped);
        Assert.False(proxy.ToServer.IsDown);
        Assert.Empty(c.Answers);

        proxy.ToClients.Up();
        c.Send();
        Assert.True(Eventually.Holds(() => c.Answers.Count == 1));
    }

    [Fact]
    public void Settings_can_change_from_other_threads_while_traffic_flows()
    {
        using var proxy = new UdpImpairmentProxy(_server.EndPoint, seed: 9);
        using var c = new TestClient(proxy.EndPoint);
        using var stop = new CancellationTokenSource();
        // Changes settings in a tight loop while this thread sends, until the token is cancelled
        // after the last batch.
        var changer = Task.Run(() =>
        {
            var r = new Random(1);
            while (!stop.IsCancellationRequested)
            {
                proxy.ToServer.Loss = r.NextDouble() * 0.5;
                proxy.ToClients.Jitter = TimeSpan.FromMilliseconds(r.Next(0, 5));
                proxy.ToServer.Delay = TimeSpan.FromMilliseconds(r.Next(0, 3));
                if (r.Next(10) == 0) proxy.Outage(TimeSpan.FromMilliseconds(1));
            }
        });
        SendPaced(proxy, c, 500);
        stop.Cancel();
        // Wait rethrows an exception from the task, so a setter that throws under load fails the
        // test here.
        Assert.True(changer.Wait(TimeSpan.FromSeconds(10)));

        // The outages cover both directions, so answers may be dropped on the way back too: every datagram
        // is still accounted for exactly once on each side.
        Assert.True(Eventually.Holds(() => proxy.InFlight == 0 && proxy.ToClients.Received == proxy.ToServer.Forwarded), proxy.ToString());
        Assert.Equal(500, proxy.ToServer.Received);
        Assert.Equal(500, proxy.ToServer.Forwarded + proxy.ToServer.Dropped);
        Assert.Equal(proxy.ToClients.Received, proxy.ToClients.Forwarded + proxy.ToClients.Dropped);
        Assert.Equal(0, proxy.ToServer.Failed + proxy.ToClients.Failed);
        Assert.True(Eventually.Holds(() => c.Answers.Count == proxy.ToClients.Forwarded));
    }

    /// <summary>Sends in small batches, each taken in by the proxy before the next, so the kernel never drops any.</summary>
    private static void SendPaced(UdpImpairmentProxy proxy, TestClient c, int count)
    {
        // The count is a total for the client, not an addition, and the wait below needs a proxy
        // that serves this client alone. Datagrams lost on purpose still count as received, so
        // pacing works under loss: 2000 go out as 100 batches of 20.
        while (c.Sent < count)
        {
            int batch = Math.Min(20, count - c.Sent);
            for (int i = 0; i < batch; i++) c.Send();
            int sent = c.Sent;
            Assert.True(Eventually.Holds(() => proxy.ToServer.Received == sent), proxy.ToString());
        }
    }
}
