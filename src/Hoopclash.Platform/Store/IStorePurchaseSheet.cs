using Hoopclash.Outside.Client;

namespace Hoopclash.Platform;

/// <summary>The store's purchase sheet: shows the product and its price; answers the payment method chosen with "buy", or null for "cancel".</summary>
public interface IStorePurchaseSheet
{
    void Show(StoreSheet sheet, string appName, Action<string?> onAnswer);
}
