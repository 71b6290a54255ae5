using Hoopclash.Backend.Client;
using Hoopclash.Backend.Http;
using Hoopclash.Backend.Services;
using Hoopclash.Backend.Standins;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;

namespace Hoopclash.Backend.Api;

/// <summary>
/// Issuing side of the store stand-in, served only by a node started with it (the desktop's own
/// services, test deployments). It signs in its own user as the store would
/// (<see cref="StandinAccounts"/>) before it hands out a receipt signed with a secret only the
/// backend holds. (The platform sign-in and the social network are outside services of their own.)
/// </summary>
public static class StandinsApi
{
    public static void Map(IEndpointRouteBuilder app, BackendContext b)
    {
        app.MapPost(BackendRoutes.StandinStorePurchase, ApiEndpoint.Anonymous<StorePurchaseRequest, StorePurchaseResult>(async (r, ct) =>
        {
            var user = RequireId(r.StoreUserId);
            if (b.Config.StorePack(r.ProductId ?? "") is null)
                throw ApiException.BadRequest(BackendErrorCode.UnknownItem, "UnknownItem", $"The store has no product '{r.ProductId}'.");
            await StandinAccounts.SignInAsync(b.Store, StandinAccounts.Store, user, r.Password, ct);
            var (id, receipt) = b.StoreStandin.Purchase(r.ProductId!, user);
            return new StorePurchaseResult(id, r.ProductId!, receipt);
        }));
    }

    private static string RequireId(string? id) =>
        string.IsNullOrWhiteSpace(id) || id.Length > 128 || TextRules.HasControlOrFormat(id)
            ? throw ApiException.Invalid("A user id of 1 to 128 characters without control characters is needed.") : id;
}
