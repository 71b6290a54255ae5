/*
 * Maps the catalogue, inventory, purchase and container endpoints onto the services that do the
 * work. ApiEndpoint.Client hands each handler the caller and the parsed request; the player id
 * comes from the caller, not from the body. Handlers that change something check the request first
 * and only then enter WriteForPlayerAsync, so a refused request never starts a write. Purchases
 * and unlocks also run inside Idempotency.RunAsync, within that same write.
 */
using Hoopclash.Backend.Client;
using Hoopclash.Backend.Http;
using Hoopclash.Backend.Services;
using Hoopclash.Backend.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;

namespace Hoopclash.Backend.Api;

/// <summary>Catalogue, inventory, purchase of an item, the unlock of a bag (started, then opened) and the free rewards of videos.</summary>
public static class CatalogApi
{
    public static void Map(IEndpointRouteBuilder app, BackendContext b)
    {
        // A body without a version leaves CatalogVersion null despite its type, and a dictionary
        // lookup throws on a null key, hence the fallback.
        app.MapPost(BackendRoutes.Catalog, ApiEndpoint.Client<CatalogRequest, CatalogResult>(b, (c, r) =>
            b.Config.Catalogs.TryGetValue(r.CatalogVersion ?? "", out var catalog)
                ? Task.FromResult(new CatalogResult(catalog.CatalogVersion, catalog.Items))
                : throw ApiException.BadRequest(BackendErrorCode.UnknownItem, "UnknownItem", $"Unknown catalogue version '{r.CatalogVersion}'.")));

        // Items and balances are read through the same store session, so one answer carries both.
        app.MapPost(BackendRoutes.Inventory, ApiEndpoint.Client<EmptyRequest, InventoryResult>(b, (c, _) =>
            b.Store.ReadAsync(async s => new InventoryResult(
                await PlayerRecords.InventoryAsync(s, c.PlayerId),
                await Wallet.BalancesAsync(s, b.Config, c.PlayerId)), c.Aborted)));

        app.MapPost(BackendRoutes.PurchaseItem, ApiEndpoint.Client<PurchaseItemRequest, PurchaseItemResult>(b, (c, r) =>
        {
            // Held in a local so that the checks and the later write use the same configuration
            // object.
            var config = b.Config;
            Items.ValidatePurchase(config, r);
            RewardItems.RefusePlainPurchase(config, r.ItemId);
            // The clock is read inside the lambda, so the purchase gets the time at which the
            // write runs, not the time the request arrived.
            return b.Store.WriteForPlayerAsync(c.PlayerId, s => Idempotency.RunAsync(s, c.PlayerId, r.IdempotencyKey, r, b.NowTicks,
                () => Items.PurchaseAsync(s, config, c.PlayerId, r, b.NowTicks)), c.Aborted);
        }));

        app.MapPost(BackendRoutes.UnlockContainer, ApiEndpoint.Client<UnlockContainerRequest, UnlockContainerResult>(b, (c, r) =>
        {
            var config = b.Config;
            if (string.IsNullOrEmpty(r.ContainerItemInstanceId)) throw ApiException.Invalid("The container instance id is missing.");
            // Without a token, null is passed on and UnlockAsync has no video to count. An empty
            // string is not null, so it still goes to verification.
            var token = r.RewardToken is null ? null : RewardTokens.Verify(b, r.RewardToken, c.PlayerId);
            return b.Store.WriteForPlayerAsync(c.PlayerId, s => Idempotency.RunAsync(s, c.PlayerId, r.IdempotencyKey, r, b.NowTicks,
                () => Items.UnlockAsync(s, config, c.PlayerId, r, token, b.NowTicks)), c.Aborted);
        }));

        app.MapPost(BackendRoutes.StartContainerUnlock, ApiEndpoint.Client<StartContainerUnlockRequest, ContainerUnlockStart>(b, (c, r) =>
        {
            var config = b.Config;
            // An id of 128 characters passes and one of 129 is refused.
            if (string.IsNullOrEmpty(r.ContainerItemInstanceId) || r.ContainerItemInstanceId.Length > 128)
                throw ApiException.Invalid("The container instance id is missing or too long.");
            // This request has no idempotency key, so a repeated start reaches StartAsync again.
            return b.Store.WriteForPlayerAsync(c.PlayerId, s => ContainerUnlocks.StartAsync(s, config, c.PlayerId, r.ContainerItemInstanceId, b.NowTicks), c.Aborted);
        }));

        app.MapPost(BackendRoutes.PurchaseRewardItem, ApiEndpoint.Client<PurchaseRewardItemRequest, PurchaseItemResult>(b, (c, r) =>
        {
            var config = b.Config;
            RewardItems.Validate(config, r);
            // The token is verified unconditionally here, unlike in the unlock, because it is what
            // pays for the item.
            var token = RewardTokens.Verify(b, r.RewardToken, c.PlayerId);
            return b.Store.WriteForPlayerAsync(c.PlayerId, s => Idempotency.RunAsync(s, c.PlayerId, r.IdempotencyKey, r, b.NowTicks,
                () => RewardItems.PurchaseAsync(s, config, c.PlayerId, r, token, b.NowTicks)), c.Aborted);
        }));
    }
}
