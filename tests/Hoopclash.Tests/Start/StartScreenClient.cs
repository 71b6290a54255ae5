using System.Diagnostics;
using Hoopclash.Engine;
using Hoopclash.Platform;

namespace Hoopclash.Tests.Start;

/// <summary>
/// One game client with the desktop's main scene, headless, wired to a backend and a relay at the
/// given addresses (which may not be up). The tests own the servers; this owns the client side.
/// </summary>
public sealed class StartScreenClient : IDisposable
{
    public readonly GameHost Host;
    public readonly RelayClientAdapter Relay;
    private readonly BackendAdapter _backend;

    public StartScreenClient(string dataDir, string profile, Uri backendUrl, int relayPort, GameLaunch launch,
        IStore? store = null, IAdNetwork? ads = null, ILocalNotificationFacility? notifications = null)
    {
        Environment.SetEnvironmentVariable("HOOPCLASH_DATA_DIR", dataDir);
        DataPaths.Configure(profile);
        PlayerPrefs.DeleteAll();
        PlayerPrefs.SetInt(Localization.prefsKey, (int)SystemLanguage.English);
        GameEvents.Dispose();
        Database.ResetForTests();
        Host = new GameHost();
        Host.GetSystem<InputSystem>()!.Source = new ScriptedInput();
        _backend = new BackendAdapter(backendUrl);
        Relay = new RelayClientAdapter(Host, new RelaySettings { Host = "127.0.0.1", Port = relayPort, AppId = "hoopclash" });
        Templates.Clear();
        GameScenes.Register(Host.Scenes, launch, new GameServices(Relay, _backend) { Store = store, Ads = ads, Notifications = notifications });
        Host.Scenes.LoadSceneImmediate(GameScenes.Main);
    }

    public MenuShell Menu => GameObject.FindObjectOfType<MenuShell>()!;

    /// <summary>Steps the loop (real time passes between frames) until the condition holds.</summary>
    public void Until(Func<bool> condition, string what, double seconds = 20)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds) throw new TimeoutException(what);
            Host.Step();
            Thread.Sleep(2);
        }
    }

    public void Dispose()
    {
        if (Relay.IsConnected) Relay.Disconnect();
        Host.Dispose();
        Relay.Dispose();
        _backend.Dispose();
        Database.ResetForTests();
        GameScenes.Uninstall();
        GameEvents.Dispose();
    }
}
