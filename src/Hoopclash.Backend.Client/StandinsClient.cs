namespace Hoopclash.Backend.Client;

/// <summary>
/// Calls of the store stand-in that a backend started with it hosts: it signs in the store's own
/// user and hands out a signed receipt that the backend verifies later.
/// </summary>
public sealed class StandinsClient(Uri baseUrl, HttpClient? http = null) : BackendConnection(baseUrl, http)
{
    public Task<StorePurchaseResult> PurchaseAsync(string productId, string storeUserId, string password, CancellationToken ct = default) => PostAsync<StorePurchaseResult>(BackendRoutes.StandinStorePurchase, new StorePurchaseRequest(productId, storeUserId, password), ct);
    public void Purchase(string productId, string storeUserId, string password, Action<StorePurchaseResult> ok, Action<BackendError> err) => Deliver(PurchaseAsync(productId, storeUserId, password), ok, err);
}
