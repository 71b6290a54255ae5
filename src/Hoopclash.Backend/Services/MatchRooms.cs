using System.Data.Common;
using Hoopclash.Backend.Client;
using Hoopclash.Backend.Storage;

namespace Hoopclash.Backend.Services;

/// <summary>
/// The stored side of match rooms: the lock row every change to a room's tickets takes first
/// (so two nodes settling one room take turns), the room's tickets and its reports.
/// </summary>
public static class MatchRooms
{
    private const string TicketColumns = "id, player_id, room_key, cost, room, opponent, claim_result, claim_amount, opened_ticks, prize_paid, state, outcome, prize, settled_ticks";

    /// <summary>Creates the room's lock row if needed and holds it to the end of the transaction.</summary>
    public static async Task LockNewAsync(StoreSession s, string room)
    {
        await s.ExecuteAsync("INSERT INTO match_rooms (room, lock_count) VALUES (@p0, 0) ON CONFLICT (room) DO NOTHING", room).ConfigureAwait(false);
        await LockAsync(s, room).ConfigureAwait(false);
    }

    /// <summary>Holds the room's lock row to the end of the transaction; false when no ticket ever named the room.</summary>
    public static async Task<bool> LockAsync(StoreSession s, string room) =>
        // An UPDATE takes the row lock on PostgreSQL and is plain SQL on SQLite, whose writers take turns anyway.
        await s.ExecuteAsync("UPDATE match_rooms SET lock_count = lock_count + 1 WHERE room = @p0", room).ConfigureAwait(false) == 1;

    public static async Task<MatchRoomFacts> LoadAsync(StoreSession s, string room)
    {
        var tickets = await s.QueryAsync($"SELECT {TicketColumns} FROM match_tickets WHERE room = @p0 ORDER BY seat", ReadTicket, room).ConfigureAwait(false);
        // A room sees a handful of reports; the cap only bounds a misbehaving relay.
        var events = await s.QueryAsync("SELECT kind, player_id, lobby_key, at_ticks FROM room_reports WHERE room = @p0 ORDER BY at_ticks, report_id LIMIT 1000",
            r => new RoomEvent(r.GetString(0), r.StrOrNull(1), r.StrOrNull(2), r.Long(3)), room).ConfigureAwait(false);
        return new MatchRoomFacts(tickets, events);
    }

    public static Task<MatchTicketRow?> TicketAsync(StoreSession s, string ticketId, string playerId) =>
        s.QuerySingleAsync($"SELECT {TicketColumns} FROM match_tickets WHERE id = @p0 AND player_id = @p1", ReadTicket, ticketId, playerId);

    /// <summary>The room's tickets and reports, or the ticket alone when it names no room.</summary>
    public static async Task<MatchRoomFacts> FactsOfAsync(StoreSession s, MatchTicketRow ticket) =>
        ticket.Room is null ? MatchRoomFacts.Alone(ticket) : await LoadAsync(s, ticket.Room).ConfigureAwait(false);

    private static MatchTicketRow ReadTicket(DbDataReader r) => new()
    {
        Id = r.GetString(0), PlayerId = r.GetString(1), RoomKey = r.GetString(2), Cost = r.Long(3),
        Room = r.StrOrNull(4), Computer = r.StrOrNull(5) == MatchOpponents.Computer,
        Claim = r.StrOrNull(6), ClaimAmount = r.IsDBNull(7) ? 0 : r.Long(7), OpenedTicks = r.Long(8),
        Settled = r.Long(9) != 0, State = r.GetString(10), Outcome = r.StrOrNull(11), Credited = r.Long(12),
        SettledTicks = r.IsDBNull(13) ? null : r.Long(13),
    };
}
