/*
 * Opens match tickets against a stake and reports where they stand, leaving what a ticket pays to
 * MatchSettlement. Opening validates the request outside the transaction, then checks the seat,
 * takes the stake, closes older computer matches and inserts the row in a single write. Status
 * first tries a plain read and starts a write only for a ticket not yet settled. Opening, status
 * and the sweep all settle through SettleTicketAsync, which locks the room before it trusts what
 * it read. Disputes found on the way are collected in a list and logged once the write has
 * returned.
 */
using Hoopclash.Backend.Client;
using Hoopclash.Backend.Content;
using Hoopclash.Backend.Http;
using Hoopclash.Backend.Storage;

namespace Hoopclash.Backend.Services;

/// <summary>
/// Opening match tickets and reading where they stand. Taking the stake opens a ticket bound to a
/// relay room and one of its two seats (or the room alone, against the computer); what it pays is
/// decided by <see cref="MatchJudge"/> when the holder claims a result, when the relay reports
/// the room, when the holder asks, or by the sweep.
/// </summary>
public static class MatchTickets
{
    public const string PrizeCurrency = MatchSettlement.PrizeCurrency;
    public const int MaxRoomLength = 128;
    public const int MaxTicketIdLength = 64;

    /// <summary>
    /// A null key is looked up as an empty string, and only a missing price is refused, so a room
    /// with a cost of 0 is valid and free to enter.
    /// </summary>
    public static int RequireCost(TitleConfig config, string? roomKey) =>
        config.RoomCost(roomKey ?? "") ?? throw ApiException.BadRequest(BackendErrorCode.UnknownItem, "UnknownRoom", $"Unknown room '{roomKey}'.");

    public static async Task<MatchTicketResult> OpenAsync(BackendContext b, string playerId, OpenMatchTicketRequest r, CancellationToken ct)
    {
        var config = b.Config;
        var cost = RequireCost(config, r.RoomKey);
        var room = r.Room is null ? null : RequireName(r.Room, MaxRoomLength, "The relay room name");
        // Case is ignored, and a missing or empty opponent means a human one; other values are
        // refused before the store is touched.
        var opponent = r.Opponent?.ToLowerInvariant() switch
        {
            null or "" or MatchOpponents.Human => MatchOpponents.Human,
            MatchOpponents.Computer => MatchOpponents.Computer,
            _ => throw ApiException.Invalid($"The opponent is \"{MatchOpponents.Human}\" or \"{MatchOpponents.Computer}\"."),
        };
        var disputes = new List<MatchDispute>();
        var result = await b.Store.WriteForPlayerAsync(playerId, s =>
        {
            // The list lives outside the delegate, so it is emptied on entry: should the store run
            // the delegate again, disputes of the abandoned run would otherwise be logged too.
            disputes.Clear();
            var now = b.NowTicks;
            return Idempotency.RunAsync(s, playerId, r.IdempotencyKey, r, now,
                () => OpenInAsync(s, config, playerId, r.RoomKey, room, opponent, cost, now, disputes));
        }, ct).ConfigureAwait(false);
        MatchSettlement.Log(b, disputes);
        // Reached only when the write succeeded, so refused openings are not counted.
        b.Metrics.TicketsOpened.WithLabels(r.RoomKey, opponent).Inc();
        return result;
    }

