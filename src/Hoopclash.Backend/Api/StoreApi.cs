/*
 * Turns a store receipt into a credit in two steps: verify it, then redeem it in a write for the
 * signed-in player.
 */
using Hoopclash.Backend.Client;
using Hoopclash.Backend.Http;
using Hoopclash.Backend.Services;
using Hoopclash.Backend.Storage;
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
            // Runs before the write, so a receipt that fails here opens none; RedeemAsync gets
            // this verified result, not the raw text.
            var receipt = Receipts.Verify(b, r.Receipt);
            return b.Store.WriteForPlayerAsync(c.PlayerId, s => Receipts.RedeemAsync(s, b.Config, c.PlayerId, receipt, b.NowTicks), c.Aborted);
        }));
    }
}
