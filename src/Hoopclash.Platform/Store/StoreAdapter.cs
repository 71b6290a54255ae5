using Hoopclash.Engine;
using Hoopclash.Outside.Client;

namespace Hoopclash.Platform;

/// <summary>
/// The game's store port over the store's client. The device's store account is made once and kept in the
/// profile's folder (owner-only); purchases go through the store's sheet; a completed purchase is handed to the
/// listener with its signed receipt and stays open with the store until it is confirmed, so one not confirmed
/// (the game closed before the backend answered) is delivered again at the next start. A deferred purchase is
/// delivered when the store completes it. Every callback reaches the frame thread.
/// </summary>
public sealed class StoreAdapter : IStore, IDisposable
{
    public const string AccountFileName = "store-account.json";
    /// <summary>How often the store is asked again while a deferred purchase waits.</summary>
    public static TimeSpan DeferredPoll { get; set; } = TimeSpan.FromSeconds(2);

    private readonly StoreClient _client;
    private readonly string _package;
    private readonly string _accountFile;
    private readonly Func<string> _language;
    private readonly CancellationTokenSource _stop = new();
    private readonly Dictionary<string, StoreProductDefinition> _byStoreId = new();
    private readonly Dictionary<string, StoreProduct> _products = new();
    // Purchases handed to the listener in this run: delivered once per start, again only at the next.
    private readonly HashSet<string> _delivered = new();
    private StoreAccount? _account;
    private IStoreListener? _listener;
    private bool _purchasing;
    private int _polling;

    /// <param name="package">The game's package at the store ("com.hoopclash").</param>
    /// <param name="accountFile">Where this device keeps its store account (see <see cref="AccountFileName"/>).</param>
    /// <param name="language">The game's language ("tr", "en"), which the store prices in.</param>
    public StoreAdapter(StoreClient client, string package, string accountFile, IStorePurchaseSheet? sheet, Func<string> language)
    {
        _client = client;
        _package = package;
        _accountFile = accountFile;
        _language = language;
        Sheet = sheet;
    }

    /// <summary>The purchase sheet; without one no purchase can be made.</summary>
    public IStorePurchaseSheet? Sheet { get; set; }
    /// <summary>The name the sheet shows the product under.</summary>
    public string AppName { get; set; } = "Hoopclash";

    public bool IsInitialized { get; private set; }

    public void Initialize(IReadOnlyList<StoreProductDefinition> products, IStoreListener listener)
    {
        _listener = listener;
        _byStoreId.Clear();
        foreach (var p in products) _byStoreId[p.StoreId] = p;
        var language = _language();
        _ = Task.Run(async () =>
        {
            var account = DeviceFile.Read<StoreAccount>(_accountFile, "store") is { AccountId.Length: > 0, DeviceSecret.Length: > 0 } kept ? kept : null;
            if (account is null)
            {
                account = await _client.CreateAccountAsync(_stop.Token).ConfigureAwait(false);
                await DeviceFile.WriteAsync(_accountFile, account).ConfigureAwait(false);
            }
            var listed = await _client.ProductsAsync(_package, language, _stop.Token).ConfigureAwait(false);
            var pending = await _client.PendingAsync(account, _stop.Token).ConfigureAwait(false);
            return (account, listed, pending);
        }).ContinueWith(t =>
        {
            var error = t.Exception?.InnerException;
            FrameThread.Post(() =>
            {
                if (error != null)
                {
                    listener.OnInitializeFailed(error is OutsideException or IOException ? "PurchasingUnavailable: " + error.Message : "PurchasingUnavailable");
                    return;
                }
                var (account, listed, pending) = t.Result;
                _account = account;
                _products.Clear();
                foreach (var l in listed.Products)
                    if (_byStoreId.TryGetValue(l.ProductId, out var def)) _products[def.LocalId] = new StoreProduct(def.LocalId, true, l.LocalizedPrice);
                IsInitialized = true;
                listener.OnInitialized();
                Deliver(pending);
            });
        }, TaskScheduler.Default);
    }

    public StoreProduct? Product(string localId) => _products.GetValueOrDefault(localId);