    private static async Task<MatchTicketResult> OpenInAsync(StoreSession s, TitleConfig config, string playerId, string roomKey, string? room,
        string opponent, int cost, long now, List<MatchDispute> disputes)
    {
        // Made before the stake is taken because the wallet entry carries it as its reference. The
        // "N" format gives 32 hex digits, well within MaxTicketIdLength.
        var ticket = Guid.NewGuid().ToString("N");
        int? seat = null;
        if (room is not null)
        {
            // The lock must come before the load: two players opening at once could otherwise both
            // count the same tickets and get the same seat.
            await MatchRooms.LockNewAsync(s, room).ConfigureAwait(false);
            var facts = await MatchRooms.LoadAsync(s, room).ConfigureAwait(false);
            RequireSeat(facts, playerId, roomKey, opponent);
            // The new ticket is not yet in the facts, so the count is the next free seat: 0 for
            // the first player, 1 for the second. RequireSeat has already refused a count of 2.
            seat = facts.Tickets.Count;
        }
        // A free room changes nothing in the wallet, so its balance is just read for the answer.
        var balance = cost > 0
            ? await Wallet.ChangeAsync(s, playerId, PrizeCurrency, -cost, "stake", ticket, now).ConfigureAwait(false)
            : (await Wallet.BalancesAsync(s, config, playerId).ConfigureAwait(false))[PrizeCurrency];
        if (opponent == MatchOpponents.Computer)
        {
            // One computer match at a time: an earlier one still open is over now. Otherwise matches
            // played side by side in several rooms would each pay after one minimum's wait.
            var older = await s.QueryAsync("SELECT id FROM match_tickets WHERE player_id = @p0 AND prize_paid = 0 AND opponent = @p1",
                x => x.GetString(0), playerId, MatchOpponents.Computer).ConfigureAwait(false);
            // The new ticket is inserted only after this loop, so the query above cannot return it
            // and it is never superseded by its own opening.
            foreach (var id in older)
                disputes.AddRange(await SettleTicketAsync(s, config, id, playerId, now, superseded: true).ConfigureAwait(false));
        }
        await s.DeferAsync("INSERT INTO match_tickets (id, player_id, room_key, cost, opened_ticks, room, seat, opponent, state) VALUES (@p0, @p1, @p2, @p3, @p4, @p5, @p6, @p7, @p8)",
            ticket, playerId, roomKey, cost, now, room, seat, opponent, MatchTicketStates.Open).ConfigureAwait(false);
        return new MatchTicketResult
        {
            TicketId = ticket, RoomKey = roomKey, Cost = cost, Balance = balance, Room = room, Opponent = opponent,
            ExpiresUtc = new DateTime(now + config.Economy.Matches.TimeoutTicks, DateTimeKind.Utc),
        };
    }

    /// <summary>Refuses a seat the room cannot give: taken, of another league, or of another kind of match.</summary>
    private static void RequireSeat(MatchRoomFacts room, string playerId, string roomKey, string opponent)
    {
        // The first rule that matches gives the message, so order matters: a human asking for a
        // room with one computer ticket hears that it holds a computer match, not that its league
        // differs. The last rule covers seats without tickets: if the relay reported two distinct
        // players created or joined and this player is not among those seen, the room is refused
        // even with no ticket in it.
        string? refusal = null;
        if (room.Tickets.Any(t => t.PlayerId == playerId)) refusal = "This player already holds a ticket for this room.";
        else if (opponent == MatchOpponents.Computer && room.Tickets.Count > 0) refusal = "A match against the computer has its room to itself.";
        else if (room.Tickets.Any(t => t.Computer)) refusal = "This room holds a match against the computer.";
        else if (room.Tickets.Count >= 2) refusal = "Both seats of this room are taken.";
        else if (room.Tickets.Any(t => t.RoomKey != roomKey) || !room.LobbyAgrees(roomKey)) refusal = "This room is played for another league.";
        else if (!room.Seen(playerId) && room.Events.Where(e => e.Kind is RoomReportKinds.Created or RoomReportKinds.Joined && e.PlayerId is not null)
                     .Select(e => e.PlayerId).Distinct().Count() >= 2)
            refusal = "The relay saw two other players in this room.";
        if (refusal is not null) throw ApiException.Conflict(BackendErrorCode.MatchRoomTaken, "MatchRoomTaken", refusal);
    }

