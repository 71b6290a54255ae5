using Hoopclash.Backend.Client;
using Hoopclash.Backend.Content;
using Hoopclash.Backend.Http;
using Hoopclash.Backend.Storage;

namespace Hoopclash.Backend.Services;

/// <summary>Balances and their ledger. A change is one conditional update, so a balance never goes below zero.</summary>
public static class Wallet
{
    public static void RequireCurrency(TitleConfig config, string? code)
    {
        if (string.IsNullOrEmpty(code) || !config.IsCurrency(code))
            throw ApiException.BadRequest(BackendErrorCode.UnknownCurrency, "UnknownCurrency", $"Unknown currency '{code}'.");
    }

    public static async Task<Dictionary<string, int>> BalancesAsync(StoreSession s, TitleConfig config, string playerId)
    {
        var rows = await s.QueryAsync("SELECT currency, amount FROM balances WHERE player_id = @p0", r => (r.GetString(0), r.Long(1)), playerId).ConfigureAwait(false);
        return FromRows(config, rows);
    }

    public static Dictionary<string, int> FromRows(TitleConfig config, IEnumerable<(string Currency, long Amount)> rows)
    {
        // Every defined currency is in the map, so screens can read both codes without a presence test.
        var result = config.Economy.Currencies.Keys.ToDictionary(k => k, _ => 0);
        foreach (var (c, a) in rows) if (result.ContainsKey(c)) result[c] = (int)Math.Min(a, int.MaxValue);
        return result;
    }

    /// <summary>Adds <paramref name="delta"/> (negative to take) and writes the ledger row; the new balance.</summary>
    public static async Task<int> ChangeAsync(StoreSession s, string playerId, string currency, long delta, string reason, string? reference, long nowTicks)
    {
        await s.DeferAsync("INSERT INTO balances (player_id, currency, amount) VALUES (@p0, @p1, 0) ON CONFLICT (player_id, currency) DO NOTHING", playerId, currency).ConfigureAwait(false);
        var balance = await s.ScalarLongAsync(
            "UPDATE balances SET amount = amount + @p2 WHERE player_id = @p0 AND currency = @p1 AND amount + @p2 >= 0 AND amount + @p2 <= 2000000000 RETURNING amount",
            playerId, currency, delta).ConfigureAwait(false);
        if (balance is null)
        {
            if (delta < 0)
                throw ApiException.BadRequest(BackendErrorCode.InsufficientFunds, "InsufficientFunds", $"The balance of {currency} does not cover {-delta}.");
            throw ApiException.Invalid($"The balance of {currency} would exceed its limit.");
        }
        await s.DeferAsync("INSERT INTO ledger (player_id, currency, change, balance, reason, ref_id, at_ticks) VALUES (@p0, @p1, @p2, @p3, @p4, @p5, @p6)",
            playerId, currency, delta, balance.Value, reason, reference, nowTicks).ConfigureAwait(false);
        return (int)balance.Value;
    }

    /// <summary>The client's own subtract: takes the amount or refuses when the balance does not cover it.</summary>
    public static async Task<ModifyCurrencyResult> SpendAsync(StoreSession s, string playerId, ModifyCurrencyRequest r, long nowTicks)
    {
        var balance = await ChangeAsync(s, playerId, r.VirtualCurrency, -r.Amount, "subtract", null, nowTicks).ConfigureAwait(false);
        return new ModifyCurrencyResult { PlayerId = playerId, VirtualCurrency = r.VirtualCurrency, BalanceChange = -r.Amount, Balance = balance };
    }
}
