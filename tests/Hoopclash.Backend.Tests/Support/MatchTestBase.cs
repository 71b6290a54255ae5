using Hoopclash.Backend.Client;
using Hoopclash.Backend.Storage;

namespace Hoopclash.Backend.Tests;

/// <summary>One player with a ticket for a relay room.</summary>
public sealed record Seat(BackendClient Client, string PlayerId, MatchTicketResult Ticket)
{
    public Task<MatchTicketStatus> ClaimAsync(string result, int amount) =>
        Client.ClaimMatchResultAsync(new GrantMatchPrizeRequest(Ticket.TicketId, amount) { Result = result });

    public Task<MatchTicketStatus> StatusAsync() => Client.GetMatchTicketStatusAsync(Ticket.TicketId);

    public async Task<int> GoldAsync() => (await Client.GetUserInventoryAsync()).VirtualCurrency["GO"];
}

/// <summary>Rooms, seats and relay reports for the match suites.</summary>
public abstract class MatchTestBase(StoreKind kind) : BackendTestBase(kind)
{
    /// <summary>Stake 200, so a win pays 400 and a draw 200; rule 45 seconds.</summary>
    protected const string Race = "shooting_race/amateur";
    /// <summary>Stake 50; winning score 15.</summary>
    protected const string AttackDefend = "attack_defend/beginner";

    protected static string NewRoom() => "room-" + Guid.NewGuid().ToString("N")[..12];

    protected static async Task<Seat> SeatAsync(TestBackend b, string room, string roomKey = Race, string opponent = MatchOpponents.Human)
    {
        var (c, login) = await b.NewPlayerAsync();
        var ticket = await c.OpenMatchTicketAsync(new OpenMatchTicketRequest(roomKey, Guid.NewGuid().ToString()) { Room = room, Opponent = opponent });
        return new Seat(c, login.PlayerId, ticket);
    }

    /// <summary>A report <paramref name="seconds"/> from the backend's now (negative: in the past).</summary>
    protected static RoomReport Report(TestBackend b, string kind, string room, string? player, double seconds, string? lobby = Race) => new()
    {
        ReportId = Guid.NewGuid().ToString("N"), Kind = kind, Room = room, LobbyKey = lobby, PlayerId = player,
        AtUtc = b.Clock.GetUtcNow().UtcDateTime.AddSeconds(seconds),
    };

    protected static Task<ReportRoomsResult> SendAsync(TestBackend b, params RoomReport[] reports) => b.NewServerClient().ReportRoomsAsync(reports);

    /// <summary>Two seats of one room that the relay saw created and joined, and whose round started 60 s ago.</summary>
    protected static async Task<(Seat A, Seat B, string Room)> HumanMatchAsync(TestBackend b, string roomKey = Race, bool seen = true, bool started = true)
    {
        var room = NewRoom();
        var a = await SeatAsync(b, room, roomKey);
        var o = await SeatAsync(b, room, roomKey);
        var reports = new List<RoomReport>();
        if (seen) reports.AddRange([Report(b, RoomReportKinds.Created, room, a.PlayerId, -90, roomKey), Report(b, RoomReportKinds.Joined, room, o.PlayerId, -80, roomKey)]);
        if (started) reports.Add(Report(b, RoomReportKinds.RoundStart, room, a.PlayerId, -60, roomKey));
        if (reports.Count > 0) await SendAsync(b, [.. reports]);
        return (a, o, room);
    }

    /// <summary>The reasons of the disputes recorded for a ticket.</summary>
    protected static Task<List<string>> DisputesAsync(TestBackend b, string ticketId) =>
        b.App.Context.Store.ReadAsync(s => s.QueryAsync("SELECT reason FROM match_disputes WHERE ticket_id = @p0 ORDER BY reason", r => r.GetString(0), ticketId), default);

    protected static Task<long> LedgerRowsAsync(TestBackend b, string ticketId) =>
        b.App.Context.Store.ReadAsync(async s => await s.ScalarLongAsync("SELECT COUNT(*) FROM ledger WHERE ref_id = @p0 AND reason <> 'stake'", ticketId) ?? 0, default);
}
