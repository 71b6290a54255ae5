using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Hoopclash.Outside;

/// <summary>
/// A service's signing key (ECDSA P-256): what it signs is base64url(JSON claims) "." base64url(signature),
/// checkable by anyone with its published public key and made by nobody else. The private key is a setting
/// (PKCS#8, base64) or made at random for a new installation and kept in the services' own database.
/// </summary>
public sealed class ServiceSigner : IDisposable
{
    private readonly ECDsa _key;

    private ServiceSigner(ECDsa key)
    {
        _key = key;
        PublicKey = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

    /// <summary>The published key: base64 of the SubjectPublicKeyInfo.</summary>
    public string PublicKey { get; }

    public static async Task<ServiceSigner> LoadAsync(OutsideDb db, string name, string? configured)
    {
        var pkcs8 = configured;
        if (string.IsNullOrWhiteSpace(pkcs8))
        {
            using var fresh = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            var made = Convert.ToBase64String(fresh.ExportPkcs8PrivateKey());
            pkcs8 = await db.WriteAsync(async s =>
            {
                await s.ExecuteAsync("INSERT INTO secrets (name, value) VALUES (@p0, @p1) ON CONFLICT (name) DO NOTHING", name, made).ConfigureAwait(false);
                return (await s.SingleAsync("SELECT value FROM secrets WHERE name = @p0", r => r.GetString(0), name).ConfigureAwait(false))!;
            }).ConfigureAwait(false);
        }
        var key = ECDsa.Create();
        try { key.ImportPkcs8PrivateKey(Convert.FromBase64String(pkcs8.Trim()), out _); }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            key.Dispose();
            throw new InvalidOperationException($"The signing key '{name}' is not a base64 PKCS#8 EC private key.", e);
        }
        return new ServiceSigner(key);
    }

    public string Sign(string kind, Dictionary<string, string> claims)
    {
        var all = new Dictionary<string, string>(claims) { ["kind"] = kind };
        var body = Secrets.Base64Url(JsonSerializer.SerializeToUtf8Bytes(all));
        return body + "." + Secrets.Base64Url(_key.SignData(Encoding.ASCII.GetBytes(body), HashAlgorithmName.SHA256));
    }

    public void Dispose() => _key.Dispose();
}
