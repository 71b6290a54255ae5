using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Hoopclash.Outside.Social;

/// <summary>What an access token says: whose it is, for which app, what was granted, when it was issued and ends.</summary>
public sealed record TokenClaims(string UserId, string AppId, IReadOnlyList<string> Permissions, long IssuedAt, long ExpiresAt);

/// <summary>
/// The network's access tokens: base64url(JSON claims) "." base64url(HMAC-SHA256 with the
/// network's key). Only the network can make one or read one as genuine.
/// </summary>
public sealed class AccessTokens(byte[] key, TimeProvider clock)
{
    private sealed record Body(string Uid, string App, string[] Perms, long Iat, long Exp, string Jti);

    public string Issue(string userId, string appId, IReadOnlyList<string> permissions, TimeSpan lifetime)
    {
        var now = clock.GetUtcNow();
        var body = Secrets.Base64Url(JsonSerializer.SerializeToUtf8Bytes(new Body(userId, appId, [.. permissions], now.ToUnixTimeSeconds(),
            (now + lifetime).ToUnixTimeSeconds(), Secrets.NewToken(12))));
        return body + "." + Secrets.Base64Url(HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(body)));
    }

    /// <summary>The claims of a token this network signed, expired or not; null for anything else.</summary>
    public TokenClaims? Read(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 2048) return null;
        var dot = token.IndexOf('.');
        if (dot <= 0) return null;
        try
        {
            var mac = Secrets.FromBase64Url(token[(dot + 1)..]);
            if (!CryptographicOperations.FixedTimeEquals(mac, HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(token[..dot])))) return null;
            var b = JsonSerializer.Deserialize<Body>(Secrets.FromBase64Url(token[..dot]));
            return b is { Uid: not null, App: not null, Perms: not null } ? new TokenClaims(b.Uid, b.App, b.Perms, b.Iat, b.Exp) : null;
        }
        catch (Exception e) when (e is FormatException or JsonException) { return null; }
    }

    /// <summary>The claims of a genuine token that has not expired, or null.</summary>
    public TokenClaims? Valid(string? token) =>
        Read(token) is { } c && clock.GetUtcNow().ToUnixTimeSeconds() < c.ExpiresAt ? c : null;
}
