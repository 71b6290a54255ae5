using Hoopclash.Backend.Client;

namespace Hoopclash.Backend.Tests;

/// <summary>A real backend node on loopback with its own database, plus client helpers.</summary>
public sealed class TestBackend : IAsyncDisposable
{
    public const string ServerKey = "test-server-key";
    private readonly List<IDisposable> _clients = new();

    public BackendApp App { get; private set; } = null!;
    public Uri BaseUrl => new(App.BaseUrl);
    public ManualClock Clock { get; } = new(new DateTimeOffset(2026, 3, 14, 12, 0, 0, TimeSpan.Zero));
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "hoopclash-backend-" + Guid.NewGuid().ToString("N"));

    public static async Task<TestBackend> StartAsync(StoreKind kind, Action<BackendOptions>? configure = null)
    {
        var t = new TestBackend();
        Directory.CreateDirectory(t.Folder);
        var options = new BackendOptions
        {
            Clock = t.Clock, ServerKey = ServerKey, StandinSecret = "standin-secret", StoreSecret = "store-secret",
            RateLimitPermits = 100_000, LoginRateLimitPermits = 100_000, EnableStandins = true,
        };
        await TestDatabase.ConfigureAsync(options, kind, t.Folder);
        configure?.Invoke(options);
        t.App = await BackendApp.StartAsync(options);
        return t;
    }

    public BackendClient NewClient() { var c = new BackendClient(BaseUrl); _clients.Add(c); return c; }
    public BackendServerClient NewServerClient(string key = ServerKey) { var c = new BackendServerClient(BaseUrl, key); _clients.Add(c); return c; }
    public StandinsClient NewStandins() { var c = new StandinsClient(BaseUrl); _clients.Add(c); return c; }

    /// <summary>A client signed in to a new guest account.</summary>
    public async Task<(BackendClient Client, LoginResult Login)> NewPlayerAsync()
    {
        var c = NewClient();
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
        await App.DisposeAsync();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
