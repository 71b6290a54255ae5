using Hoopclash.Backend.Client;
using Hoopclash.Backend.Http;
using Hoopclash.Backend.Services;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;

namespace Hoopclash.Backend.Api;

/// <summary>
/// Issuing side of the stand-ins for the platform sign-in, the social network and the store.
/// They play the outside services' part (which would check a password or take a payment) and
/// hand out tokens signed with secrets only the backend holds.
/// </summary>
public static class StandinsApi
{
    public static void Map(IEndpointRouteBuilder app, BackendContext b)
    {
        app.MapPost(BackendRoutes.StandinPlatformCode, ApiEndpoint.Anonymous<PlatformCodeRequest, PlatformCodeResult>((r, _) =>
            Task.FromResult(new PlatformCodeResult(b.Platform.IssueCode(RequireId(r.PlatformUserId))))));
        app.MapPost(BackendRoutes.StandinSocialToken, ApiEndpoint.Anonymous<SocialTokenRequest, SocialTokenResult>((r, _) =>
        {
            if (r.Name is { Length: > 64 }) throw ApiException.Invalid("Names have at most 64 characters.");
            return Task.FromResult(new SocialTokenResult(b.Social.IssueToken(RequireId(r.SocialUserId), r.Name)));
        }));
        app.MapPost(BackendRoutes.StandinStorePurchase, ApiEndpoint.Anonymous<StorePurchaseRequest, StorePurchaseResult>((r, _) =>
        {
            if (b.Config.StorePack(r.ProductId ?? "") is null)
                throw ApiException.BadRequest(BackendErrorCode.UnknownItem, "UnknownItem", $"The store has no product '{r.ProductId}'.");
            var (id, receipt) = b.StoreStandin.Purchase(r.ProductId!);
            return Task.FromResult(new StorePurchaseResult(id, r.ProductId!, receipt));
        }));
    }

    private static string RequireId(string? id) =>
        string.IsNullOrWhiteSpace(id) || id.Length > 128 ? throw ApiException.Invalid("A user id of 1 to 128 characters is needed.") : id;
}
