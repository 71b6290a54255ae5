using System.Security.Cryptography;

namespace Hoopclash.Outside;

/// <summary>
/// Passwords as salted PBKDF2 hashes, high-entropy secrets (device credentials, codes) as SHA-256,
/// and the installation's own keys, made once at random and kept in the database.
/// </summary>
public static class Secrets
{
    private const int Iterations = 100_000;

    public static byte[] NewSalt() => RandomNumberGenerator.GetBytes(16);

    public static byte[] HashPassword(string password, byte[] salt) =>
        Rfc2898DeriveBytes.Pbkdf2(System.Text.Encoding.UTF8.GetBytes(password), salt, Iterations, HashAlgorithmName.SHA256, 32);

    public static bool PasswordMatches(string password, byte[] salt, byte[] hash) =>
        CryptographicOperations.FixedTimeEquals(HashPassword(password, salt), hash);

    public static byte[] HashSecret(string secret) => SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(secret));

    public static string NewToken(int bytes = 32) => Base64Url(RandomNumberGenerator.GetBytes(bytes));

    public static string Base64Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static byte[] FromBase64Url(string s)
    {
        s = s.Replace('-', '+').Replace('_', '/');
        return Convert.FromBase64String(s.PadRight(s.Length + (4 - s.Length % 4) % 4, '='));
    }

    /// <summary>The configured value, or the installation's kept one, made at random the first time.</summary>
    public static async Task<string> InstallationSecretAsync(OutsideDb db, string name, string? configured)
    {
        if (!string.IsNullOrEmpty(configured)) return configured;
        return await db.WriteAsync(async s =>
        {
            await s.ExecuteAsync("INSERT INTO secrets (name, value) VALUES (@p0, @p1) ON CONFLICT (name) DO NOTHING", name, NewToken()).ConfigureAwait(false);
            return (await s.SingleAsync("SELECT value FROM secrets WHERE name = @p0", r => r.GetString(0), name).ConfigureAwait(false))!;
        }).ConfigureAwait(false);
    }
}
