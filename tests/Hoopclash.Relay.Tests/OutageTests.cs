/*
 * Breaks the link between relay clients and a server in several ways and checks what becomes of
 * the player's seat, the master role and the connection. A test first brings its players into a
 * room or onto a server, then cuts, disconnects or abandons something, waits until the loss has
 * been noticed, and only then rejoins or reconnects. The seat and master tests run on a
 * ManualClock, so a wait of many seconds is one Advance call. The proxy and dead-server tests use
 * short real time-outs instead.
 */
using System.Diagnostics;

namespace Hoopclash.Relay.Tests;

public class OutageTests
{
    /// <summary>
    /// Gives each of the two tickets its own player id, so in the verified case the server knows a
    /// returning player by its ticket.
    /// </summary>
    private static TestVerifier Verifier()
    {
        var v = new TestVerifier();
        v.Tickets["t-alice"] = new VerifiedPlayer("p-alice", "Alice");
        v.Tickets["t-bob"] = new VerifiedPlayer("p-bob", "Bob");
        return v;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_a_network_outage_the_player_reconnects_and_takes_back_its_seat(bool verified)
    {
        // The server is slow to notice (10 s), the client quick (1 s): the rejoin arrives while the server still
        // holds the dead connection, which must give way (replaced at hello when verified, or because it is silent).
        using var h = new RelayHarness(udp: true, o =>
        {
            // The numbers must keep this order: the client gives up after 1000 ms, when the old
            // connection has been silent for longer than 500 ms but is still far from the server's
            // own 10,000 ms limit.
            o.DisconnectTimeoutMs = 10_000;
            o.SilentPeerMs = 500;
            if (verified) o.PlayerVerifier = Verifier();
        });
        var a = h.Connected("a", ticket: verified ? "t-alice" : null);
        // With MaxPlayers 2 both seats are taken, so b can only come back into its own seat. The
        // 30 s TTL far outlasts the outage of about 1 s.
        a.CreateRoom("outage", new RoomOptions { PlayerTtl = 30_000, MaxPlayers = 2 });
        h.Until(() => a.InRoom, "a in room");

        // Only b connects through the proxy; a talks to the server directly, so the cut leaves a
        // in the room as a witness.
        using var proxy = new UdpProxy(h.Server.Port);
        var b = h.NewClient("b");
        b.DisconnectTimeoutMs = 1000;
        b.AuthTicket = verified ? "t-bob" : null;
        b.Connect("127.0.0.1", proxy.Port, RelayHarness.AppId, "v1");
        h.Until(() => b.IsConnectedAndReady, "b connected through the proxy");
        b.JoinRoom("outage");
        h.Until(() => b.InRoom && a.CurrentRoom!.PlayerCount == 2, "b joined");
        var actor = b.LocalPlayer.ActorNumber;
        // Subscribed before the cut, so a leave at any moment of the outage or the rejoin is
        // caught.
        var leftOnA = false;
        a.PlayerLeft += _ => leftOnA = true;

        proxy.Cut = true;
        h.Until(() => b.State == ClientState.Disconnected, "b noticed the outage");
        Assert.Equal(DisconnectCause.Timeout, b.DisconnectCause);
        Assert.Equal("outage", b.LastRoomName);

        proxy.Cut = false;
        // True only says that the attempt began; the wait below shows whether it succeeded.
        Assert.True(b.ReconnectAndRejoin());
        h.Until(() => b.InRoom, "b back in the room");
        Assert.Equal(actor, b.LocalPlayer.ActorNumber);
        Assert.Equal(2, b.CurrentRoom!.PlayerCount);
        Assert.False(leftOnA, "the seat was held: a never saw b leave");
        // One peer for a and one for b's new connection: the dead one must be gone, or the count
        // would be 3.
        Assert.Equal(2, h.Server.PeerCount);
        // The log line tells which rule removed the old peer. Neither prefix begins with the
        // other, so one path cannot pass for the other.
        lock (h.Log) Assert.Contains(h.Log, l => l.StartsWith(verified ? "Replaced peer" : "Replaced silent peer"));

        // Being listed in the room is not enough: an event from a must also arrive over b's new
        // connection.
        var got = 0;
        b.EventReceived += _ => got++;
        a.RaiseEvent(1, ["after the outage"]);
        h.Until(() => got == 1, "the match goes on");
    }

    public static TheoryData<double, bool> SeatTimes => new()
    {
        // seconds the player is away (the room's player TTL is 10 s), seat still held
        { 9, true },
        { 11, false },
    };

    [Theory]
    [MemberData(nameof(SeatTimes))]
    public void A_seat_is_held_for_the_player_ttl_and_no_longer(double awaySeconds, bool held)
    {
        var clock = new ManualClock();
        using var h = new RelayHarness(time: clock);
        var a = h.Connected("a");
        a.CreateRoom("ttl", new RoomOptions { PlayerTtl = 10_000 });
        h.UntilStepping(clock, () => a.InRoom, "a in room", frame: 0.001);
        var b = h.Connected("b");
        b.JoinRoom("ttl");
        h.UntilStepping(clock, () => b.InRoom && a.CurrentRoom!.PlayerCount == 2, "b joined", frame: 0.001);
        var actor = b.LocalPlayer.ActorNumber;
        RelayPlayer? left = null;
        a.PlayerLeft += p => left = p;

        b.Disconnect();
        h.Until(() => h.Server.PeerCount == 1, "the server saw b go"); // the seat's time starts then
        // The jump must follow the wait above. If time moved before the server saw b go, the 11 s
        // would pass before the seat's time began, and the seat would still be held at the rejoin.
        clock.Advance(awaySeconds);
        // Lets the server act on the expiry before b asks for its seat, so the refusal does not
        // depend on which of the two comes first.
        if (!held) h.Until(() => left != null, "seat expired");
        RelayErrorCode? refused = null;
        b.JoinRoomFailed += (code, _) => refused = code;
        Assert.True(b.ReconnectAndRejoin());
        // Waits for either answer, so a wrong one fails at the asserts below and not as a
        // time-out.
        h.UntilStepping(clock, () => b.InRoom || refused != null, "rejoin answered", frame: 0.001);

        if (held)
        {
            Assert.True(b.InRoom);
            Assert.Equal(actor, b.LocalPlayer.ActorNumber);
            Assert.Null(left);
        }
        else
        {
            Assert.Equal(RelayErrorCode.NotAllowed, refused);
            Assert.False(b.InRoom);
            Assert.Equal("b", left!.NickName);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_dropped_master_keeps_the_role_while_its_seat_is_held_and_hands_it_on_when_the_seat_expires(bool comesBack)
    {
        var clock = new ManualClock();
        using var h = new RelayHarness(time: clock);
        var a = h.Connected("a");
        a.CreateRoom("master-ttl", new RoomOptions { PlayerTtl = 10_000, EmptyRoomTtl = 10_000 });
        h.UntilStepping(clock, () => a.InRoom, "a in room", frame: 0.001);
        var b = h.Connected("b");
        b.JoinRoom("master-ttl");
        h.UntilStepping(clock, () => b.InRoom && a.CurrentRoom!.PlayerCount == 2, "b joined", frame: 0.001);
        // The creator must hold the role at the start, or the rest would prove nothing about
        // keeping it.
        Assert.True(a.IsMasterClient);
        var switched = 0;
        b.MasterClientSwitched += _ => switched++;

        a.Disconnect();
        h.Until(() => h.Server.PeerCount == 1, "the server saw a go");
        // Against a TTL of 10 s, 5 s leaves the seat held and 11 s is past its end.
        clock.Advance(comesBack ? 5 : 11);
        if (comesBack)
        {
            Assert.True(a.ReconnectAndRejoin());
            h.UntilStepping(clock, () => a.InRoom, "a back in its seat", frame: 0.001);
            Assert.True(a.IsMasterClient);
            Assert.False(b.IsMasterClient);
            // The role must not have gone to b and back in the meantime; the count on b would show
            // that even though the final state looks right.
            Assert.Equal(0, switched);
        }
        else
        {
            h.UntilStepping(clock, () => b.IsMasterClient, "the role passed on when the seat expired", frame: 0.001);
            Assert.Equal(1, switched);
        }
    }

    [Fact]
    public void A_rejoin_cannot_push_out_a_player_who_is_still_connected()
    {
        using var h = new RelayHarness();
        var a = h.InNewRoom("a", "live", new RoomOptions { PlayerTtl = 10_000 });
        var b = h.Joined("b", "live");
        var impostor = h.NewClient("impostor");
        // The newcomer claims b's user id while b is still connected, which is the one thing that
        // could entitle it to b's seat.
        impostor.UserId = b.UserId;
        impostor.Connect("127.0.0.1", h.Server.Port, RelayHarness.AppId, "v1");
        h.Until(() => impostor.IsConnectedAndReady, "impostor connected");
        string? refusal = null;
        impostor.JoinRoomFailed += (_, message) => refusal = message;
        impostor.RejoinRoom("live");
        h.Until(() => refusal != null, "rejoin refused");
        Assert.Contains("still connected", refusal);
        Assert.True(b.InRoom);
        // The refused rejoin must neither remove b nor add a third player.
        Assert.Equal(2, a.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public void A_server_that_dies_without_a_word_is_noticed_by_the_time_out_and_a_new_one_is_reconnected_to()
    {
        // Created here and not by the server, so that the test can call Abandon on it later.
        var transport = new LiteNetServerTransport(disconnectTimeoutMs: 5000);
        var options = new RelayServerOptions { AppId = RelayHarness.AppId };
        using var server = new RelayServer(options, transport);
        server.Start();
        using var c = new RelayClient { DisconnectTimeoutMs = 1000 };
        // One budget of 20 s shared by all the waits of this test, not 20 s for each.
        var deadline = Stopwatch.StartNew();
        void Wait(Func<bool> condition, string what)
        {
            while (!condition())
            {
                if (deadline.Elapsed.TotalSeconds > 20) throw new TimeoutException($"Timed out waiting for: {what}");
                // The client is driven from this loop; without the call its state would not move
                // and the condition could not come true.
                c.Service();
                Thread.Sleep(1);
            }
        }
        c.Connect("127.0.0.1", server.Port, RelayHarness.AppId, "v1");
        Wait(() => c.IsConnectedAndReady, "connected");

        transport.Abandon();
        Wait(() => c.State == ClientState.Disconnected, "the silence noticed");
        Assert.Equal(DisconnectCause.Timeout, c.DisconnectCause);

        // Takes the same port, because Reconnect is given no address and goes back to the one used
        // before.
        using var replacement = new RelayServer(new RelayServerOptions { AppId = RelayHarness.AppId, Port = server.Port });
        replacement.Start();
        Assert.True(c.Reconnect());
        Wait(() => c.IsConnectedAndReady, "connected to the new server");
    }
}
