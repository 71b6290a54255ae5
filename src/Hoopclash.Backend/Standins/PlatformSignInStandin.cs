namespace Hoopclash.Backend.Standins;

/// <summary>
/// Stands in for the platform game services: issues server authorisation codes for a platform
/// user and verifies them at login. Codes are short-lived.
/// </summary>
public sealed class PlatformSignInStandin(TokenSigner signer, TimeProvider clock)
{
    private const string Kind = "platform-code";
    public static readonly TimeSpan CodeLifetime = TimeSpan.FromMinutes(10);

    public string IssueCode(string platformUserId) =>
        signer.Sign(Kind, new() { ["sub"] = platformUserId, ["nonce"] = Guid.NewGuid().ToString("N") }, clock.GetUtcNow() + CodeLifetime);

    /// <summary>The platform user id of a genuine code, or null.</summary>
    public string? Verify(string? code) => signer.Verify(code, Kind, clock.GetUtcNow())?.GetValueOrDefault("sub");
}
