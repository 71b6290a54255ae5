/*
 * Maps the currency grant and the clock for callers holding the server credential, so handlers
 * receive no player context, only the request and a cancellation token.
 */
using Hoopclash.Backend.Client;
using Hoopclash.Backend.Http;
using Hoopclash.Backend.Services;
using Hoopclash.Backend.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;

namespace Hoopclash.Backend.Api;

/// <summary>Server-to-server calls, authorised by the server credential header.</summary>
public static class ServerApi
{
    public static void Map(IEndpointRouteBuilder app, BackendContext b)
    {
        app.MapPost(BackendRoutes.ServerCurrencyAdd, ApiEndpoint.Server<ServerAddCurrencyRequest, ModifyCurrencyResult>(b, (r, ct) =>
        {
            ServerGrants.Validate(b.Config, r);
            // The player is named by the body; a null id becomes "" as the write's key, while
            // AddAsync still gets r unchanged.
            return b.Store.WriteForPlayerAsync(r.PlayerId ?? "", s => ServerGrants.AddAsync(s, r, b.NowTicks), ct);
        }));
        app.MapPost(BackendRoutes.ServerTime, ApiEndpoint.Server<EmptyRequest, ServerTimeResult>(b, (_, _) =>
            Task.FromResult(new ServerTimeResult(b.Clock.GetUtcNow().UtcDateTime))));
    }
}
