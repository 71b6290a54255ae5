using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Hoopclash.Backend.Services;

/// <summary>
/// Checks what an outside service signed with its private key: base64url(JSON claims) "."
/// base64url(ECDSA P-256 / SHA-256 signature, r||s). The backend holds only the service's published
/// public key, so it can check a receipt or a reward token but never make one.
/// </summary>
public sealed class SignedTokens
{
    public const int MaxLength = 4096;
    private readonly ECDsa? _key;

    /// <param name="publicKey">The service's public key, base64 of its SubjectPublicKeyInfo; null or empty: nothing is genuine.</param>
    public SignedTokens(string? publicKey)
    {
        if (string.IsNullOrWhiteSpace(publicKey)) return;
        _key = ECDsa.Create();
        _key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey.Trim()), out _);
    }

    public bool IsConfigured => _key is not null;

    /// <summary>Whether the text is a public key this class can check with (a start-up check of settings).</summary>
    public static bool IsPublicKey(string text)
    {
        try
        {
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(text.Trim()), out _);
            return true;
        }
        catch (Exception e) when (e is FormatException or CryptographicException) { return false; }
    }

    /// <summary>The claims of a genuine token of that kind that has not expired ("exp", Unix seconds), or null.</summary>
    public Dictionary<string, string>? Verify(string? token, string kind, DateTimeOffset now)
    {
        if (_key is null || string.IsNullOrEmpty(token) || token.Length > MaxLength) return null;
        var dot = token.IndexOf('.');
        if (dot <= 0 || dot == token.Length - 1) return null;
        try
        {
            var body = token[..dot];
            if (!_key.VerifyData(Encoding.ASCII.GetBytes(body), FromBase64Url(token[(dot + 1)..]), HashAlgorithmName.SHA256)) return null;
            var claims = JsonSerializer.Deserialize<Dictionary<string, string>>(FromBase64Url(body));
            if (claims is null || claims.GetValueOrDefault("kind") != kind) return null;
            if (claims.TryGetValue("exp", out var exp) && (!long.TryParse(exp, out var e) || now.ToUnixTimeSeconds() > e)) return null;
            return claims;
        }
        catch (Exception e) when (e is FormatException or JsonException or CryptographicException or ArgumentException) { return null; }
    }

    private static byte[] FromBase64Url(string s)
    {
        s = s.Replace('-', '+').Replace('_', '/');
        return Convert.FromBase64String(s.PadRight(s.Length + (4 - s.Length % 4) % 4, '='));
    }
}
