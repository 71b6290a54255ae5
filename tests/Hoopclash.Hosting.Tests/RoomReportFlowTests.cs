using Hoopclash.Backend.Client;
using Hoopclash.Relay;

namespace Hoopclash.Hosting.Tests;

/// <summary>
/// A two-player stake room on the relay, its tickets on the backend: what the relay reports is what the backend
/// settles the match from, so a wrong kind, key, room or player id shows as money paid or not.
/// </summary>
public sealed class RoomReportFlowTests
{
    private sealed record Seat(BackendClient Api, LoginResult Login, RelayClient Relay, MatchTicketResult Ticket);

    /// <summary>Alice opens a stake room as the game does, Bob joins it, and each takes a ticket naming it.</summary>
    private static async Task<(Seat Alice, Seat Bob, string Room)> SeatedAsync(LiveServices s)
    {
        var (aliceApi, aliceLogin) = await s.NewPlayerAsync();
        var (bobApi, bobLogin) = await s.NewPlayerAsync();
        var alice = await s.ConnectedAsync(aliceLogin.SessionTicket);
        alice.CreateRoom(null, LiveServices.StakeRoom());
        await s.UntilAsync(() => alice.InRoom, "alice opened a room");
        var room = alice.CurrentRoom!.Name;
        var bob = await s.ConnectedAsync(bobLogin.SessionTicket);
        bob.JoinRoom(room);
        await s.UntilAsync(() => bob.InRoom, "bob joined");
        MatchTicketResult Open(BackendClient api) => api.OpenMatchTicketAsync(
            new OpenMatchTicketRequest(LiveServices.RoomKey, Guid.NewGuid().ToString("N")) { Room = room, Opponent = MatchOpponents.Human }).GetAwaiter().GetResult();
        return (new Seat(aliceApi, aliceLogin, alice, await Task.Run(() => Open(aliceApi))),
                new Seat(bobApi, bobLogin, bob, await Task.Run(() => Open(bobApi))), room);
    }

