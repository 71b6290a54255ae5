/*
 * Adds currency to a player's balance at a server's request, guarded by an idempotency key.
 * Validate looks at the request alone and has to run first, because AddAsync does not repeat its
 * checks. AddAsync confirms that the player exists, then changes the balance inside
 * Idempotency.RunAsync.
 */
using Hoopclash.Backend.Client;
using Hoopclash.Backend.Content;
using Hoopclash.Backend.Http;
using Hoopclash.Backend.Storage;

namespace Hoopclash.Backend.Services;

/// <summary>Grants made by servers holding the credential: to a named player, once per key.</summary>
public static class ServerGrants
{
    public static void Validate(TitleConfig config, ServerAddCurrencyRequest r)
    {
        Wallet.RequireCurrency(config, r.VirtualCurrency);
        if (r.Amount <= 0) throw ApiException.Invalid("The amount must be positive.");
        if (string.IsNullOrEmpty(r.IdempotencyKey)) throw ApiException.Invalid("Server grants need an idempotency key.");
    }

    public static async Task<ModifyCurrencyResult> AddAsync(StoreSession s, ServerAddCurrencyRequest r, long nowTicks)
    {
        var exists = await s.ScalarLongAsync("SELECT COUNT(*) FROM players WHERE id = @p0", r.PlayerId ?? "").ConfigureAwait(false);
        if (exists is not > 0) throw ApiException.NotFound(BackendErrorCode.AccountNotFound, "AccountNotFound", "Unknown player.");
        // The "server:" prefix keeps these keys apart from the same player's keys without it. The
        // wallet change still receives the key as the server sent it.
        return await Idempotency.RunAsync(s, r.PlayerId!, "server:" + r.IdempotencyKey, r, nowTicks, async () =>
        {
            var balance = await Wallet.ChangeAsync(s, r.PlayerId!, r.VirtualCurrency, r.Amount, "server-grant", r.IdempotencyKey, nowTicks).ConfigureAwait(false);
            return new ModifyCurrencyResult { PlayerId = r.PlayerId!, VirtualCurrency = r.VirtualCurrency, BalanceChange = r.Amount, Balance = balance };
        }).ConfigureAwait(false);
    }
}
