using Hoopclash.Backend.Client;
using Hoopclash.Backend.Http;
using Hoopclash.Backend.Services;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;

namespace Hoopclash.Backend.Api;

/// <summary>
/// The client forms of add and subtract. A client may take from its own balance freely, but may
/// add only the one-time social-link bonus: any other grant would let a client mint currency.
/// Prizes and store packs have their own checked calls (MatchApi, StoreApi).
/// </summary>
public static class CurrencyApi
{
    public static void Map(IEndpointRouteBuilder app, BackendContext b)
    {
        app.MapPost(BackendRoutes.CurrencySubtract, ApiEndpoint.Client<ModifyCurrencyRequest, ModifyCurrencyResult>(b, (c, r) =>
        {
            Validate(b, r);
            return b.Store.WriteAsync(s => Idempotency.RunAsync(s, c.PlayerId, r.IdempotencyKey, r, b.NowTicks, async () =>
            {
                var balance = await Wallet.ChangeAsync(s, c.PlayerId, r.VirtualCurrency, -r.Amount, "subtract", null, b.NowTicks);
                return new ModifyCurrencyResult { PlayerId = c.PlayerId, VirtualCurrency = r.VirtualCurrency, BalanceChange = -r.Amount, Balance = balance };
            }), c.Aborted);
        }));
        app.MapPost(BackendRoutes.CurrencyAdd, ApiEndpoint.Client<ModifyCurrencyRequest, ModifyCurrencyResult>(b, (c, r) =>
        {
            Validate(b, r);
            var bonus = b.Config.Economy.SocialLinkBonus;
            if (bonus is null || bonus.Currency != r.VirtualCurrency || r.Amount > bonus.Amount)
                throw ApiException.Forbidden("A client may only claim the social-link bonus; other grants are made by the backend.");
            return b.Store.WriteAsync(async s =>
            {
                var linked = await s.ScalarLongAsync("SELECT COUNT(*) FROM player_logins WHERE player_id = @p0 AND kind = @p1", c.PlayerId, Accounts.SocialKind);
                if (linked is not > 0) throw ApiException.Forbidden("The social-link bonus needs a social-network account.");
                var claimed = await s.ExecuteAsync("UPDATE players SET social_bonus = 1 WHERE id = @p0 AND social_bonus = 0", c.PlayerId);
                if (claimed != 1) throw ApiException.Forbidden("The social-link bonus was already granted.");
                var balance = await Wallet.ChangeAsync(s, c.PlayerId, r.VirtualCurrency, r.Amount, "social-bonus", null, b.NowTicks);
                return new ModifyCurrencyResult { PlayerId = c.PlayerId, VirtualCurrency = r.VirtualCurrency, BalanceChange = r.Amount, Balance = balance };
            }, c.Aborted);
        }));
    }

    private static void Validate(BackendContext b, ModifyCurrencyRequest r)
    {
        Wallet.RequireCurrency(b.Config, r.VirtualCurrency);
        if (r.Amount <= 0) throw ApiException.Invalid("The amount must be positive.");
    }
}
