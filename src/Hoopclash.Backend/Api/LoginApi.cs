using Hoopclash.Backend.Client;
using Hoopclash.Backend.Http;
using Hoopclash.Backend.Services;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;

namespace Hoopclash.Backend.Api;

/// <summary>Logins by device id, platform sign-in code or social-network access token.</summary>
public static class LoginApi
{
    public static void Map(IEndpointRouteBuilder app, BackendContext b)
    {
        app.MapPost(BackendRoutes.LoginDevice, ApiEndpoint.Anonymous<LoginWithDeviceIdRequest, LoginResult>((r, ct) =>
        {
            if (string.IsNullOrWhiteSpace(r.DeviceId) || r.DeviceId.Length > 128) throw ApiException.Invalid("A device id of 1 to 128 characters is needed.");
            return Accounts.LoginAsync(b, Accounts.DeviceKind, Accounts.DeviceKey(r.DeviceId), null, r.CreateAccount, r.InfoRequest, ct);
        }));
        app.MapPost(BackendRoutes.LoginPlatform, ApiEndpoint.Anonymous<LoginWithPlatformCodeRequest, LoginResult>((r, ct) =>
        {
            var user = b.Platform.Verify(r.ServerAuthCode)
                       ?? throw new ApiException(401, BackendErrorCode.InvalidCredentials, "InvalidCredentials", "The platform sign-in code is not valid.");
            return Accounts.LoginAsync(b, Accounts.PlatformKind, user, null, r.CreateAccount, r.InfoRequest, ct);
        }));
        app.MapPost(BackendRoutes.LoginSocial, ApiEndpoint.Anonymous<LoginWithSocialTokenRequest, LoginResult>((r, ct) =>
        {
            var user = b.Social.Verify(r.AccessToken)
                       ?? throw new ApiException(401, BackendErrorCode.InvalidCredentials, "InvalidCredentials", "The social-network access token is not valid.");
            // The network's name is its text, not ours: one the backend would not store is left out rather than failing every login.
            var name = user.Name is { } n && TextRules.Problem(n, allowLineBreaks: false) is null && n.Length <= 64 ? n : null;
            return Accounts.LoginAsync(b, Accounts.SocialKind, user.UserId, name, r.CreateAccount, r.InfoRequest, ct);
        }));
    }
}
