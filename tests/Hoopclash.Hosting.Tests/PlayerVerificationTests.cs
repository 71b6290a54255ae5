/*
 * Checks that a connection's identity on the relay is the one the backend gives for its session
 * ticket, and that a refused ticket leaves no connection behind. Each test starts its own
 * LiveServices, creates accounts with NewPlayerAsync and passes their tickets to ConnectedAsync,
 * or to Connect where a refusal is expected. Joins, drops and refusals arrive asynchronously, so
 * an UntilAsync wait comes before the client state it guards is read. The tests share no state,
 * and the services end with each test's scope.
 */
using Hoopclash.Backend.Client;
using Hoopclash.Relay;

namespace Hoopclash.Hosting.Tests;

/// <summary>The relay asks the backend who presents a ticket at hello: a bare relay client against both, wired as the game's hosts wire them.</summary>
public sealed class PlayerVerificationTests
{
    [Fact]
    public async Task A_live_session_is_the_player_the_backend_knows_whatever_the_client_claims()
    {
        await using var s = await LiveServices.StartAsync();
        var (_, alice) = await s.NewPlayerAsync("Deniz 7");
        var (_, bob) = await s.NewPlayerAsync("Ece 3");

        var a = await s.ConnectedAsync(alice.SessionTicket);
        Assert.True(a.IsAuthenticated);
        Assert.Equal((alice.PlayerId, "Deniz 7"), (a.UserId, a.NickName));

        // The other player in the room sees the backend's id and name too, not the claimed ones.
        a.CreateRoom(null, LiveServices.StakeRoom());
        await s.UntilAsync(() => a.InRoom, "alice in her room");
        var b = await s.ConnectedAsync(bob.SessionTicket);
        b.JoinRoom(a.CurrentRoom!.Name);
        await s.UntilAsync(() => b.InRoom, "bob joined");
        // Alice's actor number finds her in Bob's own view of the room, so the id and name
        // compared next have travelled through the relay to another client.
        var seen = b.CurrentRoom!.GetPlayer(a.LocalPlayer.ActorNumber)!;
        Assert.Equal((alice.PlayerId, "Deniz 7"), (seen.UserId, seen.NickName));
    }

