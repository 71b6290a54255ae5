using Hoopclash.Backend;
using Hoopclash.Backend.Client;
using Hoopclash.Engine;
using Hoopclash.Platform;
using Hoopclash.Outside;
using Hoopclash.Outside.Client;
using Hoopclash.Relay;
using Hoopclash.Tests.Start;

namespace Hoopclash.Tests.Economy;

/// <summary>
/// The main scene headless against a backend (SQLite file), the store and the ad network (outside services
/// with their signing keys) and the shared relay on loopback. The backend and the outside services share a clock that
/// moves only when the test moves it. The game gets either the real store and ad network adapters (the test
/// answers their sheet and plays their video) or the scripted ones a test hands in.
/// </summary>
public sealed class EconomyHost : IAsyncDisposable
{
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "econpages-" + Guid.NewGuid().ToString("N"));
    public readonly SteppedClock Clock = new();
    /// <summary>The shared relay (<see cref="SharedRelay"/>).</summary>
    public RelayServer Relay = null!;
    public OutsideApp Outside = null!;
    public BackendApp Backend = null!;
    public StartScreenClient Client = null!;
    public BackendServerClient Server = null!;
    public DesktopNotificationFacility Notifications = null!;
    public StoreAdapter? RealStore;
    public AdNetworkAdapter? RealAds;
    public readonly AnsweringSheet Sheet = new();
    public readonly ScriptedVideoPlayer Video = new();
    private readonly string _serverKey = "econ-pages-server-key-" + Guid.NewGuid().ToString("N");

    public string StoreAccountFile => Path.Combine(Dir, "store-account.json");

    /// <param name="store">A scripted store, or null for the real store's adapter.</param>
    /// <param name="ads">A scripted ad network, or null for the real network's adapter.</param>
    public static async Task<EconomyHost> StartAsync(SharedRelay relay, IStore? store = null, IAdNetwork? ads = null)
    {
        var h = new EconomyHost();
        Directory.CreateDirectory(h.Dir);
        h.Relay = relay.Server;
        h.Outside = await OutsideApp.StartAsync(new OutsideOptions
        {
            Host = "127.0.0.1", Port = 0, SqlitePath = Path.Combine(h.Dir, "outside.db"), Clock = h.Clock,
            AdLoadDelay = TimeSpan.Zero, AdNoFillRate = 0, AdSeconds = 5,
            // These pages meet the store and the ad network only; the social network's demo accounts (each a
            // password hash to derive) are not made.
            SeedDemoAccounts = false,
        });
        h.Backend = await BackendApp.StartAsync(new BackendOptions
        {
            SqlitePath = Path.Combine(h.Dir, "backend.db"), ServerKey = h._serverKey, Clock = h.Clock,
        }.UseStoreAndAds(h.Outside.StorePublicKey, h.Outside.AdNetworkPublicKey));
        h.Server = new BackendServerClient(new Uri(h.Backend.BaseUrl), h._serverKey);
        Directory.CreateDirectory(Path.Combine(h.Dir, "notify"));
        h.Notifications = new DesktopNotificationFacility(Path.Combine(h.Dir, "notify"));
        if (store == null) store = h.RealStore = h.NewStoreAdapter();
        if (ads == null) ads = h.RealAds = new AdNetworkAdapter(new AdNetworkClient(h.Outside.Url), h.Video);
        h.Client = new StartScreenClient(h.Dir, "econ", new Uri(h.Backend.BaseUrl), h.Relay.Port, new GameLaunch { AiMatchTime = 1 }, store, ads, h.Notifications);
        // The overlay for messages and the loading indication, made by the launcher in a full start.
        Process.Create();
        h.Client.Until(() => h.Client.Menu.IsReady, "signed in and catalogue loaded", 60);
        return h;
    }

    /// <summary>The store's adapter for this device (its account kept in the profile, as a start of the game makes it).</summary>
    public StoreAdapter NewStoreAdapter() =>
        new(new StoreClient(Outside.Url), "com.hoopclash", StoreAccountFile, Sheet, () => "en");

    public UIBox Box => UIBox.Instance!;

    public void Frames(int n) { for (int i = 0; i < n; i++) Client.Host.Step(); }

    public void Until(Func<bool> condition, string what, double seconds = 30) => Client.Until(condition, what, seconds);

    /// <summary>Waits for one backend call made through the game's adapter.</summary>
    public T Call<T>(Action<Action<T>, Action<BackendError>> call, string what)
    {
        T? answer = default;
        BackendError? error = null;
        var done = false;
        call(r => { answer = r; done = true; }, e => { error = e; done = true; });
        Until(() => done, what);
        if (error != null) throw new InvalidOperationException(what + ": " + error.Report);
        return answer!;
    }

    public string PlayerId => Database.User!.PlayerId;

    /// <summary>Diamonds for the signed-in player, added with the server's credential.</summary>
    public void GrantDiamonds(int amount) =>
        Server.AddUserVirtualCurrencyAsync(new ServerAddCurrencyRequest(PlayerId, Database.currencyDiamond, amount, Guid.NewGuid().ToString("N"))).GetAwaiter().GetResult();

    /// <summary>Buys catalogue items with diamonds on the backend and re-reads the inventory, as the shop does.</summary>
    public List<ItemInstance> Buy(params string[] itemIds)
    {
        var bought = new List<ItemInstance>();
        foreach (var id in itemIds)
        {
            var price = Database.CatalogItems?.Catalog.First(i => i.ItemId == id).VirtualCurrencyPrices[Database.currencyDiamond]
                ?? Call<CatalogResult>((ok, err) => Database.Backend.GetCatalogItems("01", ok, err), "catalogue").Catalog.First(i => i.ItemId == id).VirtualCurrencyPrices[Database.currencyDiamond];
            bought.AddRange(Call<PurchaseItemResult>((ok, err) => Database.Backend.PurchaseItem("01", id, price, Database.currencyDiamond, ok, err), "buy " + id).Items);
        }
        var read = false;
        Database.UpdateInventory(false, () => read = true);
        Until(() => read, "inventory re-read");
        return bought;
    }

    public void Open(Pages page)
    {
        Box.ResetTo(Pages.Homepage);
        Frames(1);
        Box.ChangePage(page);
        Frames(3);
    }

    /// <summary>Shows the bag page and waits for its slots and the backend's time.</summary>
    public void OpenBags()
    {
        Open(Pages.LootBag);
        Until(() => Page<Lootboxpage>().slotCurrent != null && Lootboxpage.ServerTicks != null && !LoadingShown, "slots rebuilt and the backend time known");
        Frames(1);
    }

    public static GameObject Find(string name) =>
        GameObject.FindObjectOfType<MenuShell>(true)!.Transform.FindDeep(name)?.GameObject ?? throw new InvalidOperationException(name + " not found");

    /// <summary>A balance as the header shows it ("GO" or "DI").</summary>
    public static string HeaderBalance(string currency) =>
        Find("Header").Transform.FindDeep(currency == Database.currencyGold ? "btn_points" : "btn_tickets")!.FindDeep("Value")!.GameObject.GetComponent<Text>()!.Value;

    public static T Page<T>() where T : Component => GameObject.FindObjectOfType<T>(true)!;

    public bool LoadingShown => Process.Instance?.IsLoadingShown ?? false;
    public bool MessageShown => Process.Instance?.IsMessageShown ?? false;
    public string MessageText => Process.Instance?.labelMessage?.Value ?? "";

    public void DismissMessage()
    {
        Assert.True(MessageShown, "a message is shown");
        Process.Instance!.btnInteract!.Click();
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        RealStore?.Dispose();
        RealAds?.Dispose();
        // The relay is the collection's: it stays up for the next test, with this player gone from it.
        Server.Dispose();
        await Backend.DisposeAsync();
        await Outside.DisposeAsync();
        try { Directory.Delete(Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>An ad network of the test: a video is loaded while <see cref="Fill"/> is set, and the test ends each view.</summary>
public sealed class ScriptedAdNetwork : IAdNetwork
{
    public bool Fill = true;
    public string? AppId, UnitId;
    public int Loads, Shows;
    public (string player, string placement)? Showing;
    public readonly List<(string player, string placement)> Shown = new();
    private bool _loaded;

    public void Initialize(string appId) => AppId = appId;

    public void LoadRewardedVideo(string unitId)
    {
        UnitId = unitId;
        Loads++;
        _loaded = Fill;
    }

    public bool IsRewardedVideoLoaded => _loaded && Fill;

    public void ShowRewardedVideo(string playerId, string placement)
    {
        Shows++;
        _loaded = false;
        Showing = (playerId, placement);
        Shown.Add((playerId, placement));
    }

    /// <summary>Ends the view on screen: watched to the end (a reward with this token, then closed) or closed early.</summary>
    public void End(string? rewardToken)
    {
        Showing = null;
        if (rewardToken != null) Rewarded?.Invoke(rewardToken);
        Closed?.Invoke();
    }

    public event Action<string>? Rewarded;
    public event Action? Closed;
}

/// <summary>
/// A store of the test: each purchase completes at once with the receipt it is given, and stays pending
/// (delivered again by <see cref="Redeliver"/>) until the game confirms it.
/// </summary>
public sealed class ScriptedStore : IStore
{
    public string Receipt = "not-a-store-receipt";
    public IStoreListener? Listener;
    public readonly List<StorePurchase> Pending = new();
    public readonly List<StorePurchase> Confirmed = new();
    public readonly Dictionary<string, string> Prices = new()
    {
        ["points_pack_01"] = "$0.99", ["points_pack_02"] = "$4.99", ["points_pack_03"] = "$9.99", ["points_pack_04"] = "$19.99",
        ["tickets_pack_01"] = "$0.99", ["tickets_pack_02"] = "$4.99", ["tickets_pack_03"] = "$9.99", ["tickets_pack_04"] = "$19.99",
    };
    private int _next;

    public void Initialize(IReadOnlyList<StoreProductDefinition> products, IStoreListener listener)
    {
        Listener = listener;
        IsInitialized = true;
        listener.OnInitialized();
    }

    public bool IsInitialized { get; private set; }

    public StoreProduct? Product(string localId) => Prices.TryGetValue(localId, out var p) ? new StoreProduct(localId, true, p) : null;

    public void Purchase(string localId)
    {
        var purchase = new StorePurchase(localId, "tx-" + (++_next), Receipt);
        if (!Listener!.ProcessPurchase(purchase)) Pending.Add(purchase);
        else Confirmed.Add(purchase);
    }

    public void Redeliver()
    {
        foreach (var p in Pending.ToList()) Listener!.ProcessPurchase(p);
    }

    public void ConfirmPendingPurchase(StorePurchase purchase)
    {
        Pending.Remove(purchase);
        Confirmed.Add(purchase);
    }
}

/// <summary>The store's purchase sheet answered by the test: "buy" with <see cref="PaymentMethod"/>, or "cancel" when it is null.</summary>
public sealed class AnsweringSheet : IStorePurchaseSheet
{
    public string? PaymentMethod = "card";
    public readonly List<StoreSheet> Shown = new();

    public void Show(StoreSheet sheet, string appName, Action<string?> onAnswer)
    {
        Shown.Add(sheet);
        onAnswer(PaymentMethod);
    }
}

/// <summary>The network's video as the test plays it: it ends only when the test says, watched or closed.</summary>
public sealed class ScriptedVideoPlayer : IRewardedVideoPlayer
{
    private Action? _watched, _closed;
    public int Plays;
    public readonly List<bool> Outcomes = new();
    public bool Playing => _closed != null;

    public void Play(AdFill fill, int seconds, Action onWatched, Action onClosed)
    {
        Plays++;
        _watched = onWatched;
        _closed = onClosed;
    }

    public void Rewarded(bool earned) => Outcomes.Add(earned);

    /// <summary>The video plays its length (the shared clock moves by it), then the player closes it.</summary>
    public void WatchToEnd(SteppedClock clock, int seconds = 5)
    {
        clock.Advance(seconds + 0.5);
        var w = _watched;
        _watched = null;
        w?.Invoke();
    }

    public void Close()
    {
        var c = _closed;
        _watched = null;
        _closed = null;
        c?.Invoke();
    }
}
