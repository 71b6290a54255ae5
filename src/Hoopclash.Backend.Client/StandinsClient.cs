namespace Hoopclash.Backend.Client;

/// <summary>
/// Calls of the platform sign-in, social-network and store stand-ins that the backend hosts:
/// each hands out a signed token that the backend verifies later.
/// </summary>
public sealed class StandinsClient(Uri baseUrl, HttpClient? http = null) : BackendConnection(baseUrl, http)
{
    public Task<PlatformCodeResult> GetPlatformCodeAsync(string platformUserId, CancellationToken ct = default) => PostAsync<PlatformCodeResult>(BackendRoutes.StandinPlatformCode, new PlatformCodeRequest(platformUserId), ct);
    public void GetPlatformCode(string platformUserId, Action<PlatformCodeResult> ok, Action<BackendError> err) => Deliver(GetPlatformCodeAsync(platformUserId), ok, err);

    public Task<SocialTokenResult> GetSocialTokenAsync(string socialUserId, string? name, CancellationToken ct = default) => PostAsync<SocialTokenResult>(BackendRoutes.StandinSocialToken, new SocialTokenRequest(socialUserId, name), ct);
    public void GetSocialToken(string socialUserId, string? name, Action<SocialTokenResult> ok, Action<BackendError> err) => Deliver(GetSocialTokenAsync(socialUserId, name), ok, err);

    public Task<StorePurchaseResult> PurchaseAsync(string productId, CancellationToken ct = default) => PostAsync<StorePurchaseResult>(BackendRoutes.StandinStorePurchase, new StorePurchaseRequest(productId), ct);
    public void Purchase(string productId, Action<StorePurchaseResult> ok, Action<BackendError> err) => Deliver(PurchaseAsync(productId), ok, err);
}
