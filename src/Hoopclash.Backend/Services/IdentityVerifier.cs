using Hoopclash.Backend.Client;
using Hoopclash.Backend.Http;
using Hoopclash.Outside.Client;

namespace Hoopclash.Backend.Services;

/// <summary>
/// Checks a sign-in with the service that issued it, server to server, and takes no id from the
/// client's word: a social token through the network's token inspection with this game's app
/// credentials, a platform code by redeeming it (once) with this game's client credentials.
/// Without a configured service that kind of login is refused.
/// </summary>
public sealed class IdentityVerifier : IDisposable
{
    public const string RequiredPermission = "public_profile";

    private readonly BackendOptions _options;
    private readonly SocialClient? _social;
    private readonly PlatformClient? _platform;

    public IdentityVerifier(BackendOptions options)
    {
        _options = options;
        if (options.SocialServiceUrl is { } s && options.SocialAppId is { Length: > 0 } && options.SocialAppSecret is { Length: > 0 }) _social = new SocialClient(s);
        if (options.PlatformServiceUrl is { } p && options.PlatformClientId is { Length: > 0 } && options.PlatformClientSecret is { Length: > 0 }) _platform = new PlatformClient(p);
    }

    /// <summary>The social user of a token the network confirms is valid, issued to this game and granting the public profile; the name the network gives, if any.</summary>
    public async Task<(string UserId, string? Name)> VerifySocialAsync(string? accessToken, CancellationToken ct)
    {
        if (_social is null) throw NotConfigured("social network");
        if (string.IsNullOrEmpty(accessToken) || accessToken.Length > 2048) throw Refused("The social-network access token is not valid.");
        TokenInspection t;
        try { t = await _social.InspectTokenAsync(accessToken, _options.SocialAppId!, _options.SocialAppSecret!, ct).ConfigureAwait(false); }
        catch (OutsideException e) { throw Unreachable("social network", e); }
        if (!t.IsValid || t.AppId != _options.SocialAppId || string.IsNullOrEmpty(t.UserId) || !t.Scopes.Contains(RequiredPermission)
            || t.ExpiresAt <= _options.Clock.GetUtcNow().ToUnixTimeSeconds())
            throw Refused("The social-network access token is not valid.");
        return (t.UserId, await NameAsync(accessToken, t.UserId, ct).ConfigureAwait(false));
    }

    private async Task<string?> NameAsync(string accessToken, string userId, CancellationToken ct)
    {
        // The name is a nicety: a login does not fail for want of it.
        try
        {
            var (body, _) = await _social!.GraphAsync($"{Uri.EscapeDataString(userId)}?fields=name,id", accessToken, ct).ConfigureAwait(false);
            using var doc = System.Text.Json.JsonDocument.Parse(body);
            return doc.RootElement.TryGetProperty("name", out var n) ? n.GetString() : null;
        }
        catch (Exception e) when (e is OutsideException or System.Text.Json.JsonException) { return null; }
    }

    /// <summary>The platform player of a code the platform redeems for this game (a code redeems once).</summary>
    public async Task<string> RedeemPlatformAsync(string? code, CancellationToken ct)
    {
        if (_platform is null) throw NotConfigured("platform game services");
        if (string.IsNullOrEmpty(code) || code.Length > 512) throw Refused("The platform sign-in code is not valid.");
        try { return (await _platform.RedeemAsync(code, _options.PlatformClientId!, _options.PlatformClientSecret!, ct).ConfigureAwait(false)).PlayerId; }
        catch (OutsideException e) when (e.Status is 400 or 404) { throw Refused("The platform sign-in code is not valid."); }
        catch (OutsideException e) { throw Unreachable("platform game services", e); }
    }

    private static ApiException Refused(string message) => new(401, BackendErrorCode.InvalidCredentials, "InvalidCredentials", message);

    private static ApiException NotConfigured(string service) =>
        new(503, BackendErrorCode.SignInServiceUnavailable, "SignInServiceUnavailable", $"This backend has no {service} to check the sign-in with, so it is refused.");

    private static ApiException Unreachable(string service, OutsideException e) =>
        new(503, BackendErrorCode.SignInServiceUnavailable, "SignInServiceUnavailable", $"The {service} could not check the sign-in ({e.Error.Error}); it is refused. Try again later.");

    public void Dispose()
    {
        _social?.Dispose();
        _platform?.Dispose();
    }
}