    /// <summary>The master starts the round as the game does; returns once the other side has seen it (the relay has it).</summary>
    private static async Task StartRoundAsync(LiveServices s, Seat master, Seat other)
    {
        master.Relay.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { [GameRelayOptions.RoundStartPropertyKey] = master.Relay.ServerTime });
        await s.UntilAsync(() => other.Relay.CurrentRoom?.CustomProperties.ContainsKey(GameRelayOptions.RoundStartPropertyKey) == true, "the round start reached the other side");
    }

    [Fact]
    public async Task An_opponent_who_leaves_during_the_round_pays_the_stayer_before_any_claim()
    {
        await using var s = await LiveServices.StartAsync();
        var (alice, bob, _) = await SeatedAsync(s);
        await StartRoundAsync(s, alice, bob);
        bob.Relay.Disconnect();

        // Only the relay's reports (created, joined, round start, left) can tell the backend this outcome.
        var paid = await s.UntilAsync(() => alice.Api.GetMatchTicketStatusAsync(alice.Ticket.TicketId),
            t => t.Settled, t => $"alice's ticket is {t.State}: {string.Join(" | ", s.Log)}");
        Assert.Equal((MatchTicketStates.Paid, 2 * alice.Ticket.Cost, alice.Ticket.Balance + 2 * alice.Ticket.Cost), (paid.State, paid.Credited, paid.Balance));
        var lost = await bob.Api.GetMatchTicketStatusAsync(bob.Ticket.TicketId);
        Assert.Equal((MatchTicketStates.Lost, 0), (lost.State, lost.Credited));
    }

    [Fact]
    public async Task A_rooms_life_reaches_the_backend_under_the_tickets_room_key_with_the_verified_players()
    {
        await using var s = await LiveServices.StartAsync();
        var (alice, bob, room) = await SeatedAsync(s);
        await StartRoundAsync(s, alice, bob);
        // The master's result, with more content than the backend keeps of a report's data.
        var longText = new string('x', 400);
        alice.Relay.RaiseEvent(GameRelayOptions.ResultEventCode, [(byte)1, 15, 9, longText]);
        RelayEvent? got = null;
        bob.Relay.EventReceived += e => got = e;
        await s.UntilAsync(() => got != null, "the result reached bob");
        bob.Relay.LeaveRoom();
        await s.UntilAsync(() => bob.Relay.State == ClientState.ConnectedToMaster, "bob left");
        alice.Relay.Disconnect();

        var reports = await s.UntilAsync(() => s.ReportsOfAsync(room), r => r.Any(x => x.Kind == RoomReportKinds.Closed),
            r => $"reports so far: {string.Join(", ", r.Select(x => x.Kind + ":" + x.PlayerId))}; relay: {string.Join(" | ", s.Log)}");
        string A = alice.Login.PlayerId, B = bob.Login.PlayerId;
        Assert.Equal(
            [(RoomReportKinds.Created, A), (RoomReportKinds.Joined, A), (RoomReportKinds.Joined, B), (RoomReportKinds.RoundStart, A), (RoomReportKinds.Result, A),
             (RoomReportKinds.Left, B), (RoomReportKinds.Left, A), (RoomReportKinds.Closed, null)],
            reports.Select(x => (x.Kind, x.PlayerId)).ToArray());
        Assert.All(reports, x => Assert.Equal(LiveServices.RoomKey, x.LobbyKey));
        Assert.All(reports, x => Assert.Equal(LiveServices.AppId + "/" + LiveServices.GameVersion, x.Data["gameVersion"]));
        Assert.Single(reports.Select(x => x.Data["roomId"]).Distinct());
        Assert.Equal(("2", "false"), (reports[2].Data["actor"], reports[2].Data["rejoined"]));
        var result = reports[4].Data;
        Assert.Equal(A, result["sender"]);
        Assert.Equal(256, result["content"].Length);
        Assert.StartsWith("[1,15,9,\"xxx", result["content"]);
        Assert.Equal(("left", "true"), (reports[5].Data["reason"], reports[5].Data["roundStarted"]));
        Assert.Equal("disconnected", reports[6].Data["reason"]);

        // Bob left after the result: that ends nothing in Alice's favour, so without claims her ticket waits.
        var status = await alice.Api.GetMatchTicketStatusAsync(alice.Ticket.TicketId);
        Assert.Equal(MatchTicketStates.Open, status.State);
    }

    [Fact]
    public async Task Agreeing_claims_are_paid_only_once_the_relay_has_seen_both_seats()
    {
        await using var s = await LiveServices.StartAsync();
        var (aliceApi, aliceLogin) = await s.NewPlayerAsync();
        var (bobApi, bobLogin) = await s.NewPlayerAsync();
        // The room's name is chosen before anyone is in it, so the claims can come first.
        var room = "claims-first-" + Guid.NewGuid().ToString("N")[..8];
        var aliceTicket = await aliceApi.OpenMatchTicketAsync(new OpenMatchTicketRequest(LiveServices.RoomKey, Guid.NewGuid().ToString("N")) { Room = room });
        var bobTicket = await bobApi.OpenMatchTicketAsync(new OpenMatchTicketRequest(LiveServices.RoomKey, Guid.NewGuid().ToString("N")) { Room = room });
        var claimed = await aliceApi.ClaimMatchResultAsync(new GrantMatchPrizeRequest(aliceTicket.TicketId, 2 * aliceTicket.Cost) { Result = MatchResults.Win });
        await bobApi.ClaimMatchResultAsync(new GrantMatchPrizeRequest(bobTicket.TicketId, 0) { Result = MatchResults.Lose });
        Assert.Equal(MatchTicketStates.Pending, claimed.State);
        Assert.Equal(MatchTicketStates.Pending, (await aliceApi.GetMatchTicketStatusAsync(aliceTicket.TicketId)).State);

        var alice = await s.ConnectedAsync(aliceLogin.SessionTicket);
        alice.CreateRoom(room, LiveServices.StakeRoom());
        await s.UntilAsync(() => alice.InRoom, "alice opened the room");
        var bob = await s.ConnectedAsync(bobLogin.SessionTicket);
        bob.JoinRoom(room);
        await s.UntilAsync(() => bob.InRoom, "bob joined");

        var paid = await s.UntilAsync(() => aliceApi.GetMatchTicketStatusAsync(aliceTicket.TicketId),
            t => t.Settled, t => $"alice's ticket is {t.State}: {string.Join(" | ", s.Log)}");
        Assert.Equal((MatchTicketStates.Paid, 2 * aliceTicket.Cost), (paid.State, paid.Credited));
    }
}