    public static async Task<MatchTicketStatus> StatusAsync(BackendContext b, string playerId, MatchTicketStatusRequest r, CancellationToken ct)
    {
        var id = RequireTicketId(r.TicketId);
        var config = b.Config;
        // An unknown ticket already throws here, and a settled one is answered without opening a
        // write.
        var (row, balance) = await b.Store.ReadAsync(s => ReadAsync(s, config, id, playerId), ct).ConfigureAwait(false);
        if (!row.Settled)
        {
            // Its outcome or its time-out may have come since the last event; settle it on this call.
            var disputes = new List<MatchDispute>();
            (row, balance) = await b.Store.WriteForPlayerAsync(playerId, async s =>
            {
                disputes.Clear();
                disputes.AddRange(await SettleTicketAsync(s, config, id, playerId, b.NowTicks, superseded: false).ConfigureAwait(false));
                // Read again inside the same transaction, so that the row and balance include what
                // the settlement just changed.
                return await ReadAsync(s, config, id, playerId).ConfigureAwait(false);
            }, ct).ConfigureAwait(false);
            MatchSettlement.Log(b, disputes);
        }
        return ToStatus(config, row, balance);
    }

    /// <summary>Locks the ticket's room and settles what is due there; the disputes recorded.</summary>
    public static async Task<List<MatchDispute>> SettleTicketAsync(StoreSession s, TitleConfig config, string ticketId, string playerId, long now, bool superseded)
    {
        // This first read only tells which room to lock. The row is read again under the lock,
        // because another transaction may have settled the ticket while this one waited. A ticket
        // without a room skips the lock.
        var row = await MatchRooms.TicketAsync(s, ticketId, playerId).ConfigureAwait(false) ?? throw UnknownTicket();
        if (row.Room is not null) await MatchRooms.LockAsync(s, row.Room).ConfigureAwait(false);
        row = await MatchRooms.TicketAsync(s, ticketId, playerId).ConfigureAwait(false) ?? throw UnknownTicket();
        var facts = await MatchRooms.FactsOfAsync(s, row).ConfigureAwait(false);
        // Only a superseded ticket is named to the settlement; null means nothing is being closed
        // early.
        return await MatchSettlement.SettleAsync(s, config, facts, now, superseded ? ticketId : null).ConfigureAwait(false);
    }

    public static async Task<(MatchTicketRow Row, int Balance)> ReadAsync(StoreSession s, TitleConfig config, string ticketId, string playerId)
    {
        var row = await MatchRooms.TicketAsync(s, ticketId, playerId).ConfigureAwait(false) ?? throw UnknownTicket();
        var balance = (await Wallet.BalancesAsync(s, config, playerId).ConfigureAwait(false))[PrizeCurrency];
        return (row, balance);
    }

    /// <summary>
    /// The expiry is not stored but worked out from the opening time and the current config, so a
    /// changed time-out also moves the expiry shown for existing tickets.
    /// </summary>
    public static MatchTicketStatus ToStatus(TitleConfig config, MatchTicketRow t, int balance) => new()
    {
        TicketId = t.Id, RoomKey = t.RoomKey, Room = t.Room, Opponent = t.Computer ? MatchOpponents.Computer : MatchOpponents.Human,
        Cost = (int)t.Cost, State = t.State, Settled = t.Settled, Result = t.Claim, ClaimedAmount = (int)t.ClaimAmount,
        Outcome = t.Outcome, Credited = (int)t.Credited, Balance = balance,
        OpenedUtc = new DateTime(t.OpenedTicks, DateTimeKind.Utc),
        ExpiresUtc = new DateTime(t.OpenedTicks + config.Economy.Matches.TimeoutTicks, DateTimeKind.Utc),
        SettledUtc = t.SettledTicks is { } at ? new DateTime(at, DateTimeKind.Utc) : null,
    };

    /// <summary>
    /// A malformed id gets the same error as one that is not found, before any query runs.
    /// </summary>
    public static string RequireTicketId(string? id) =>
        string.IsNullOrEmpty(id) || id.Length > MaxTicketIdLength ? throw UnknownTicket() : id;

    /// <summary>A name of 1 to <paramref name="max"/> characters without control characters.</summary>
    public static string RequireName(string name, int max, string what) =>
        name.Length is 0 || name.Length > max || name.Any(char.IsControl)
            ? throw ApiException.Invalid($"{what} must have 1 to {max} characters and no control characters.")
            : name;

    public static ApiException UnknownTicket() => ApiException.BadRequest(BackendErrorCode.InvalidMatchTicket, "InvalidMatchTicket", "Unknown match ticket.");
}
