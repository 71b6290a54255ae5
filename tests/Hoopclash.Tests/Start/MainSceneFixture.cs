using Hoopclash.Backend;
using Hoopclash.Relay;

namespace Hoopclash.Tests.Start;

/// <summary>
/// The real main scene, headless, against a backend on a SQLite file and a relay on loopback: what the menu
/// page tests share. A test class names its profile, may prepare the backend before the player signs in, and
/// by default waits until the menu is signed in and has its catalogue. A class whose pages take no room may hand in
/// the <see cref="SharedRelay"/> instead of a relay of each test's own.
/// </summary>
public abstract class MainSceneFixture(string profile, SharedRelay? sharedRelay = null) : IAsyncLifetime
{
    protected string Dir { get; } = Path.Combine(Path.GetTempPath(), "hc-" + profile + "-" + Guid.NewGuid().ToString("N"));
    protected RelayServer LoopbackRelay { get; private set; } = null!;
    protected BackendApp BackendHost { get; private set; } = null!;
    protected StartScreenClient Client { get; private set; } = null!;

    /// <summary>The backend's options; its database is always the fixture's own file.</summary>
    protected virtual BackendOptions BackendOptions() => new();
    /// <summary>Runs once the backend listens, before the player signs in.</summary>
    protected virtual Task BeforeSignInAsync() => Task.CompletedTask;
    /// <summary>Runs once the client is built, before it is waited for.</summary>
    protected virtual void ClientBuilt() { }
    protected virtual bool WaitForMenu => true;

    public async Task InitializeAsync()
    {
        if (sharedRelay != null) LoopbackRelay = sharedRelay.Server;
        else
        {
            LoopbackRelay = new RelayServer(new RelayServerOptions { AppId = "hoopclash" });
            LoopbackRelay.Start();
        }
        var options = BackendOptions();
        options.SqlitePath = Path.Combine(Dir, "backend.db");
        BackendHost = await BackendApp.StartAsync(options);
        await BeforeSignInAsync();
        Client = new StartScreenClient(Dir, profile + "-tests", new Uri(BackendHost.BaseUrl), LoopbackRelay.Port, new GameLaunch { AiMatchTime = 1 });
        ClientBuilt();
        if (WaitForMenu) Client.Until(() => Client.Menu.IsReady, "signed in and catalogue loaded");
    }

    public async Task DisposeAsync()
    {
        Client.Dispose();
        if (sharedRelay == null) LoopbackRelay.Stop();
        await BackendHost.DisposeAsync();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
