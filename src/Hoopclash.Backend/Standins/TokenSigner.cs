using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Hoopclash.Backend.Standins;

/// <summary>
/// Short signed tokens: base64url(JSON claims) "." base64url(HMAC-SHA256). Only a holder of the
/// secret can make one, so a client cannot forge a sign-in code, an access token or a receipt.
/// </summary>
public sealed class TokenSigner
{
    private readonly byte[] _key;

    public TokenSigner(string? secret)
    {
        // Without a configured secret a random one lives as long as the process.
        _key = string.IsNullOrEmpty(secret) ? RandomNumberGenerator.GetBytes(32) : SHA256.HashData(Encoding.UTF8.GetBytes(secret));
    }

    public string Sign(string kind, Dictionary<string, string> claims, DateTimeOffset expires)
    {
        var all = new Dictionary<string, string>(claims) { ["kind"] = kind, ["exp"] = expires.ToUnixTimeSeconds().ToString() };
        var body = Base64Url(JsonSerializer.SerializeToUtf8Bytes(all));
        return body + "." + Base64Url(HMACSHA256.HashData(_key, Encoding.ASCII.GetBytes(body)));
    }

    /// <summary>The claims of a genuine, unexpired token of that kind, or null.</summary>
    public Dictionary<string, string>? Verify(string? token, string kind, DateTimeOffset now)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 4096) return null;
        var dot = token.IndexOf('.');
        if (dot <= 0) return null;
        var body = token[..dot];
        byte[] mac;
        try { mac = FromBase64Url(token[(dot + 1)..]); } catch (FormatException) { return null; }
        var expected = HMACSHA256.HashData(_key, Encoding.ASCII.GetBytes(body));
        if (!CryptographicOperations.FixedTimeEquals(mac, expected)) return null;
        Dictionary<string, string>? claims;
        try { claims = JsonSerializer.Deserialize<Dictionary<string, string>>(FromBase64Url(body)); }
        catch (Exception e) when (e is JsonException or FormatException) { return null; }
        if (claims is null || !claims.TryGetValue("kind", out var k) || k != kind) return null;
        if (!claims.TryGetValue("exp", out var exp) || !long.TryParse(exp, out var e2) || now.ToUnixTimeSeconds() > e2) return null;
        return claims;
    }

    private static string Base64Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[] FromBase64Url(string s)
    {
        s = s.Replace('-', '+').Replace('_', '/');
        return Convert.FromBase64String(s.PadRight(s.Length + (4 - s.Length % 4) % 4, '='));
    }
}
