using Hoopclash.Backend.Client;
using Hoopclash.Backend.Http;
using Hoopclash.Backend.Services;
using Hoopclash.Backend.Standins;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;

namespace Hoopclash.Backend.Api;

/// <summary>
/// Issuing side of the stand-ins for the platform sign-in, the social network and the store,
/// served only by a node started with them (the desktop's own services, test deployments). Each
/// signs in its own user as the outside service would (<see cref="StandinAccounts"/>) before it
/// hands out a token signed with secrets only the backend holds.
/// </summary>
public static class StandinsApi
{
    public static void Map(IEndpointRouteBuilder app, BackendContext b)
    {
        app.MapPost(BackendRoutes.StandinPlatformCode, ApiEndpoint.Anonymous<PlatformCodeRequest, PlatformCodeResult>(async (r, ct) =>
        {
            var user = RequireId(r.PlatformUserId);
            await StandinAccounts.SignInAsync(b.Store, StandinAccounts.Platform, user, r.Password, ct);
            return new PlatformCodeResult(b.Platform.IssueCode(user));
        }));
        app.MapPost(BackendRoutes.StandinSocialToken, ApiEndpoint.Anonymous<SocialTokenRequest, SocialTokenResult>(async (r, ct) =>
        {
            var user = RequireId(r.SocialUserId);
            if (r.Name is { Length: > 64 }) throw ApiException.Invalid("Names have at most 64 characters.");
            if (r.Name is not null && TextRules.HasControlOrFormat(r.Name)) throw ApiException.Invalid("Names hold no control or format characters.");
            await StandinAccounts.SignInAsync(b.Store, StandinAccounts.Social, user, r.Password, ct);
            return new SocialTokenResult(b.Social.IssueToken(user, r.Name));
        }));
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