    public void Purchase(string localId)
    {
        var listener = _listener;
        if (listener is null) return;
        if (!IsInitialized || _account is null || Sheet is null) { listener.OnPurchaseFailed(localId, StoreFailure.PurchasingUnavailable); return; }
        var def = _byStoreId.Values.FirstOrDefault(d => d.LocalId == localId);
        if (def is null || !_products.ContainsKey(localId)) { listener.OnPurchaseFailed(localId, StoreFailure.ProductUnavailable); return; }
        // One sheet at a time, as on a phone.
        if (_purchasing) { listener.OnPurchaseFailed(localId, StoreFailure.Unknown); return; }
        _purchasing = true;
        var account = _account;
        Run(() => _client.BeginAsync(account, def.StoreId, _language(), _stop.Token), sheet =>
        {
            Sheet.Show(sheet, AppName, payment => Run(
                () => _client.AnswerAsync(account, sheet.PurchaseId, payment is null ? "cancel" : "buy", payment, _stop.Token),
                state => { _purchasing = false; Answered(localId, state); },
                error => { _purchasing = false; Log.Warning("store: the purchase could not be answered: " + error); listener.OnPurchaseFailed(localId, StoreFailure.Unknown); }));
        }, error =>
        {
            _purchasing = false;
            Log.Warning("store: the purchase sheet could not be opened: " + error);
            listener.OnPurchaseFailed(localId, StoreFailure.PurchasingUnavailable);
        });
    }

    private void Answered(string localId, StorePurchaseState state)
    {
        switch (state.State)
        {
            case "completed": Deliver(new StorePendingResult([state], 0)); break;
            case "deferred": PollDeferred(); break;
            case "cancelled": _listener?.OnPurchaseFailed(localId, StoreFailure.UserCancelled); break;
            case "failed": _listener?.OnPurchaseFailed(localId, state.Reason == "PaymentDeclined" ? StoreFailure.PaymentDeclined : StoreFailure.Unknown); break;
            default: _listener?.OnPurchaseFailed(localId, StoreFailure.Unknown); break;
        }
    }

    /// <summary>Hands each open purchase not yet handed over in this run to the listener; one it answers complete is confirmed at once.</summary>
    private void Deliver(StorePendingResult pending)
    {
        foreach (var p in pending.Purchases)
        {
            if (p.Receipt is null || !_byStoreId.TryGetValue(p.ProductId, out var def) || !_delivered.Add(p.PurchaseId)) continue;
            var purchase = new StorePurchase(def.LocalId, p.PurchaseId, p.Receipt);
            if (_listener?.ProcessPurchase(purchase) == true) ConfirmPendingPurchase(purchase);
        }
        if (pending.Deferred > 0) PollDeferred();
    }

    private void PollDeferred()
    {
        if (Interlocked.Exchange(ref _polling, 1) == 1 || _account is not { } account) return;
        _ = Task.Run(async () =>
        {
            await Task.Delay(DeferredPoll, _stop.Token).ConfigureAwait(false);
            return await _client.PendingAsync(account, _stop.Token).ConfigureAwait(false);
        }).ContinueWith(t =>
        {
            Volatile.Write(ref _polling, 0);
            if (_stop.IsCancellationRequested) return;
            if (t.IsCompletedSuccessfully) FrameThread.Post(() => Deliver(t.Result));
            else FrameThread.Post(PollDeferred);
        }, TaskScheduler.Default);
    }

    public void ConfirmPendingPurchase(StorePurchase purchase)
    {
        if (_account is not { } account) return;
        // A confirmation that does not reach the store leaves the purchase open: it is delivered again at the next start.
        Run(() => _client.ConfirmAsync(account, purchase.TransactionId, _stop.Token), _ => { },
            error => Log.Warning("store: purchase " + purchase.TransactionId + " could not be confirmed, it stays open: " + error));
    }

    private void Run<T>(Func<Task<T>> call, Action<T> ok, Action<string> failed) => FrameThread.Run(call, _stop.Token, ok, failed);

    public void Dispose()
    {
        _stop.Cancel();
        _client.Dispose();
    }
}
