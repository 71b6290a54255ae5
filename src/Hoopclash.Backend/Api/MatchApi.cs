using Hoopclash.Backend.Client;
using Hoopclash.Backend.Http;
using Hoopclash.Backend.Services;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;

namespace Hoopclash.Backend.Api;

/// <summary>
/// Stakes and prizes. Taking the stake opens a ticket for the room (its cost from the title data);
/// the prize names the ticket and is paid once, for at most twice the cost. So a client can win
/// back what a match allows and no more, without ever holding the server credential.
/// </summary>
public static class MatchApi
{
    public const string PrizeCurrency = "GO";

    public static void Map(IEndpointRouteBuilder app, BackendContext b)
    {
        app.MapPost(BackendRoutes.MatchOpen, ApiEndpoint.Client<OpenMatchTicketRequest, MatchTicketResult>(b, (c, r) =>
        {
            var cost = b.Config.RoomCost(r.RoomKey ?? "")
                       ?? throw ApiException.BadRequest(BackendErrorCode.UnknownItem, "UnknownRoom", $"Unknown room '{r.RoomKey}'.");
            return b.Store.WriteAsync(s => Idempotency.RunAsync(s, c.PlayerId, r.IdempotencyKey, r, b.NowTicks, async () =>
            {
                var ticket = Guid.NewGuid().ToString("N");
                var balance = cost > 0
                    ? await Wallet.ChangeAsync(s, c.PlayerId, PrizeCurrency, -cost, "stake", ticket, b.NowTicks)
                    : (await Wallet.BalancesAsync(s, b.Config, c.PlayerId))[PrizeCurrency];
                await s.DeferAsync("INSERT INTO match_tickets (id, player_id, room_key, cost, opened_ticks) VALUES (@p0, @p1, @p2, @p3, @p4)",
                    ticket, c.PlayerId, r.RoomKey, cost, b.NowTicks);
                return new MatchTicketResult { TicketId = ticket, RoomKey = r.RoomKey!, Cost = cost, Balance = balance };
            }), c.Aborted);
        }));

        app.MapPost(BackendRoutes.MatchPrize, ApiEndpoint.Client<GrantMatchPrizeRequest, ModifyCurrencyResult>(b, (c, r) =>
        {
            if (r.Amount < 0) throw ApiException.Invalid("The prize cannot be negative.");
            return b.Store.WriteAsync(async s =>
            {
                var cost = await s.ScalarLongAsync("SELECT cost FROM match_tickets WHERE id = @p0 AND player_id = @p1", r.TicketId ?? "", c.PlayerId)
                           ?? throw Bad("Unknown match ticket.");
                if (r.Amount > 2 * cost) throw Bad($"The prize of this ticket is at most {2 * cost}.");
                var paid = await s.ExecuteAsync("UPDATE match_tickets SET prize_paid = 1, prize = @p2 WHERE id = @p0 AND player_id = @p1 AND prize_paid = 0",
                    r.TicketId, c.PlayerId, r.Amount);
                if (paid != 1) throw Bad("The prize of this ticket was already paid.");
                var balance = r.Amount > 0
                    ? await Wallet.ChangeAsync(s, c.PlayerId, PrizeCurrency, r.Amount, "prize", r.TicketId, b.NowTicks)
                    : (await Wallet.BalancesAsync(s, b.Config, c.PlayerId))[PrizeCurrency];
                return new ModifyCurrencyResult { PlayerId = c.PlayerId, VirtualCurrency = PrizeCurrency, BalanceChange = r.Amount, Balance = balance };
            }, c.Aborted);
        }));
    }

    private static ApiException Bad(string m) => ApiException.BadRequest(BackendErrorCode.InvalidMatchTicket, "InvalidMatchTicket", m);
}
