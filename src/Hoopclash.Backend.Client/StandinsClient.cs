namespace Hoopclash.Backend.Client;

/// <summary>
/// Calls of the platform sign-in, social-network and store stand-ins that a backend started with
/// them hosts: each signs in the outside service's own user and hands out a signed token that the
/// backend verifies later.
/// </summary>
public sealed class StandinsClient(Uri baseUrl, HttpClient? http = null) : BackendConnection(baseUrl, http)
{
    public Task<PlatformCodeResult> GetPlatformCodeAsync(string platformUserId, string password, CancellationToken ct = default) => PostAsync<PlatformCodeResult>(BackendRoutes.StandinPlatformCode, new PlatformCodeRequest(platformUserId, password), ct);
    public void GetPlatformCode(string platformUserId, string password, Action<PlatformCodeResult> ok, Action<BackendError> err) => Deliver(GetPlatformCodeAsync(platformUserId, password), ok, err);

    public Task<SocialTokenResult> GetSocialTokenAsync(string socialUserId, string password, string? name, CancellationToken ct = default) => PostAsync<SocialTokenResult>(BackendRoutes.StandinSocialToken, new SocialTokenRequest(socialUserId, password, name), ct);
    public void GetSocialToken(string socialUserId, string password, string? name, Action<SocialTokenResult> ok, Action<BackendError> err) => Deliver(GetSocialTokenAsync(socialUserId, password, name), ok, err);

    public Task<StorePurchaseResult> PurchaseAsync(string productId, string storeUserId, string password, CancellationToken ct = default) => PostAsync<StorePurchaseResult>(BackendRoutes.StandinStorePurchase, new StorePurchaseRequest(productId, storeUserId, password), ct);
    public void Purchase(string productId, string storeUserId, string password, Action<StorePurchaseResult> ok, Action<BackendError> err) => Deliver(PurchaseAsync(productId, storeUserId, password), ok, err);
}
