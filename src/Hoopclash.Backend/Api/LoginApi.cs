using Hoopclash.Backend.Client;
using Hoopclash.Backend.Http;
using Hoopclash.Backend.Services;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;

namespace Hoopclash.Backend.Api;

/// <summary>Logins by device id, platform sign-in code or social-network access token; the last two are checked with their issuers.</summary>
public static class LoginApi
{
    public static void Map(IEndpointRouteBuilder app, BackendContext b)
    {
        app.MapPost(BackendRoutes.LoginDevice, ApiEndpoint.Anonymous<LoginWithDeviceIdRequest, LoginResult>((r, ct) =>
        {
            if (string.IsNullOrWhiteSpace(r.DeviceId) || r.DeviceId.Length > 128) throw ApiException.Invalid("A device id of 1 to 128 characters is needed.");
            return Accounts.LoginAsync(b, Accounts.DeviceKind, Accounts.DeviceKey(r.DeviceId), null, r.CreateAccount, r.InfoRequest, ct);
        }));
        app.MapPost(BackendRoutes.LoginPlatform, ApiEndpoint.Anonymous<LoginWithPlatformCodeRequest, LoginResult>(async (r, ct) =>
        {
            var user = await b.Identity.RedeemPlatformAsync(r.ServerAuthCode, ct);
            return await Accounts.LoginAsync(b, Accounts.PlatformKind, user, null, r.CreateAccount, r.InfoRequest, ct);
        }));
        app.MapPost(BackendRoutes.LoginSocial, ApiEndpoint.Anonymous<LoginWithSocialTokenRequest, LoginResult>(async (r, ct) =>
        {
            var user = await b.Identity.VerifySocialAsync(r.AccessToken, ct);
            // The network's name is its text, not ours: one the backend would not store is left out rather than failing every login.
            var name = user.Name is { } n && TextRules.Problem(n, allowLineBreaks: false) is null && n.Length <= 64 ? n : null;
            return await Accounts.LoginAsync(b, Accounts.SocialKind, user.UserId, name, r.CreateAccount, r.InfoRequest, ct);
        }));
    }
}
