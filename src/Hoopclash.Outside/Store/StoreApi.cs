/*
 * Binds the store's and the ad network's operations to HTTP routes. Each handler hands its bound
 * request to one service method and returns the result through the shared Json helper. No rule is
 * checked here: accounts, products and states are judged inside the services, and what they throw
 * passes through uncaught.
 */
using Hoopclash.Outside.Ads;
using Hoopclash.Outside.Client;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Hoopclash.Outside.Store;

/// <summary>The store's and the ad network's calls over HTTP, each with the key it publishes.</summary>
public static class StoreApi
{
    public static void Map(IEndpointRouteBuilder app, StoreService store)
    {
        app.MapPost(OutsideRoutes.StoreAccounts, async () => Json(await store.CreateAccountAsync()));
        app.MapPost(OutsideRoutes.StoreProducts, (StoreProductsRequest r) => Json(store.Products(r)));
        app.MapPost(OutsideRoutes.StoreBegin, async (StoreBeginRequest r) => Json(await store.BeginAsync(r)));
        app.MapPost(OutsideRoutes.StoreAnswer, async (StoreAnswerRequest r) => Json(await store.AnswerAsync(r)));
        app.MapPost(OutsideRoutes.StorePending, async (StoreAccountRequest r) => Json(await store.PendingAsync(r)));
        app.MapPost(OutsideRoutes.StoreConfirm, async (StoreConfirmRequest r) => Json(await store.ConfirmAsync(r)));
        // The key routes are GETs without a request record, so the public key can be read without
        // an account.
        app.MapGet(OutsideRoutes.StoreKey, () => Json(new PublishedKey(store.PublicKey)));
    }

    public static void Map(IEndpointRouteBuilder app, AdNetwork ads)
    {
        // Only the load is tied to the request's lifetime: a caller who hangs up cancels it. Start
        // and complete receive no such token.
        app.MapPost(OutsideRoutes.AdsLoad, async (AdLoadRequest r, HttpContext ctx) => Json(await ads.LoadAsync(r, ctx.RequestAborted)));
        app.MapPost(OutsideRoutes.AdsStart, async (AdStartRequest r) => Json(await ads.StartAsync(r)));
        app.MapPost(OutsideRoutes.AdsComplete, async (AdCompleteRequest r) => Json(await ads.CompleteAsync(r)));
        app.MapGet(OutsideRoutes.AdsKey, () => Json(new PublishedKey(ads.PublicKey)));
    }

    private static IResult Json<T>(T value) => Results.Json(value, OutsideJson.Options);
}
