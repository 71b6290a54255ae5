using Hoopclash.Backend.Client;
using Hoopclash.Backend.Content;
using Hoopclash.Backend.Http;
using Hoopclash.Backend.Storage;

namespace Hoopclash.Backend.Services;

/// <summary>
/// Stakes and prizes. Taking the stake opens a ticket for the room (its cost from the title data);
/// the prize names the ticket and is paid once, for at most twice the cost.
/// </summary>
public static class MatchTickets
{
    public const string PrizeCurrency = "GO";

    public static int RequireCost(TitleConfig config, string? roomKey) =>
        config.RoomCost(roomKey ?? "") ?? throw ApiException.BadRequest(BackendErrorCode.UnknownItem, "UnknownRoom", $"Unknown room '{roomKey}'.");

    public static async Task<MatchTicketResult> OpenAsync(StoreSession s, TitleConfig config, string playerId, OpenMatchTicketRequest r, int cost, long nowTicks)
    {
        var ticket = Guid.NewGuid().ToString("N");
        var balance = cost > 0
            ? await Wallet.ChangeAsync(s, playerId, PrizeCurrency, -cost, "stake", ticket, nowTicks).ConfigureAwait(false)
            : (await Wallet.BalancesAsync(s, config, playerId).ConfigureAwait(false))[PrizeCurrency];
        await s.DeferAsync("INSERT INTO match_tickets (id, player_id, room_key, cost, opened_ticks) VALUES (@p0, @p1, @p2, @p3, @p4)",
            ticket, playerId, r.RoomKey, cost, nowTicks).ConfigureAwait(false);
        return new MatchTicketResult { TicketId = ticket, RoomKey = r.RoomKey!, Cost = cost, Balance = balance };
    }

    public static async Task<ModifyCurrencyResult> PayPrizeAsync(StoreSession s, TitleConfig config, string playerId, GrantMatchPrizeRequest r, long nowTicks)
    {
        if (r.Amount < 0) throw Bad("The prize cannot be negative.");
        var cost = await s.ScalarLongAsync("SELECT cost FROM match_tickets WHERE id = @p0 AND player_id = @p1", r.TicketId ?? "", playerId).ConfigureAwait(false)
                   ?? throw Bad("Unknown match ticket.");
        if (r.Amount > 2 * cost) throw Bad($"The prize of this ticket is at most {2 * cost}.");
        var paid = await s.ExecuteAsync("UPDATE match_tickets SET prize_paid = 1, prize = @p2 WHERE id = @p0 AND player_id = @p1 AND prize_paid = 0",
            r.TicketId, playerId, r.Amount).ConfigureAwait(false);
        if (paid != 1) throw Bad("The prize of this ticket was already paid.");
        var balance = r.Amount > 0
            ? await Wallet.ChangeAsync(s, playerId, PrizeCurrency, r.Amount, "prize", r.TicketId, nowTicks).ConfigureAwait(false)
            : (await Wallet.BalancesAsync(s, config, playerId).ConfigureAwait(false))[PrizeCurrency];
        return new ModifyCurrencyResult { PlayerId = playerId, VirtualCurrency = PrizeCurrency, BalanceChange = r.Amount, Balance = balance };
    }

    private static ApiException Bad(string m) => ApiException.BadRequest(BackendErrorCode.InvalidMatchTicket, "InvalidMatchTicket", m);
}
