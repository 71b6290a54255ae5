using Hoopclash.Backend.Client;
using Hoopclash.Backend.Http;
using Hoopclash.Backend.Services;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;

namespace Hoopclash.Backend.Api;

/// <summary>Match tickets: the stake that opens one and the prize paid against it.</summary>
public static class MatchApi
{
    public static void Map(IEndpointRouteBuilder app, BackendContext b)
    {
        app.MapPost(BackendRoutes.MatchOpen, ApiEndpoint.Client<OpenMatchTicketRequest, MatchTicketResult>(b, (c, r) =>
        {
            var config = b.Config;
            var cost = MatchTickets.RequireCost(config, r.RoomKey);
            return b.Store.WriteAsync(s => Idempotency.RunAsync(s, c.PlayerId, r.IdempotencyKey, r, b.NowTicks,
                () => MatchTickets.OpenAsync(s, config, c.PlayerId, r, cost, b.NowTicks)), c.Aborted);
        }));
        app.MapPost(BackendRoutes.MatchPrize, ApiEndpoint.Client<GrantMatchPrizeRequest, ModifyCurrencyResult>(b, (c, r) =>
            b.Store.WriteAsync(s => MatchTickets.PayPrizeAsync(s, b.Config, c.PlayerId, r, b.NowTicks), c.Aborted)));
    }
}
