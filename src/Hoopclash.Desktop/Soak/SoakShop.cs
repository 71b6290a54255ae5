using System.Security.Cryptography;
using Hoopclash.Backend.Client;
using Hoopclash.Engine;

namespace Hoopclash.Desktop.Soak;

/// <summary>
/// One visit to the shop of a soak client, spending as a player would: a store pack when the gold or
/// the diamonds run low (bought at the store stand-in and credited by the backend against its receipt),
/// the daily gift, a bag or a ball for diamonds, then every bag it holds opened. Each step is one
/// backend call answered on the frame thread; a refusal is reported and the visit goes on.
/// </summary>
public sealed class SoakShop(IGameBackend backend, StandinsClient store, string storeUser)
{
    public const string Catalog = Launcher.CatalogVersion;
    public const int LowGold = 300, LowDiamonds = 40;

    // The store account of this client, with a password of this run (the stand-in registers it at the first purchase).
    private readonly string _storePassword = Convert.ToHexString(RandomNumberGenerator.GetBytes(12));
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
        }, e => Failed("purchase", e, next));
    }

    private void StorePack(string product, Action next)
    {
        var host = GameHost.Current;
        store.PurchaseAsync(product, storeUser, _storePassword).ContinueWith(t =>
        {
            host?.Dispatcher.Post(() =>
            {
                if (!t.IsCompletedSuccessfully)
                {
                    SoakDriver.Say("error store " + (t.Exception?.InnerException is BackendException be ? be.Error.Error : "ConnectionFailed"));
                    next();
                    return;
                }
                var receipt = t.Result;
                backend.RedeemStoreReceipt(receipt.Receipt, r =>
                {
                    SoakDriver.Say($"op receipt {r.ReceiptId} {r.VirtualCurrency} {r.BalanceChange}");
                    _balance[r.VirtualCurrency] = r.Balance;
                    next();
                }, e => Failed("receipt", e, next));
            });
        });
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
        // The unlock's start is recorded first, as the bag page does; a backend that times bags refuses the
        // opening until it is due, which is reported as such.
        backend.StartContainerUnlock(bag.ItemInstanceId, _ => Unlock(bag, next), _ => Unlock(bag, next));
    }

    private void Unlock(ItemInstance bag, Action next)
    {
        backend.UnlockContainerInstance(Catalog, bag.ItemInstanceId, null, r =>
        {
            SoakDriver.Say($"op open-bag {bag.ItemId} {r.GrantedItems.Count}");
            next();
        }, e => Failed("open-bag", e, next));
    }
}
