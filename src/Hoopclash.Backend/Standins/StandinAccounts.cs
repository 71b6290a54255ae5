using System.Security.Cryptography;
using System.Text;
using Hoopclash.Backend.Client;
using Hoopclash.Backend.Http;
using Hoopclash.Backend.Storage;

namespace Hoopclash.Backend.Standins;

/// <summary>
/// The users of the store stand-in, each with its own password, as the real store has them: a
/// receipt is issued only to the
/// user who signs in. The first sign-in of a new user id registers it. Passwords are kept only as
/// salted PBKDF2 hashes.
/// </summary>
public static class StandinAccounts
{
    public const string Store = "store";
    public const int MinPasswordLength = 8;
    public const int MaxPasswordLength = 128;
    private const int Iterations = 100_000;

    /// <summary>Signs the user in, registering a new one; throws 401 for a wrong password.</summary>
    public static async Task SignInAsync(IStore store, string service, string userId, string? password, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(password) || password.Length is < MinPasswordLength or > MaxPasswordLength)
            throw ApiException.Invalid($"A password of {MinPasswordLength} to {MaxPasswordLength} characters is needed.");
        var known = await Read(store, service, userId, ct).ConfigureAwait(false);
        if (known is null)
        {
            var salt = RandomNumberGenerator.GetBytes(16);
            var hash = Hash(password, salt);
            var added = await store.WriteAsync(s => s.ExecuteAsync(
                "INSERT INTO standin_accounts (service, user_id, salt, secret_hash) VALUES (@p0, @p1, @p2, @p3) ON CONFLICT (service, user_id) DO NOTHING",
                service, userId, Convert.ToHexString(salt), Convert.ToHexString(hash)), ct).ConfigureAwait(false);
            if (added == 1) return;
            // Registered by a concurrent first sign-in: this one must know that password.
            known = await Read(store, service, userId, ct).ConfigureAwait(false);
        }
        if (known is null || !CryptographicOperations.FixedTimeEquals(Hash(password, Convert.FromHexString(known.Item1)), Convert.FromHexString(known.Item2)))
            throw new ApiException(401, BackendErrorCode.InvalidCredentials, "InvalidCredentials", "The user id or password is wrong.");
    }

    private static Task<Tuple<string, string>?> Read(IStore store, string service, string userId, CancellationToken ct) =>
        store.ReadOnceAsync(s => s.QuerySingleAsync("SELECT salt, secret_hash FROM standin_accounts WHERE service = @p0 AND user_id = @p1",
            r => Tuple.Create(r.GetString(0), r.GetString(1)), service, userId), ct);

    private static byte[] Hash(string password, byte[] salt) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, Iterations, HashAlgorithmName.SHA256, 32);
}