    /// <summary>
    /// The situation text is also the switch key in the theory below. A row whose text matches no
    /// arm there runs with the normal backend calls and a good ticket, so it would never be refused
    /// and the wait would fail.
    /// </summary>
    public static TheoryData<string, string, bool> Refusals => new()
    {
        // situation, words of the refusal the player is shown, whether the relay logs the backend as unavailable
        { "no ticket", "no session ticket", false },
        { "a forged ticket", "not accepted", false },
        { "an expired ticket", "not accepted", false },
        { "a relay with the wrong server credential", "not accepted", true },
        { "a relay whose backend does not answer", "not accepted", true },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_ticket_the_backend_does_not_vouch_for_is_refused_with_the_authentication_cause(string situation, string words, bool unavailable)
    {
        // Replaces the client the relay asks the backend with. The first arm keeps the address and
        // swaps the key, the second keeps the key and goes to another port, and null leaves the
        // normal wiring in place.
        Func<Uri, string, BackendServerClient>? calls = situation switch
        {
            "a relay with the wrong server credential" => (url, _) => new BackendServerClient(url, ServerKeys.NewRandom()),
            "a relay whose backend does not answer" => (_, key) => new BackendServerClient(new Uri($"http://127.0.0.1:{FreePort.Tcp()}/"), key),
            _ => null,
        };
        await using var s = await LiveServices.StartAsync(calls);
        var (_, login) = await s.NewPlayerAsync();
        // The forged ticket keeps its length and differs only in its last two characters: one
        // ending in "AA" ends in "BB" instead, any other ends in "AA", so it can't equal the
        // issued one.
        var ticket = situation switch
        {
            "no ticket" => null,
            "a forged ticket" => login.SessionTicket[..^2] + (login.SessionTicket.EndsWith("AA") ? "BB" : "AA"),
            _ => login.SessionTicket,
        };
        // The clock moves after the login, so the ticket was issued as valid and is 25 hours old
        // when the relay asks about it.
        if (situation == "an expired ticket") s.BackendClock.Advance(TimeSpan.FromHours(25));

        var c = s.Connect(ticket);
        await s.UntilAsync(() => c.State == ClientState.Disconnected, "refused");
        Assert.Equal(DisconnectCause.AuthenticationFailed, c.DisconnectCause);
        Assert.Contains(words, c.DisconnectMessage);
        Assert.False(c.IsAuthenticated);
        Assert.Equal(0, s.Relay.PeerCount);
        var log = s.Log;
        // The player reads "not accepted" both for a bad ticket and for a failed backend call;
        // only this log line tells them apart, so it must also be absent in the first three rows.
        Assert.Equal(unavailable, log.Any(l => l.Contains("Player verification unavailable")));
        Assert.DoesNotContain(log, l => l.Contains(login.SessionTicket)); // tickets never reach the log
    }

    [Fact]
    public async Task A_second_connection_with_the_same_ticket_replaces_the_first()
    {
        await using var s = await LiveServices.StartAsync();
        var (_, login) = await s.NewPlayerAsync();
        var first = await s.ConnectedAsync(login.SessionTicket);
        first.CreateRoom(null, LiveServices.StakeRoom());
        await s.UntilAsync(() => first.InRoom, "first in a room");

        var second = await s.ConnectedAsync(login.SessionTicket);
        await s.UntilAsync(() => first.State == ClientState.Disconnected, "the first connection dropped");
        Assert.Equal(DisconnectCause.ReplacedByNewConnection, first.DisconnectCause);
        Assert.Equal(login.PlayerId, second.UserId);
        Assert.True(second.IsConnectedAndReady);
        // Waited for rather than asserted, as the first client can see its disconnect before the
        // relay's count has settled.
        await s.UntilAsync(() => s.Relay.PeerCount == 1, "one connection left on the relay");
    }

    [Fact]
    public async Task Another_players_id_claimed_with_ones_own_ticket_takes_neither_that_players_connection_nor_its_held_seat()
    {
        await using var s = await LiveServices.StartAsync();
        var (_, alice) = await s.NewPlayerAsync("Deniz 7");
        var (_, bob) = await s.NewPlayerAsync("Ece 3");
        var (_, carol) = await s.NewPlayerAsync("Umut 5");
        var a = await s.ConnectedAsync(alice.SessionTicket);
        var held = LiveServices.StakeRoom();
        // The seat must stay held from Alice's disconnect until her rejoin at the end, so this
        // time has to outlast the steps between.
        held.PlayerTtl = 10_000;
        a.CreateRoom(null, held);
        await s.UntilAsync(() => a.InRoom, "alice in her room");
        var room = a.CurrentRoom!.Name;
        var aliceActor = a.LocalPlayer.ActorNumber;
        var c = await s.ConnectedAsync(carol.SessionTicket);
        c.JoinRoom(room);
        await s.UntilAsync(() => c.InRoom, "carol joined");

        // Bob signs in as himself and says he is Alice.
        var b = await s.ConnectedAsync(bob.SessionTicket, claimedId: alice.PlayerId);
        // Had the claimed id won, Bob would count as Alice connecting again and her first
        // connection would be replaced, as in the test above.
        Assert.Equal(bob.PlayerId, b.UserId);
        // Each attempt is sent only after the previous answer is in the list, so the codes stand
        // in the order of the attempts.
        var refusals = new List<(RelayErrorCode Code, string Message)>();
        b.JoinRoomFailed += (code, m) => refusals.Add((code, m));
        b.RejoinRoom(room);
        await s.UntilAsync(() => refusals.Count == 1, "bob's rejoin of alice's room answered");
        Assert.True(a.IsConnectedAndReady && a.InRoom, $"alice was pushed out: {a.DisconnectCause}");

        // Alice's link drops: the room holds her seat, and it is still not Bob's.
        a.Disconnect();
        // Three clients were connected, so two means the relay has dropped Alice. Without this
        // wait the next rejoin could still meet her live connection instead of a held seat.
        await s.UntilAsync(() => s.Relay.PeerCount == 2, "the relay let alice's connection go");
        b.RejoinRoom(room);
        await s.UntilAsync(() => refusals.Count == 2, "bob's rejoin of the held seat answered");
        b.JoinRoom(room);
        await s.UntilAsync(() => refusals.Count == 3, "bob's join of the room answered");
        // Both rejoins fail because Bob has no seat of his own there. The plain join fails
        // differently: Carol and Alice's held seat already fill the two places.
        Assert.Equal([RelayErrorCode.NotAllowed, RelayErrorCode.NotAllowed, RelayErrorCode.GameFull], refusals.Select(r => r.Code).ToArray());
        Assert.False(b.InRoom);
        Assert.Equal(2, c.CurrentRoom!.PlayerCount);

        // Alice comes back with her own ticket and gets her seat.
        var back = await s.ConnectedAsync(alice.SessionTicket);
        back.RejoinRoom(room);
        await s.UntilAsync(() => back.InRoom, "alice took her seat back");
        // The same actor number shows that Alice got her old seat, not a new one.
        Assert.Equal((alice.PlayerId, aliceActor), (back.UserId, back.LocalPlayer.ActorNumber));
        Assert.Equal(new[] { alice.PlayerId, carol.PlayerId }.Order(), c.CurrentRoom!.Players.Values.Select(p => p.UserId).Order());
    }
}
