namespace Hoopclash.Outside.Client;

/// <summary>The store's client: a device's account, the product list, the purchase sheet's calls and the open purchases.</summary>
public sealed class StoreClient(Uri baseUrl, HttpClient? http = null) : OutsideConnection(baseUrl, http)
{
    public Task<StoreAccount> CreateAccountAsync(CancellationToken ct = default) =>
        PostAsync<StoreAccount>(OutsideRoutes.StoreAccounts, new { }, null, ct);

    /// <summary>The products of a package with prices for a language ("tr": Turkish lira, otherwise US dollars).</summary>
    public Task<StoreProductsResult> ProductsAsync(string package, string language, CancellationToken ct = default) =>
        PostAsync<StoreProductsResult>(OutsideRoutes.StoreProducts, new StoreProductsRequest(package, language), null, ct);

    public Task<StoreSheet> BeginAsync(StoreAccount account, string productId, string language, CancellationToken ct = default) =>
        PostAsync<StoreSheet>(OutsideRoutes.StoreBegin, new StoreBeginRequest(account.AccountId, account.DeviceSecret, productId, language), null, ct);

    /// <summary>The sheet's answer: "buy" with a payment method, or "cancel".</summary>
    public Task<StorePurchaseState> AnswerAsync(StoreAccount account, string purchaseId, string choice, string? paymentMethod, CancellationToken ct = default) =>
        PostAsync<StorePurchaseState>(OutsideRoutes.StoreAnswer, new StoreAnswerRequest(account.AccountId, account.DeviceSecret, purchaseId, choice, paymentMethod), null, ct);

    public Task<StorePendingResult> PendingAsync(StoreAccount account, CancellationToken ct = default) =>
        PostAsync<StorePendingResult>(OutsideRoutes.StorePending, new StoreAccountRequest(account.AccountId, account.DeviceSecret), null, ct);

    public Task<StorePurchaseState> ConfirmAsync(StoreAccount account, string purchaseId, CancellationToken ct = default) =>
        PostAsync<StorePurchaseState>(OutsideRoutes.StoreConfirm, new StoreConfirmRequest(account.AccountId, account.DeviceSecret, purchaseId), null, ct);

    public Task<PublishedKey> KeyAsync(CancellationToken ct = default) =>
        GetAsync<PublishedKey>(OutsideRoutes.StoreKey, null, OutsideJson.Options, ct);
}
