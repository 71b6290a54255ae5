namespace Hoopclash.Outside.Client;

/// <summary>The platform game services' client: a device's account and sign-in, and the game server's redemption of codes.</summary>
public sealed class PlatformClient(Uri baseUrl, HttpClient? http = null) : OutsideConnection(baseUrl, http)
{
    /// <summary>Creates a platform account for this device; its secret is the device's to keep.</summary>
    public Task<PlatformAccount> CreateAccountAsync(string? displayName, CancellationToken ct = default) =>
        PostAsync<PlatformAccount>(OutsideRoutes.PlatformAccounts, new { displayName }, null, ct);

    /// <summary>Signs the device's account in for a game; the answer carries a one-time server authorisation code.</summary>
    public Task<PlatformSignInResult> SignInAsync(PlatformAccount account, string clientId, CancellationToken ct = default) =>
        PostAsync<PlatformSignInResult>(OutsideRoutes.PlatformSignIn, new PlatformSignInRequest(account.AccountId, account.DeviceSecret, clientId), null, ct);

    /// <summary>Server to server: the player of a code, once; a used, expired or foreign code is refused.</summary>
    public Task<PlatformRedeemResult> RedeemAsync(string code, string clientId, string clientSecret, CancellationToken ct = default) =>
        PostAsync<PlatformRedeemResult>(OutsideRoutes.PlatformRedeem, new PlatformRedeemRequest(code, clientId, clientSecret), null, ct);
}
