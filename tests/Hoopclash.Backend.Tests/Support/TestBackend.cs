using Hoopclash.Backend.Client;
using Hoopclash.Outside;
using Hoopclash.Outside.Client;

namespace Hoopclash.Backend.Tests;

/// <summary>
/// A real backend node on loopback with its own database, the outside services it checks sign-ins,
/// store receipts and reward tokens with (on the same clock), plus client helpers.
/// </summary>
public sealed class TestBackend : IAsyncDisposable
{
    public const string ServerKey = "test-server-key";
    public const string AppId = OutsideOptions.GameAppId;
    public const string SocialAppSecret = "social-app-secret";
    public const string PlatformClientSecret = "platform-client-secret";
    /// <summary>Another app of the same network and another game of the same platform.</summary>
    public const string OtherAppId = "other-game";
    private readonly List<IDisposable> _clients = new();

    public BackendApp App { get; private set; } = null!;
    public OutsideApp Outside { get; private set; } = null!;
    public Uri BaseUrl => new(App.BaseUrl);
    public ManualClock Clock { get; } = new(new DateTimeOffset(2026, 3, 14, 12, 0, 0, TimeSpan.Zero));
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "hoopclash-backend-" + Guid.NewGuid().ToString("N"));

    public static async Task<TestBackend> StartAsync(StoreKind kind, Action<BackendOptions>? configure = null)
    {
        var t = new TestBackend();
        Directory.CreateDirectory(t.Folder);
        t.Outside = await OutsideApp.StartAsync(new OutsideOptions
        {
            SqlitePath = Path.Combine(t.Folder, "outside.db"), Clock = t.Clock, SeedDemoAccounts = false,
            SocialApps = new() { [AppId] = SocialAppSecret, [OtherAppId] = "other-app-secret" },
            PlatformClients = new() { [AppId] = PlatformClientSecret, [OtherAppId] = "other-client-secret" },
            // Every load fills at once: the tests decide when a video has played.
            AdLoadDelay = TimeSpan.Zero, AdNoFillRate = 0,
            // Long enough to reach the next day of the reward chain (a spent token offered again), shorter than a session.
            RewardTokenLifetime = TimeSpan.FromHours(20),
        });
        var options = new BackendOptions
        {
            Clock = t.Clock, ServerKey = ServerKey,
            RateLimitPermits = 100_000, LoginRateLimitPermits = 100_000,
        };
        options.UseIdentityServices(t.Outside.Url, AppId, SocialAppSecret, PlatformClientSecret)
            .UseStoreAndAds(t.Outside.StorePublicKey, t.Outside.AdNetworkPublicKey);
        await TestDatabase.ConfigureAsync(options, kind, t.Folder);
        configure?.Invoke(options);
        t.Options = options;
        t.App = await BackendApp.StartAsync(options);
        return t;
    }

    public BackendOptions Options { get; private set; } = null!;
    private readonly List<BackendApp> _otherNodes = new();

    /// <summary>Another backend node on the same database, settings and clock, as a second machine would run it.</summary>
    public async Task<Uri> StartAnotherNodeAsync()
    {
        var node = await BackendApp.StartAsync(Options);
        _otherNodes.Add(node);
        return new Uri(node.BaseUrl);
    }

    public BackendClient NewClient(Uri? node = null) { var c = new BackendClient(node ?? BaseUrl); _clients.Add(c); return c; }
    public BackendServerClient NewServerClient(string key = ServerKey, Uri? node = null) { var c = new BackendServerClient(node ?? BaseUrl, key); _clients.Add(c); return c; }
    public StoreClient NewStore() { var c = new StoreClient(Outside.Url); _clients.Add(c); return c; }
    public AdNetworkClient NewAds() { var c = new AdNetworkClient(Outside.Url); _clients.Add(c); return c; }

    /// <summary>A purchase of a local product through the store's sheet with its approving test card: the signed receipt.</summary>
    public async Task<string> BuyAsync(string localId, StoreAccount? account = null)
    {
        var store = NewStore();
        account ??= await store.CreateAccountAsync();
        var sheet = await store.BeginAsync(account, "com.hoopclash." + localId, "en");
        return (await store.AnswerAsync(account, sheet.PurchaseId, "buy", "card")).Receipt!;
    }

    /// <summary>A rewarded video watched to its end (the clock moved on by its length) for a player and a placement: its reward token.</summary>
    public async Task<string> WatchVideoAsync(string playerId, string placement)
    {
        var ads = NewAds();
        var fill = await ads.LoadAsync("hoopclash-ads", "rewarded");
        var view = await ads.StartAsync(fill.AdId!, playerId, placement);
        Clock.Advance(TimeSpan.FromSeconds(view.Seconds));
        return (await ads.CompleteAsync(view.ViewId)).RewardToken;
    }

    public SocialClient NewSocial() { var c = new SocialClient(Outside.Url); _clients.Add(c); return c; }
    public PlatformClient NewPlatform() { var c = new PlatformClient(Outside.Url); _clients.Add(c); return c; }

    /// <summary>A social network access token for <paramref name="app"/>, signing the user up first when new.</summary>
    public async Task<SocialAccessTokenResult> SocialTokenAsync(string login, string password, string? name = null, string app = AppId)
    {
        var social = NewSocial();
        try { await social.SignUpAsync(login, password, name); }
        catch (OutsideException e) when (e.Status == 409) { }
        return await social.LogInAsync(login, password, app, ["public_profile"]);
    }

    /// <summary>A new device's platform account signed in for <paramref name="game"/>: its server authorisation code.</summary>
    public async Task<PlatformSignInResult> PlatformCodeAsync(string game = AppId)
    {
        var platform = NewPlatform();
        return await platform.SignInAsync(await platform.CreateAccountAsync(null), game);
    }

    /// <summary>A client signed in to a new guest account.</summary>
    public async Task<(BackendClient Client, LoginResult Login)> NewPlayerAsync(Uri? node = null)
    {
        var c = NewClient(node);
        var login = await c.LoginWithDeviceIdAsync(new LoginWithDeviceIdRequest(Guid.NewGuid().ToString(), true, InfoRequest.All));
        return (c, login);
    }

    /// <summary>Sets a balance to exactly <paramref name="target"/> through server grants and client subtracts.</summary>
    public async Task SetBalanceAsync(BackendClient c, string currency, int target)
    {
        var now = (await c.GetUserInventoryAsync()).VirtualCurrency[currency];
        if (now < target) await NewServerClient().AddUserVirtualCurrencyAsync(new ServerAddCurrencyRequest(c.PlayerId!, currency, target - now, Guid.NewGuid().ToString()));
        if (now > target) await c.SubtractUserVirtualCurrencyAsync(new ModifyCurrencyRequest(currency, now - target));
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var c in _clients) c.Dispose();
        foreach (var node in _otherNodes) await node.DisposeAsync();
        await App.DisposeAsync();
        await Outside.DisposeAsync();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
