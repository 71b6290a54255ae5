using Hoopclash.Backend.Client;
using Hoopclash.Backend.Http;
using Hoopclash.Backend.Services;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;

namespace Hoopclash.Backend.Api;

/// <summary>Store packs credited against the store's signed receipt, once per receipt.</summary>
public static class StoreApi
{
    public static void Map(IEndpointRouteBuilder app, BackendContext b)
    {
        app.MapPost(BackendRoutes.StoreRedeem, ApiEndpoint.Client<RedeemReceiptRequest, RedeemReceiptResult>(b, (c, r) =>
        {
            var receipt = b.StoreStandin.Verify(r.Receipt)
                          ?? throw ApiException.BadRequest(BackendErrorCode.InvalidReceipt, "InvalidReceipt", "The store receipt is not genuine or has expired.");
            var pack = b.Config.StorePack(receipt.ProductId)
                       ?? throw ApiException.BadRequest(BackendErrorCode.UnknownItem, "UnknownItem", $"Unknown store product '{receipt.ProductId}'.");
            return b.Store.WriteAsync(async s =>
            {
                var now = b.NowTicks;
                var inserted = await s.ExecuteAsync(
                    "INSERT INTO receipts (receipt_id, player_id, product_id, currency, amount, at_ticks) VALUES (@p0, @p1, @p2, @p3, @p4, @p5) ON CONFLICT (receipt_id) DO NOTHING",
                    receipt.ReceiptId, c.PlayerId, receipt.ProductId, pack.Currency, pack.Amount, now);
                if (inserted == 0)
                {
                    var owner = await s.ScalarStringAsync("SELECT player_id FROM receipts WHERE receipt_id = @p0", receipt.ReceiptId);
                    if (owner != c.PlayerId)
                        throw ApiException.BadRequest(BackendErrorCode.InvalidReceipt, "InvalidReceipt", "This receipt was credited to another player.");
                    var balances = await Wallet.BalancesAsync(s, b.Config, c.PlayerId);
                    // Already credited: a success, so the store purchase gets confirmed, with nothing added.
                    return new RedeemReceiptResult
                    {
                        ReceiptId = receipt.ReceiptId, ProductId = receipt.ProductId, VirtualCurrency = pack.Currency,
                        BalanceChange = 0, Balance = balances[pack.Currency], AlreadyCredited = true,
                    };
                }
                var balance = await Wallet.ChangeAsync(s, c.PlayerId, pack.Currency, pack.Amount, "store", receipt.ReceiptId, now);
                return new RedeemReceiptResult
                {
                    ReceiptId = receipt.ReceiptId, ProductId = receipt.ProductId, VirtualCurrency = pack.Currency,
                    BalanceChange = pack.Amount, Balance = balance,
                };
            }, c.Aborted);
        }));
    }
}
