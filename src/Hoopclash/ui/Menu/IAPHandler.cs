using System.Globalization;
using System.Collections;
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// The store side of the shop: registers the eight currency packs, fills the shop's prices, starts
/// purchases, and has each completed purchase credited by the backend against the store's receipt. A
/// purchase is confirmed to the store only once the backend answered success, so one left open (a
/// failed grant, a crash) is delivered again by the store and credited then, once.
/// </summary>
public sealed class IAPHandler : Component, IStoreListener
{
    public const string tickets_pack_01 = "tickets_pack_01", tickets_pack_02 = "tickets_pack_02", tickets_pack_03 = "tickets_pack_03", tickets_pack_04 = "tickets_pack_04";
    public const string points_pack_01 = "points_pack_01", points_pack_02 = "points_pack_02", points_pack_03 = "points_pack_03", points_pack_04 = "points_pack_04";
    public const string tickets_pack_01_google = "com.hoopclash.tickets_pack_01", tickets_pack_01_apple = tickets_pack_01_google;
    public const string tickets_pack_02_google = "com.hoopclash.tickets_pack_02", tickets_pack_02_apple = tickets_pack_02_google;
    public const string tickets_pack_03_google = "com.hoopclash.tickets_pack_03", tickets_pack_03_apple = tickets_pack_03_google;
    public const string tickets_pack_04_google = "com.hoopclash.tickets_pack_04", tickets_pack_04_apple = tickets_pack_04_google;
    public const string points_pack_01_google = "com.hoopclash.points_pack_01", points_pack_01_apple = points_pack_01_google;
    public const string points_pack_02_google = "com.hoopclash.points_pack_02", points_pack_02_apple = points_pack_02_google;
    public const string points_pack_03_google = "com.hoopclash.points_pack_03", points_pack_03_apple = points_pack_03_google;
    public const string points_pack_04_google = "com.hoopclash.points_pack_04", points_pack_04_apple = points_pack_04_google;

    /// <summary>The local product ids in registration order: the diamond packs, then the gold packs.</summary>
    public static readonly string[] Products =
    {
        tickets_pack_01, tickets_pack_02, tickets_pack_03, tickets_pack_04, points_pack_01, points_pack_02, points_pack_03, points_pack_04,
    };

    /// <summary>The device's store; none in a run without one (every purchase is then refused).</summary>
    public IStore? controller;
    public Shoppage? page;
    private bool _initialized, _started, _pricesShown;

    /// <summary>Receipts whose credit is being asked for now (a store delivering one again meanwhile is not sent twice).</summary>
    private readonly HashSet<string> _inFlight = new();

    public bool IsInitialized() => _initialized && controller != null;

    /// <summary>Receipts the backend credited in this run.</summary>
    public int Credited { get; private set; }

    // The store is opened once a player is signed in: purchases left open are delivered at every start
    // and can only be credited to a signed-in player.
    protected override void Update()
    {
        if (!_started && Database.User != null && Database.HasBackend && Database.Backend.IsClientLoggedIn) Begin();
        if (_initialized && !_pricesShown && page is { bInitialized: true })
        {
            _pricesShown = true;
            StartRoutine(UpdatePrices());
        }
    }

    public void Begin()
    {
        if (_started) return;
        _started = true;
        if (controller == null)
        {
            Log.Warning(nameof(IAPHandler) + ".cs this run has no store: packs cannot be bought");
            return;
        }
        var products = Products.Select(id => new StoreProductDefinition(id, StoreProductType.Consumable, StoreId(id))).ToList();
        controller.Initialize(products, this);
    }

    /// <summary>The store's product id of a local one (the same for both stores).</summary>
    public static string StoreId(string localId) => "com.hoopclash." + localId;

    public void OnInitializeFailed(string reason) => Log.Error(nameof(IAPHandler) + ".cs  OnInitializeFailed " + reason);

    public void OnInitialized()
    {
        _initialized = true;
        Log.Info(nameof(IAPHandler) + ".cs store initialised");
    }

    /// <summary>Waits for the shop's pack slots, then shows the store's prices in them.</summary>
    public IEnumerator UpdatePrices()
    {
        while (page == null || !page.bInitialized) yield return null;
        IUpdatePrices(page.slotsTickets);
        IUpdatePrices(page.slotsPoints);
    }

