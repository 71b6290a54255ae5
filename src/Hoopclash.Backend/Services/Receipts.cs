using Hoopclash.Backend.Client;
using Hoopclash.Backend.Content;
using Hoopclash.Backend.Http;
using Hoopclash.Backend.Storage;

namespace Hoopclash.Backend.Services;

/// <summary>Store packs credited against the store's signed receipt, once per receipt.</summary>
public static class Receipts
{
    /// <summary>A genuine receipt and the pack it buys.</summary>
    public sealed record Verified(string ReceiptId, string ProductId, string Currency, int Amount);

    /// <summary>What the store puts in a receipt it signs.</summary>
    public const string Kind = "store-receipt";

    /// <summary>
    /// Checks the receipt's signature (the store's public key), its package and product before any database
    /// work. The pack's amount is the title data's "shop", whatever the client thinks it is.
    /// </summary>
    public static Verified Verify(BackendContext b, string? receipt)
    {
        if (!b.StoreReceipts.IsConfigured)
            throw new ApiException(503, BackendErrorCode.VerifierNotConfigured, "VerifierNotConfigured", "This backend has no store key to check receipts with; nothing was credited.");
        var claims = b.StoreReceipts.Verify(receipt, Kind, b.Clock.GetUtcNow())
                     ?? throw ApiException.BadRequest(BackendErrorCode.InvalidReceipt, "InvalidReceipt", "The store receipt is not one the store signed.");
        var prefix = b.Options.StorePackage + ".";
        if (!claims.TryGetValue("tid", out var id) || id.Length is 0 or > 128 || claims.GetValueOrDefault("pkg") != b.Options.StorePackage
            || claims.GetValueOrDefault("pid") is not { } storeId || !storeId.StartsWith(prefix, StringComparison.Ordinal))
            throw ApiException.BadRequest(BackendErrorCode.InvalidReceipt, "InvalidReceipt", "The store receipt is for another app.");
        var product = storeId[prefix.Length..];
        var (currency, amount) = b.Config.StorePack(product)
                                 ?? throw ApiException.BadRequest(BackendErrorCode.UnknownItem, "UnknownItem", $"Unknown store product '{product}'.");
        return new Verified(id, product, currency, amount);
    }

    public static async Task<RedeemReceiptResult> RedeemAsync(StoreSession s, TitleConfig config, string playerId, Verified receipt, long nowTicks)
    {
        var pack = (receipt.Currency, receipt.Amount);
        // The receipt id is the primary key: a second redemption, even a concurrent one, inserts nothing.
        var inserted = await s.ExecuteAsync(
            "INSERT INTO receipts (receipt_id, player_id, product_id, currency, amount, at_ticks) VALUES (@p0, @p1, @p2, @p3, @p4, @p5) ON CONFLICT (receipt_id) DO NOTHING",
            receipt.ReceiptId, playerId, receipt.ProductId, pack.Currency, pack.Amount, nowTicks).ConfigureAwait(false);
        if (inserted == 0)
        {
            var owner = await s.ScalarStringAsync("SELECT player_id FROM receipts WHERE receipt_id = @p0", receipt.ReceiptId).ConfigureAwait(false);
            if (owner != playerId)
                throw ApiException.BadRequest(BackendErrorCode.InvalidReceipt, "InvalidReceipt", "This receipt was credited to another player.");
            var balances = await Wallet.BalancesAsync(s, config, playerId).ConfigureAwait(false);
            // Already credited: a success, so the store purchase gets confirmed, with nothing added.
            return new RedeemReceiptResult
            {
                ReceiptId = receipt.ReceiptId, ProductId = receipt.ProductId, VirtualCurrency = pack.Currency,
                BalanceChange = 0, Balance = balances[pack.Currency], AlreadyCredited = true,
            };
        }
        var balance = await Wallet.ChangeAsync(s, playerId, pack.Currency, pack.Amount, "store", receipt.ReceiptId, nowTicks).ConfigureAwait(false);
        return new RedeemReceiptResult
        {
            ReceiptId = receipt.ReceiptId, ProductId = receipt.ProductId, VirtualCurrency = pack.Currency,
            BalanceChange = pack.Amount, Balance = balance,
        };
    }
}
