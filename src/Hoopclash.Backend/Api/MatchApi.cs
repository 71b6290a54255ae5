using Hoopclash.Backend.Client;
using Hoopclash.Backend.Http;
using Hoopclash.Backend.Services;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;

namespace Hoopclash.Backend.Api;

/// <summary>Match tickets: the stake that opens one, the result its holder claims, and where it stands.</summary>
public static class MatchApi
{
    public static void Map(IEndpointRouteBuilder app, BackendContext b)
    {
        app.MapPost(BackendRoutes.MatchOpen, ApiEndpoint.Client<OpenMatchTicketRequest, MatchTicketResult>(b, (c, r) =>
            MatchTickets.OpenAsync(b, c.PlayerId, r, c.Aborted)));
        app.MapPost(BackendRoutes.MatchClaim, ApiEndpoint.Client<GrantMatchPrizeRequest, MatchTicketStatus>(b, (c, r) =>
            MatchClaims.ClaimAsync(b, c.PlayerId, r, c.Aborted)));
        // The older form of the claim, answered as a currency change.
        app.MapPost(BackendRoutes.MatchPrize, ApiEndpoint.Client<GrantMatchPrizeRequest, ModifyCurrencyResult>(b, async (c, r) =>
            MatchClaims.AsCurrencyResult(c.PlayerId, await MatchClaims.ClaimAsync(b, c.PlayerId, r, c.Aborted))));
        app.MapPost(BackendRoutes.MatchStatus, ApiEndpoint.Client<MatchTicketStatusRequest, MatchTicketStatus>(b, (c, r) =>
            MatchTickets.StatusAsync(b, c.PlayerId, r, c.Aborted)));
    }
}