    public void IUpdatePrices(List<ShopSlot> slots)
    {
        if (controller == null) return;
        ShopSlot? first = null;
        decimal firstPrice = 0;
        int firstAmount = 0;
        foreach (var slot in slots)
        {
            var product = controller.Product(slot.id);
            if (product == null) continue;
            if (slot.labelPrice != null) slot.labelPrice.Value = product.LocalizedPriceString;
            // Bigger packs carry a badge with how much more they give for the money than the first pack.
            if (!TryPrice(product.LocalizedPriceString, out var price) || !TryAmount(slot, out var amount)) continue;
            if (first == null) { first = slot; firstPrice = price; firstAmount = amount; continue; }
            var bonus = Bonus(firstAmount, firstPrice, amount, price);
            slot.ShowDiscount(bonus >= 5 ? "+" + bonus.ToString(CultureInfo.InvariantCulture) + "%" : null);
        }
    }

    private static bool TryAmount(ShopSlot slot, out int amount) =>
        int.TryParse(slot.labelDesc?.Value, NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out amount);

    /// <summary>How many per cent more a pack gives per unit of money than the base pack, rounded down.</summary>
    public static int Bonus(int baseAmount, decimal basePrice, int amount, decimal price)
    {
        if (baseAmount <= 0 || basePrice <= 0 || price <= 0) return 0;
        var ratio = amount / price / (baseAmount / basePrice);
        return (int)Math.Floor((ratio - 1) * 100);
    }

    /// <summary>
    /// The number in a localised price text ("$4.99", "₺149,99", "1.249,99 ₺"): the last separator before
    /// two closing digits is the decimal mark, other separators group thousands.
    /// </summary>
    public static bool TryPrice(string text, out decimal price)
    {
        price = 0;
        var digits = new string(text.Where(c => char.IsDigit(c) || c == '.' || c == ',').ToArray()).Trim('.', ',');
        if (digits.Length == 0) return false;
        var last = digits.LastIndexOfAny(new[] { '.', ',' });
        string whole = digits, fraction = "";
        if (last >= 0 && digits.Length - last - 1 == 2) { whole = digits[..last]; fraction = digits[(last + 1)..]; }
        whole = whole.Replace(".", "").Replace(",", "");
        return decimal.TryParse(whole + (fraction.Length > 0 ? "." + fraction : ""), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out price);
    }

    public void BuyProduct(string productId)
    {
        if (!IsInitialized())
        {
            Log.Info("BuyProductID FAIL. Not initialized.");
            Process.Message(Localization.GetText("store_unavailable"), null);
            return;
        }
        var product = controller!.Product(productId);
        if (product is not { AvailableToPurchase: true })
        {
            Log.Info("BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase");
            Process.Message(Localization.GetText("store_unavailable"), null);
            return;
        }
        Log.Info(string.Format("Purchasing product asychronously: '{0}'", product.LocalId));
        controller.Purchase(productId);
    }

    /// <summary>A pack of this game: sent to the backend with its receipt and kept pending until credited.</summary>
    public bool ProcessPurchase(StorePurchase purchase)
    {
        if (Array.IndexOf(Products, purchase.LocalId) < 0) return true;
        Log.Info(string.Format("ProcessPurchase : PASS. Product {0}", purchase.LocalId));
        if (!Database.HasBackend || !_inFlight.Add(purchase.TransactionId)) return false;
        Database.Backend.RedeemStoreReceipt(purchase.Receipt, result =>
        {
            _inFlight.Remove(purchase.TransactionId);
            VCPurchaseTrue(result, purchase);
        }, e =>
        {
            _inFlight.Remove(purchase.TransactionId);
            VCPurchaseFalse(e);
        });
        return false;
    }

    /// <summary>Pending purchases confirmed to the store in this run.</summary>
    public int Confirmations { get; private set; }

    public void VCPurchaseTrue(RedeemReceiptResult result, StorePurchase product)
    {
        controller?.ConfirmPendingPurchase(product);
        Confirmations++;
        if (!result.AlreadyCredited) Credited++;
        Database.UpdateCurrencies();
        // A receipt credited in an earlier run (the game closed before it confirmed) adds nothing now.
        if (result.AlreadyCredited) { Log.Info(nameof(IAPHandler) + ".cs receipt credited before, confirmed " + product.TransactionId); return; }
        Process.Message(string.Format("+ {0}", result.BalanceChange.ToString("N0", CultureInfo.InvariantCulture)), null);
    }

    public void VCPurchaseFalse(BackendError error)
    {
        Log.Error("Error " + error.Report);
        Process.Message(Localization.GetText("purchase_pending"), null);
    }

    public void OnPurchaseFailed(string localId, StoreFailure reason)
    {
        Log.Error("Error " + reason);
        if (reason == StoreFailure.UserCancelled) return;
        Process.Message(Localization.GetText("purchase_failed"), null);
    }
}
