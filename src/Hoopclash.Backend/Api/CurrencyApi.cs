using Hoopclash.Backend.Client;
using Hoopclash.Backend.Http;
using Hoopclash.Backend.Services;
using Hoopclash.Backend.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;

namespace Hoopclash.Backend.Api;

/// <summary>
/// The client forms of add and subtract. A client may take from its own balance freely, but may
/// add only the one-time social-link bonus. Prizes and store packs have their own checked calls
/// (MatchApi, StoreApi).
/// </summary>
public static class CurrencyApi
{
    public static void Map(IEndpointRouteBuilder app, BackendContext b)
    {
        app.MapPost(BackendRoutes.CurrencySubtract, ApiEndpoint.Client<ModifyCurrencyRequest, ModifyCurrencyResult>(b, (c, r) =>
        {
            Wallet.RequireCurrency(b.Config, r.VirtualCurrency);
            if (r.Amount <= 0) throw ApiException.Invalid("The amount must be positive.");
            return b.Store.WriteForPlayerAsync(c.PlayerId, s => Idempotency.RunAsync(s, c.PlayerId, r.IdempotencyKey, r, b.NowTicks,
                () => Wallet.SpendAsync(s, c.PlayerId, r, b.NowTicks)), c.Aborted);
        }));
        app.MapPost(BackendRoutes.CurrencyAdd, ApiEndpoint.Client<ModifyCurrencyRequest, ModifyCurrencyResult>(b, (c, r) =>
        {
            SocialBonus.Validate(b.Config, r);
            return b.Store.WriteForPlayerAsync(c.PlayerId, s => SocialBonus.ClaimAsync(s, c.PlayerId, r, b.NowTicks), c.Aborted);
        }));
    }
}
