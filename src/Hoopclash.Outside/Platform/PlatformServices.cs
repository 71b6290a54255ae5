/*
 * Keeps device accounts and tells a registered game's server which account a player signed in
 * with. CreateAccountAsync gives a device an id and a secret, SignInAsync checks them and issues a
 * code tied to one client id, and RedeemAsync trades that code for the account id once the server
 * proves its client secret. Device secrets and codes are stored as hashes, so their plain values
 * go out only in the answer that creates them. Refusals are thrown as OutsideProblem, which the
 * web host's error handler turns into a response.
 */
using System.Security.Cryptography;
using System.Text;
using Hoopclash.Outside.Client;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Hoopclash.Outside.Platform;

/// <summary>
/// The platform game services: one account per device, kept by the device with its own secret;
/// a sign-in answers with a one-time server authorisation code for a registered game, which
/// only that game's server can redeem (with its client secret), once and within minutes.
/// </summary>
public sealed class PlatformServices(OutsideDb db, OutsideOptions options, IReadOnlyDictionary<string, string> clients)
{
    /// <summary>
    /// Unix seconds, the unit of the created and expires columns; code expiry is judged by this
    /// clock, not by SQLite's.
    /// </summary>
    private long Now => options.Clock.GetUtcNow().ToUnixTimeSeconds();

    public async Task<PlatformAccount> CreateAccountAsync(string? displayName)
    {
        // The name is optional, so null passes. 64 UTF-16 units are accepted and 65 refused.
        if (displayName is { Length: > 64 } || displayName?.Any(char.IsControl) == true) throw OutsideProblem.Invalid("A display name has at most 64 characters and no control characters.");
        // Ten random bytes give 20 hex digits, so an id has 21 characters with its prefix.
        var account = new PlatformAccount("g" + Convert.ToHexString(RandomNumberGenerator.GetBytes(10)).ToLowerInvariant(), Secrets.NewToken());
        await db.WriteAsync(s => s.ExecuteAsync("INSERT INTO platform_accounts (id, secret_hash, display_name, created) VALUES (@p0, @p1, @p2, @p3)",
            account.AccountId, Secrets.HashSecret(account.DeviceSecret), displayName, Now)).ConfigureAwait(false);
        return account;
    }

    public async Task<PlatformSignInResult> SignInAsync(PlatformSignInRequest r)
    {
        if (r.ClientId is null || !clients.ContainsKey(r.ClientId)) throw OutsideProblem.Invalid($"There is no game '{r.ClientId}'.");
        var hash = await db.ReadAsync(s => s.SingleAsync("SELECT secret_hash FROM platform_accounts WHERE id = @p0", x => (byte[])x[0], r.AccountId ?? "")).ConfigureAwait(false);
        // An unknown account and a wrong secret get the same answer, so a caller can't learn which
        // ids exist.
        if (hash is null || string.IsNullOrEmpty(r.DeviceSecret) || !CryptographicOperations.FixedTimeEquals(hash, Secrets.HashSecret(r.DeviceSecret)))
            throw OutsideProblem.Unauthorized("This device's platform account is not known.");
        var code = "4/" + Secrets.NewToken();
        var expires = options.Clock.GetUtcNow() + options.ServerAuthCodeLifetime;
        // Cleanup and insert share one transaction. Its expires <= now is the exact opposite of
        // the expires > now in RedeemAsync, so no redeemable code is deleted: one expiring at 1300
        // still works at 1299 and is refused, or removed, at 1300.
        await db.WriteAsync(async s =>
        {
            // Codes that can no longer be redeemed are dropped as new ones are made.
            await s.ExecuteAsync("DELETE FROM platform_codes WHERE expires <= @p0 OR used = 1", Now).ConfigureAwait(false);
            return await s.ExecuteAsync("INSERT INTO platform_codes (code_hash, account_id, client_id, expires) VALUES (@p0, @p1, @p2, @p3)",
                Secrets.HashSecret(code), r.AccountId, r.ClientId, expires.ToUnixTimeSeconds()).ConfigureAwait(false);
        }).ConfigureAwait(false);
        return new PlatformSignInResult(r.AccountId!, code, expires);
    }

    public async Task<PlatformRedeemResult> RedeemAsync(PlatformRedeemRequest r)
    {
        // The client is checked before the code is touched, so a call with a wrong secret doesn't
        // use the code up.
        if (r.ClientId is null || !clients.TryGetValue(r.ClientId, out var secret) || r.ClientSecret is null
            || !CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(r.ClientSecret), Encoding.UTF8.GetBytes(secret)))
            throw new OutsideProblem(401, "invalid_client", "The game server's client id or secret is wrong.");
        // Checking and marking happen in one UPDATE, so of two calls with the same code only one
        // gets a row back. It returns a row like a query but changes data, hence WriteAsync. A
        // missing code skips the database.
        var player = string.IsNullOrEmpty(r.Code) ? null : await db.WriteAsync(s => s.SingleAsync(
            "UPDATE platform_codes SET used = 1 WHERE code_hash = @p0 AND client_id = @p1 AND used = 0 AND expires > @p2 RETURNING account_id",
            x => x.GetString(0), Secrets.HashSecret(r.Code), r.ClientId, Now)).ConfigureAwait(false);
        // No row came back, and the statement can't tell which condition failed, so the message
        // lists them all.
        return player is null
            ? throw new OutsideProblem(400, "invalid_grant", "The code is not valid: unknown, used already, expired or for another game.")
            : new PlatformRedeemResult(player);
    }

    public static void Map(IEndpointRouteBuilder app, PlatformServices p)
    {
        app.MapPost(OutsideRoutes.PlatformAccounts, async (NewAccount r) => Results.Json(await p.CreateAccountAsync(r.DisplayName), OutsideJson.Options));
        app.MapPost(OutsideRoutes.PlatformSignIn, async (PlatformSignInRequest r) => Results.Json(await p.SignInAsync(r), OutsideJson.Options));
        app.MapPost(OutsideRoutes.PlatformRedeem, async (PlatformRedeemRequest r) => Results.Json(await p.RedeemAsync(r), OutsideJson.Options));
    }

    public sealed record NewAccount(string? DisplayName);
}
