/*
 * Sets a nickname or a property on a client at chosen points of its handshake over UDP, then lets
 * a second client join the room and compares what it sees. Cases lists which kind is set at which
 * moments, and the theory walks through the moments in time order, calling Set for those that
 * match. The point between hello and welcome is held open by ServiceUntilHelloSent, which stops
 * servicing the client once the hello is out. Nothing may service that client until the values for
 * that moment are set. Two further tests cover an abandoned connection and a verifying server.
 */
using System.Diagnostics;

namespace Hoopclash.Relay.Tests;

/// <summary>
/// The local player's own state set at each moment of opening the connection: before connecting (the hello carries
/// it), after the hello left but before the welcome arrived (the server takes nothing else yet), and after the
/// welcome. Whatever was set last is what another player finds.
/// </summary>
public class HandshakeStateTests
{
    public enum Moment { BeforeConnect, AfterHello, AfterWelcome }

    public enum Kind
    {
        Nickname,
        Property,
        /// <summary>A null removes the key set before connecting.</summary>
        RemovedProperty,
        /// <summary>Set only if the value set before connecting is still the current one.</summary>
        ExpectedProperty,
    }

    /// <summary>
    /// Yields 17 cases: 10 with a single moment, 6 that spread over several and 1 that sets twice
    /// in the same moment. Moments in an array must be in time order, because the theory applies
    /// them in that order and takes the last element as the expected winner.
    /// </summary>
    public static TheoryData<Kind, Moment[]> Cases()
    {
        var data = new TheoryData<Kind, Moment[]>();
        foreach (var kind in Enum.GetValues<Kind>())
            foreach (var moment in Enum.GetValues<Moment>())
            {
                // The pattern with "or" is evaluated first, so the moment check applies to both
                // kinds. They are left out before connecting because the theory uses that time to
                // set the value they remove or expect.
                if (kind is Kind.RemovedProperty or Kind.ExpectedProperty && moment == Moment.BeforeConnect) continue;
                data.Add(kind, [moment]);
            }
        // Later values win across the moments.
        foreach (var kind in new[] { Kind.Nickname, Kind.Property })
        {
            data.Add(kind, [Moment.BeforeConnect, Moment.AfterHello]);
            data.Add(kind, [Moment.AfterHello, Moment.AfterWelcome]);
            data.Add(kind, [Moment.BeforeConnect, Moment.AfterHello, Moment.AfterWelcome]);
        }
        // Two values in the same window, "AfterHello-0" and then "AfterHello-1"; the second must
        // win.
        data.Add(Kind.Property, [Moment.AfterHello, Moment.AfterHello]);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void What_was_set_last_while_connecting_is_what_another_player_sees(Kind kind, Moment[] moments)
    {
        using var h = new RelayHarness(udp: true);
        var a = h.NewClient("a");
        // Gives the removal something to remove and the conditional set a value to match.
        if (kind is Kind.RemovedProperty or Kind.ExpectedProperty) SetProperty(a, "base", null);

        foreach (var at in new[] { Moment.BeforeConnect, Moment.AfterHello, Moment.AfterWelcome })
        {
            if (at == Moment.AfterHello)
            {
                a.Connect("127.0.0.1", h.Server.Port, RelayHarness.AppId, "v1");
                ServiceUntilHelloSent(a);
            }
            if (at == Moment.AfterWelcome) h.Until(() => a.State == ClientState.ConnectedToMaster, "a welcomed");
            // The index becomes part of the value, so a moment that occurs twice still sets two
            // different values.
            for (var i = 0; i < moments.Length; i++)
                if (moments[i] == at) Set(a, kind, Value(at, i));
        }
        // The last entry was applied last, so its value is the one both clients must end up with.
        var last = Value(moments[^1], moments.Length - 1);

        h.Until(() => a.State == ClientState.ConnectedToMaster, "a welcomed");
        a.CreateRoom("handshake");
        h.Until(() => a.InRoom, "a in its room");
        var b = h.Joined("b", "handshake");
        var seen = b.CurrentRoom!.GetPlayer(a.LocalPlayer.ActorNumber)!;
        switch (kind)
        {
            case Kind.Nickname:
                Assert.Equal(last, seen.NickName);
                Assert.Equal(last, a.NickName);
                break;
            case Kind.Property or Kind.ExpectedProperty:
                Assert.Equal(last, seen.CustomProperties["top"]);
                // Waited for rather than asserted, since the client's own view may take the value
                // a little later than the other player's.
                h.Until(() => Equals(a.LocalPlayer.CustomProperties.GetValueOrDefault("top"), last), "a's own view holds the last value");
                break;
            case Kind.RemovedProperty:
                Assert.False(seen.CustomProperties.ContainsKey("top"));
                Assert.False(a.LocalPlayer.CustomProperties.ContainsKey("top"));
                break;
        }
        // Property changes must leave the nickname from the harness alone.
        if (kind != Kind.Nickname) Assert.Equal("a", seen.NickName);
    }

    [Fact]
    public void Values_set_while_an_abandoned_connection_was_opening_go_with_the_next_hello()
    {
        using var h = new RelayHarness(udp: true);
        var a = h.NewClient("a");
        a.Connect("127.0.0.1", h.Server.Port, RelayHarness.AppId, "v1");
        ServiceUntilHelloSent(a);
        a.NickName = "renamed";
        SetProperty(a, "top_07", null);
        // The client has not been serviced since its hello left, so these values were set without
        // a welcome having been handled.
        a.Disconnect();

        // The same client object connects again, so the values can only come from what it kept
        // across the disconnect.
        a.Connect("127.0.0.1", h.Server.Port, RelayHarness.AppId, "v1");
        h.Until(() => a.State == ClientState.ConnectedToMaster, "a welcomed");
        a.CreateRoom("again");
        h.Until(() => a.InRoom, "a in its room");
        var seen = h.Joined("b", "again").CurrentRoom!.GetPlayer(a.LocalPlayer.ActorNumber)!;
        Assert.Equal("renamed", seen.NickName);
        Assert.Equal("top_07", seen.CustomProperties["top"]);
    }

    [Fact]
    public void On_a_verifying_server_a_name_set_while_connecting_gives_way_to_the_verified_one_like_the_hello_name()
    {
        var verifier = new TestVerifier();
        verifier.Tickets["t-alice"] = new VerifiedPlayer("p-alice", "Alice");
        verifier.Tickets["t-bob"] = new VerifiedPlayer("p-bob", "Bob");
        using var h = new RelayHarness(udp: true, configure: o => o.PlayerVerifier = verifier);
        var a = h.NewClient("a");
        a.AuthTicket = "t-alice";
        var refusals = new List<OperationFailure>();
        // Collects any refusal from the start, for the check at the end that there was none. A
        // rename after the welcome is refused with NotAllowed; one set during the handshake must
        // give way silently.
        a.OperationFailed += refusals.Add;
        a.Connect("127.0.0.1", h.Server.Port, RelayHarness.AppId, "v1");
        ServiceUntilHelloSent(a);
        a.NickName = "Admin";
        SetProperty(a, "top_02", null);

        h.Until(() => a.State == ClientState.ConnectedToMaster, "a welcomed");
        a.CreateRoom("verified");
        h.Until(() => a.InRoom, "a in its room");
        var b = h.Connected("b", ticket: "t-bob");
        b.JoinRoom("verified");
        h.Until(() => b.InRoom, "b joined");
        var seen = b.CurrentRoom!.GetPlayer(a.LocalPlayer.ActorNumber)!;
        Assert.Equal(("Alice", "Alice"), (a.NickName, seen.NickName));
        // Only the name is overruled by the verifier; the property set at the same moment still
        // reaches the other player.
        Assert.Equal("top_02", seen.CustomProperties["top"]);
        Assert.Empty(refusals);
    }

    /// <summary>
    /// For example, AfterHello at index 1 gives "AfterHello-1", so a failed assertion shows which
    /// set won.
    /// </summary>
    private static string Value(Moment at, int index) => $"{at}-{index}";

    /// <summary>
    /// The "base" expected in the last case is the value the theory sets before connecting, so the
    /// two must stay the same.
    /// </summary>
    private static void Set(RelayClient c, Kind kind, string value)
    {
        switch (kind)
        {
            case Kind.Nickname: c.NickName = value; break;
            case Kind.Property: SetProperty(c, value, null); break;
            case Kind.RemovedProperty: SetProperty(c, null, null); break;
            case Kind.ExpectedProperty: SetProperty(c, value, "base"); break;
        }
    }

    /// <summary>
    /// A null value is sent as the key with null, which removes it. A null expected value means no
    /// condition at all, not a condition that the key is absent.
    /// </summary>
    private static void SetProperty(RelayClient c, string? value, string? expected) =>
        c.LocalPlayer.SetCustomProperties(new Dictionary<string, object?> { ["top"] = value },
            expected == null ? null : new Dictionary<string, object?> { ["top"] = expected });

    /// <summary>
    /// Services only this client until its hello has left. The welcome it answers can arrive at the earliest
    /// after that, so it is still waiting in the client's queue, unhandled.
    /// </summary>
    private static void ServiceUntilHelloSent(RelayClient c)
    {
        var sw = Stopwatch.StartNew();
        // Missing stats count as nothing sent, so the loop also covers the time before the
        // transport has any.
        while ((c.TransportStats?.MessagesSent ?? 0) == 0)
        {
            if (sw.Elapsed.TotalSeconds > 15) throw new TimeoutException("Timed out waiting for the hello to leave");
            c.Service();
            Thread.Sleep(1);
        }
        // Fails the test if the welcome was already handled, as what is set next would then no
        // longer fall between hello and welcome.
        Assert.Equal(ClientState.Connecting, c.State);
    }
}
