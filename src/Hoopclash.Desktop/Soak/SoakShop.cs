using Hoopclash.Engine;
using Hoopclash.Outside.Client;

namespace Hoopclash.Desktop.Soak;

/// <summary>
/// One visit to the shop of a soak client, spending as a player would: a store pack when the gold or
/// the diamonds run low (bought at the store with its test card, credited by the backend against the
/// store's receipt, then confirmed to the store), the daily gift, a bag or a ball for diamonds, then
/// every bag it holds opened with a rewarded video watched to its end. Each step is one call answered
/// on the frame thread; a refusal is reported and the visit goes on.
/// </summary>
public sealed class SoakShop(IGameBackend backend, StoreClient store, AdNetworkClient ads, string package)
{
    public const string Catalog = Launcher.CatalogVersion;
    public const int LowGold = 300, LowDiamonds = 40;
    public const string AdApp = "hoopclash-ads", AdUnit = "rewarded";

    // This device's account at the store, made at the first purchase.
    private StoreAccount? _account;
    private readonly Queue<Action<Action>> _steps = new();
    private bool _giftTried;
    private int _visits;
    private Action? _done;
    // The balances as the last answers of this visit gave them (the player hub refreshes later).
    private readonly Dictionary<string, int> _balance = new();

    public bool Running => _done != null;

    public void Run(Action done)
    {
        _done = done;
        _visits++;
        _steps.Clear();
        foreach (var code in new[] { Database.currencyGold, Database.currencyDiamond }) _balance[code] = Database.Balance(code);
        if (_balance[Database.currencyGold] < LowGold) _steps.Enqueue(next => StorePack("points_pack_01", next));
        // A diamond pack holds 20: two when they are short of a ball.
        if (_balance[Database.currencyDiamond] < LowDiamonds) _steps.Enqueue(next => StorePack("tickets_pack_01", next));
        if (_balance[Database.currencyDiamond] < LowDiamonds - 20) _steps.Enqueue(next => StorePack("tickets_pack_01", next));
        if (!_giftTried)
        {
            _giftTried = true;
            _steps.Enqueue(next => Buy("vc_dg", Database.currencyGold, 0, next));
        }
        // Bags on odd visits, a ball on even ones: both kinds of diamond purchase, and bags to open.
        if (_visits % 2 == 1) _steps.Enqueue(next => Buy("bag_01", Database.currencyDiamond, 20, next));
        else _steps.Enqueue(next => Buy("ball_01", Database.currencyDiamond, 40, next));
        _steps.Enqueue(OpenBags);
        Next();
    }

    private void Next()
    {
        if (_steps.TryDequeue(out var step)) { step(Next); return; }
        Database.UpdateCurrencies();
        var done = _done;
        _done = null;
        done?.Invoke();
    }

    private static void Failed(string kind, BackendError e, Action next)
    {
        SoakDriver.Say($"error {kind} {e.Error}");
        next();
    }

    private void Buy(string item, string currency, int price, Action next)
    {
        if (price > 0 && _balance.GetValueOrDefault(currency) < price) { SoakDriver.Say($"op skip {item}"); next(); return; }
        backend.PurchaseItem(Catalog, item, price, currency, r =>
        {
            SoakDriver.Say($"op purchase {item} {r.VirtualCurrency} {r.Balance}");
            _balance[r.VirtualCurrency] = r.Balance;
            next();
        }, e =>
        {
            // The daily gift of a client started again the same day: the backend rightly says it was had.
            if (e.Code == BackendErrorCode.PurchaseLimitReached && price == 0) { SoakDriver.Say($"op limit {item}"); next(); return; }
            Failed("purchase", e, next);
        });
    }

    private void StorePack(string product, Action next)
    {
        Off(async () =>
        {
            _account ??= await store.CreateAccountAsync().ConfigureAwait(false);
            var sheet = await store.BeginAsync(_account, package + "." + product, "en").ConfigureAwait(false);
            var state = await store.AnswerAsync(_account, sheet.PurchaseId, "buy", "card").ConfigureAwait(false);
            return state;
        }, state =>
        {
            if (state.Receipt is null) { SoakDriver.Say($"error store {state.State}-{state.Reason}"); next(); return; }
            backend.RedeemStoreReceipt(state.Receipt, r =>
            {
                SoakDriver.Say($"op receipt {r.ReceiptId} {r.VirtualCurrency} {r.BalanceChange}");
                _balance[r.VirtualCurrency] = r.Balance;
                // Credited: the store may stop delivering it.
                Off(() => store.ConfirmAsync(_account!, state.PurchaseId), _ => next(), e => { SoakDriver.Say("error store-confirm " + e); next(); });
            }, e => Failed("receipt", e, next));
        }, e => { SoakDriver.Say("error store " + e); next(); });
    }

    /// <summary>Runs an outside service's call off the frame thread and hands its outcome back to it.</summary>
    private static void Off<T>(Func<Task<T>> call, Action<T> ok, Action<string> failed)
    {
        var host = GameHost.Current;
        Task.Run(call).ContinueWith(t => host?.Dispatcher.Post(() =>
        {
            if (t.IsCompletedSuccessfully) ok(t.Result);
            else failed(t.Exception?.InnerException is OutsideException oe ? oe.Error.Error : "ConnectionFailed");
        }));
    }

    private void OpenBags(Action next)
    {
        backend.GetUserInventory(inv =>
        {
            var bags = inv.Inventory.Where(i => i.ItemClass == "bag").ToList();
            foreach (var bag in bags) _steps.Enqueue(n => OpenBag(bag, n));
            next();
        }, e => Failed("inventory", e, next));
    }

    private void OpenBag(ItemInstance bag, Action next)
    {
        // The unlock's start is recorded as the bag page does; a bag is opened before its time only with a video watched.
        backend.StartContainerUnlock(bag.ItemInstanceId, _ => WatchVideo(bag, next), e => Failed("bag-unlock", e, next));
    }

    private void WatchVideo(ItemInstance bag, Action next)
    {
        var player = Database.User?.PlayerId ?? "";
        Off(async () =>
        {
            var fill = await ads.LoadAsync(AdApp, AdUnit).ConfigureAwait(false);
            if (!fill.Filled || fill.AdId is null) return null;
            var view = await ads.StartAsync(fill.AdId, player, RewardPlacements.Bag(bag.ItemInstanceId)).ConfigureAwait(false);
            // Watched to its end, as the network times it.
            await Task.Delay(TimeSpan.FromSeconds(view.Seconds + 0.25)).ConfigureAwait(false);
            return (await ads.CompleteAsync(view.ViewId).ConfigureAwait(false)).RewardToken;
        }, token =>
        {
            // The network found no video this time: the bag waits for its time (or the next visit).
            if (token is null) { SoakDriver.Say("op video-no-fill"); next(); return; }
            backend.UnlockContainerInstance(Catalog, bag.ItemInstanceId, token, r =>
            {
                SoakDriver.Say($"op open-bag {bag.ItemId} {r.GrantedItems.Count}");
                next();
            }, e => Failed("open-bag", e, next));
        }, e => { SoakDriver.Say("error video " + e); next(); });
    }
}
