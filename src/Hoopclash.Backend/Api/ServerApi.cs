using Hoopclash.Backend.Client;
using Hoopclash.Backend.Http;
using Hoopclash.Backend.Services;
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
            Wallet.RequireCurrency(b.Config, r.VirtualCurrency);
            if (r.Amount <= 0) throw ApiException.Invalid("The amount must be positive.");
            if (string.IsNullOrEmpty(r.IdempotencyKey)) throw ApiException.Invalid("Server grants need an idempotency key.");
            return b.Store.WriteAsync(async s =>
            {
                var exists = await s.ScalarLongAsync("SELECT COUNT(*) FROM players WHERE id = @p0", r.PlayerId ?? "");
                if (exists is not > 0) throw ApiException.NotFound(BackendErrorCode.AccountNotFound, "AccountNotFound", "Unknown player.");
                return await Idempotency.RunAsync(s, r.PlayerId!, "server:" + r.IdempotencyKey, r, b.NowTicks, async () =>
                {
                    var balance = await Wallet.ChangeAsync(s, r.PlayerId!, r.VirtualCurrency, r.Amount, "server-grant", r.IdempotencyKey, b.NowTicks);
                    return new ModifyCurrencyResult { PlayerId = r.PlayerId!, VirtualCurrency = r.VirtualCurrency, BalanceChange = r.Amount, Balance = balance };
                });
            }, ct);
        }));
        app.MapPost(BackendRoutes.ServerTime, ApiEndpoint.Server<EmptyRequest, ServerTimeResult>(b, (_, _) =>
            Task.FromResult(new ServerTimeResult(b.Clock.GetUtcNow().UtcDateTime))));
    }
}
