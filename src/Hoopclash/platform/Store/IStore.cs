namespace Hoopclash;

/// <summary>
/// The device's store for consumable products: products with localised prices, a purchase sheet, and
/// purchases that stay pending (delivered again at every start) until the game confirms them. The
/// receipt of a completed purchase is what the backend credits; the game never credits on its own word.
/// </summary>
public interface IStore
{
    /// <summary>Registers the products (local ids) and initialises; the listener gets every outcome from then on.</summary>
    void Initialize(IReadOnlyList<StoreProductDefinition> products, IStoreListener listener);

    bool IsInitialized { get; }

    /// <summary>The product of a local id, or null when the store does not offer it.</summary>
    StoreProduct? Product(string localId);

    /// <summary>Opens the store's purchase sheet for the product.</summary>
    void Purchase(string localId);

    /// <summary>Tells the store a pending purchase has been delivered; it stops offering it again.</summary>
    void ConfirmPendingPurchase(StorePurchase purchase);
}

public enum StoreProductType { Consumable = 0 }

public sealed record StoreProductDefinition(string LocalId, StoreProductType Type, string StoreId);

public sealed record StoreProduct(string LocalId, bool AvailableToPurchase, string LocalizedPriceString);

/// <summary>A completed (or restored pending) purchase and the store's signed receipt of it.</summary>
public sealed record StorePurchase(string LocalId, string TransactionId, string Receipt);

public enum StoreFailure { Unknown = 0, UserCancelled = 1, PaymentDeclined = 2, ProductUnavailable = 3, PurchasingUnavailable = 4 }

/// <summary>The store's callbacks, on the frame thread.</summary>
public interface IStoreListener
{
    void OnInitialized();
    void OnInitializeFailed(string reason);
    /// <summary>Answers whether the purchase is complete now (true) or stays pending until confirmed (false).</summary>
    bool ProcessPurchase(StorePurchase purchase);
    void OnPurchaseFailed(string localId, StoreFailure reason);
}
