using Hoopclash.Backend.Client;
using Hoopclash.Backend.Content;
using Hoopclash.Backend.Http;
using Hoopclash.Backend.Storage;

namespace Hoopclash.Backend.Services;

/// <summary>
/// The one grant a client may ask for itself: the social-link bonus, once, for an account that
/// has a social-network login. Any other client grant would let a client mint currency.
/// </summary>
public static class SocialBonus
{
    /// <summary>Refuses anything but the configured bonus before any database work.</summary>
    public static void Validate(TitleConfig config, ModifyCurrencyRequest r)
    {
        Wallet.RequireCurrency(config, r.VirtualCurrency);
        if (r.Amount <= 0) throw ApiException.Invalid("The amount must be positive.");
        var bonus = config.Economy.SocialLinkBonus;
        if (bonus is null || bonus.Currency != r.VirtualCurrency || r.Amount > bonus.Amount)
            throw ApiException.Forbidden("A client may only claim the social-link bonus; other grants are made by the backend.");
    }

    public static async Task<ModifyCurrencyResult> ClaimAsync(StoreSession s, string playerId, ModifyCurrencyRequest r, long nowTicks)
    {
        var linked = await s.ScalarLongAsync("SELECT COUNT(*) FROM player_logins WHERE player_id = @p0 AND kind = @p1", playerId, Accounts.SocialKind).ConfigureAwait(false);
        if (linked is not > 0) throw ApiException.Forbidden("The social-link bonus needs a social-network account.");
        // The flag flips once; a concurrent second claim updates no row.
        var claimed = await s.ExecuteAsync("UPDATE players SET social_bonus = 1 WHERE id = @p0 AND social_bonus = 0", playerId).ConfigureAwait(false);
        if (claimed != 1) throw ApiException.Forbidden("The social-link bonus was already granted.");
        var balance = await Wallet.ChangeAsync(s, playerId, r.VirtualCurrency, r.Amount, "social-bonus", null, nowTicks).ConfigureAwait(false);
        return new ModifyCurrencyResult { PlayerId = playerId, VirtualCurrency = r.VirtualCurrency, BalanceChange = r.Amount, Balance = balance };
    }
}
