namespace Hoopclash.Backend.Standins;

/// <summary>
/// Stands in for the social network's access tokens: issues a token for a social user (with the
/// name the network would report) and verifies it at login.
/// </summary>
public sealed class SocialNetworkStandin(TokenSigner signer, TimeProvider clock)
{
    private const string Kind = "social-token";
    public static readonly TimeSpan TokenLifetime = TimeSpan.FromHours(2);

    public string IssueToken(string socialUserId, string? name)
    {
        var claims = new Dictionary<string, string> { ["sub"] = socialUserId };
        if (!string.IsNullOrEmpty(name)) claims["name"] = name;
        return signer.Sign(Kind, claims, clock.GetUtcNow() + TokenLifetime);
    }

    /// <summary>The social user of a genuine token, or null.</summary>
    public (string UserId, string? Name)? Verify(string? token)
    {
        var claims = signer.Verify(token, Kind, clock.GetUtcNow());
        if (claims is null || !claims.TryGetValue("sub", out var sub)) return null;
        return (sub, claims.GetValueOrDefault("name"));
    }
}
