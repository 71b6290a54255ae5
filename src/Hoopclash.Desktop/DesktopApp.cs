using System.Runtime.InteropServices;
using Hoopclash.Desktop.Demo;
using Hoopclash.Engine;
using Hoopclash.Engine.Raylib;
using Hoopclash.Platform;

namespace Hoopclash.Desktop;

/// <summary>Starts the desktop game: reads the command line, connects the services, builds the scenes, runs the loop.</summary>
public static class DesktopApp
{
    public const string AppId = "hoopclash";
    /// <summary>The game's app at the social network and its client id at the platform game services.</summary>
    public const string IdentityAppId = Outside.OutsideOptions.GameAppId;
    public const int DefaultServerPort = 5055;
    /// <summary>The game's package at the store.</summary>
    public const string StorePackage = "com.hoopclash";

    public static int Run(string[] args)
    {
        var options = DesktopOptions.Parse(args);
        var startup = options.BenchStartup ? new StartupBench() : null;
        startup?.Mark("main");
        if (options.ShowHelp) { Console.WriteLine(DesktopOptions.Usage); return 0; }
        if (options.Error != null)
        {
            Console.Error.WriteLine(options.Error);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        (int mode, string league)? quick = null;
        if (options.QuickMode != null)
        {
            if (!GameLaunch.TryParseMode(options.QuickMode, out var mode) || !GameLaunch.IsLeague(options.QuickLeague ?? ""))
            {
                Console.Error.WriteLine($"--quick needs a mode (shooting_race or attack_defend) and a league ({string.Join(", ", GameData.Leagues)}).");
                return 2;
            }
            quick = (mode, options.QuickLeague!);
        }

        var platform = new PlatformOptions
        {
            Headless = options.Headless,
            ScreenshotPath = options.ScreenshotPath,
            Frames = options.Frames,
            Fast = options.Fast,
            BenchSeconds = options.BenchSeconds,
            BenchWarmupSeconds = options.BenchAfter,
            Width = options.Width,
            Height = options.Height,
            Title = "Hoopclash",
        };

        GameDataFolder.Apply();
        DataPaths.Configure(options.Profile);
        if (options.Demo) return RunDemo(platform);
        // The launcher leads to the menu: its scene's pictures and sounds are begun now, beside the services' start.
        if (options.Scene == null) GameScenes.StartPreparingMain();

        EmbeddedServices? embedded = null;
        Task<EmbeddedServices>? starting = null;
        try
        {
            string relayHost;
            int relayPort;
            Uri backendUrl;
            Uri identityUrl;
            if (options.ServerHost != null)
            {
                relayHost = options.ServerHost;
                relayPort = options.ServerPort ?? DefaultServerPort;
                backendUrl = new UriBuilder("http", relayHost, relayPort).Uri;
                // A server started with --standins serves the social network, the platform game services, the store and
                // the ad network on the next port.
                identityUrl = new UriBuilder("http", relayHost, relayPort + 1).Uri;
            }
            else
            {
                var dataFolder = Path.GetDirectoryName(DataPaths.ProfilesRoot)!;
                // The services start on another thread while the window opens and the launcher is built: their
                // ports are chosen now, and the launcher's sign-in (the first call to them) waits until they answer.
                var ports = EmbeddedServices.Ports.Choose();
                starting = Task.Run(() => EmbeddedServices.StartAsync(dataFolder, AppId, ports, startup == null ? null : startup.Mark));
                // The sign-in's JSON code is compiled beside the services' start rather than after it, in the sign-in.
                _ = Task.Run(BackendAdapter.WarmUpAsync);
                relayHost = "127.0.0.1";
                relayPort = ports.Relay;
                backendUrl = ports.BackendUrl;
                identityUrl = ports.OutsideUrl;
            }

            using var host = new GameHost();
            using var signals = QuitOnSignals(host);
            var servicesFailed = false;
            starting?.ContinueWith(t =>
            {
                if (t.IsCompletedSuccessfully)
                {
                    startup?.Mark("services");
                    // The launcher's sign-in waits for this: its frame loop is woken rather than left to its next tick.
                    host.Dispatcher.Post(static () => { });
                    return;
                }
                Console.Error.WriteLine("Hoopclash could not start its services: " + t.Exception?.GetBaseException().Message);
                servicesFailed = true;
                host.Quit();
            }, TaskScheduler.Default);
            // A scene opened straight from the command line has no launcher to wait in.
            if (options.Scene != null && starting != null) embedded = starting.GetAwaiter().GetResult();
            if (host.GetSystem<UiSystem>() == null) host.AddSystem(new UiSystem());
            using var backend = new BackendAdapter(backendUrl);
            // The sign-in finds a connection open: it is made as soon as the services answer.
            starting?.ContinueWith(t => { if (t.IsCompletedSuccessfully) _ = backend.Client.ConnectAsync(); }, TaskScheduler.Default);
            using var relay = new RelayClientAdapter(host, new RelaySettings { Host = relayHost, Port = relayPort, AppId = AppId });
            // Notifications due while the game was closed are shown at the next start.
            var notifications = new DesktopNotificationFacility(DataPaths.ProfileFolder, desktop: new NotifySendNotifier());
            notifications.Attach(host);
            using var social = new SocialNetworkAdapter(new Outside.Client.SocialClient(identityUrl), IdentityAppId,
                sessionFile: Path.Combine(DataPaths.ProfileFolder, SocialNetworkAdapter.SessionFileName));
            social.Prompt = new SocialLoginPanel(social);
            // Scripted runs log in to the network with the command line's account instead of its panel.
            if (options.SocialUser != null && options.SocialPassword != null) social.Scripted = new SocialCredentials(options.SocialUser, options.SocialPassword);
            // The player's own picture is asked for by its full address on the network's graph host.
            Database.facebookManager.graphHost = identityUrl.ToString().TrimEnd('/') + "/";
            using var platformSignIn = new PlatformGameServicesAdapter(new Outside.Client.PlatformClient(identityUrl), IdentityAppId,
                Path.Combine(DataPaths.ProfileFolder, PlatformGameServicesAdapter.AccountFileName), new PlatformSignInSheet());
            // The store and the ad network are outside services at the same address; each draws its own sheet or video.
            using var store = new StoreAdapter(new Outside.Client.StoreClient(identityUrl), StorePackage,
                Path.Combine(DataPaths.ProfileFolder, StoreAdapter.AccountFileName), new StorePurchaseSheet(), () => Localization.GetPath(Localization.CurrentLanguage));
            using var ads = new AdNetworkAdapter(new Outside.Client.AdNetworkClient(identityUrl), new RewardedVideoOverlay());
            // Presence, invitations and their push messages: one realtime connection, signed in as the social session.
            using var realtime = new RealtimeServices(identityUrl, DataPaths.ProfileFolder, () => social.AccessToken?.TokenString);
            var services = new GameServices(relay, backend)
            {
                Notifications = notifications, Desktop = new BrowserDesktop(), Social = social, PlatformSignIn = platformSignIn,
                Store = store, Ads = ads,
                Realtime = realtime.Database, Push = realtime.Push, Functions = realtime.Functions,
                Ready = starting,
            };
            Database.LocalNicknameChanged += name =>
            {
                // The relay takes both from the backend at the next hello; a connected relay refuses renames.
                if (relay.IsConnected) return;
                relay.NickName = name;
                relay.UserId = Database.User?.PlayerId ?? "";
            };

            GameScenes.Register(host.Scenes, new GameLaunch
            {
                Quick = quick,
                Autoplay = options.Autoplay,
                ExitAfterMatch = options.ExitAfterMatch,
                AiMatchTime = options.AiWait,
                Harness = options.Harness,
                ServerAddress = options.ServerHost == null ? null : relayHost.Contains(':') ? $"[{relayHost}]:{relayPort}" : $"{relayHost}:{relayPort}",
                Matches = options.Matches,
                StartPage = options.StartPage == null ? null : PageCatalog.Names[options.StartPage],
                Login = options.Login,
            }, services);
            if (options.Soak) SoakOrders(host, services, identityUrl);
            if (options.Scene != null) host.Scenes.LoadSceneImmediate(options.Scene);
            else host.Scenes.LoadSceneImmediate(Launcher.LauncherIndex);
            Func<bool> onCourt = () => GameManager.Instance is { } gm && gm.players.Count >= 2 && gm.gameplay is { ActiveInHierarchy: true };
            if (options.BenchSeconds != null && quick != null)
            {
                // A match benchmark counts only once both players are on court, then measures the floor alone.
                platform.BenchReady = onCourt;
                platform.BenchBaseline = FloorBaselineScene.Enter;
            }
            if (options.InMatch) platform.FramesFrom = onCourt;
            if (startup != null)
            {
                startup.Mark("game built");
                // The menu scene's build: from the launcher's end to the built scene (its first frame is "menu scene").
                host.Scenes.SceneUnloaded += s => { if (s.BuildIndex == Launcher.LauncherIndex) startup.Mark("menu build starts"); };
                host.Scenes.SceneLoaded += s => { if (s.BuildIndex == GameScenes.MainIndex) startup.Mark("menu built"); };
                RaylibPlatform.WindowReady += (_, _) => startup.Mark("window");
                platform.ExitWhen = () => startup.Usable(host);
            }
            var code = RaylibPlatform.Run(host, platform);
            if (servicesFailed) return 1;
            if (relay.IsConnected) relay.Disconnect();
            if ((options.ExitAfterMatch && GameScenes.LastResult == null || GameScenes.QuickStartRefused) && code == 0) code = 3;
            return code;
        }
        catch (Exception e) when (e is HttpRequestException or System.Net.Sockets.SocketException or IOException)
        {
            Console.Error.WriteLine("Hoopclash could not start its services: " + e.Message);
            return 1;
        }
        finally
        {
            // A start still under way is waited for, so nothing it opened outlives the run; its failure was already told.
            if (starting != null)
            {
                try { embedded = starting.GetAwaiter().GetResult(); }
                catch (Exception) { }
            }
            embedded?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// Ctrl+C, a closing terminal or a service stop end the frame loop as a window close does, so
    /// the relay is left and the embedded services shut down. Without this the embedded backend's
    /// host takes the signal for itself and the game went on running.
    /// </summary>
    private static IDisposable QuitOnSignals(GameHost host)
    {
        var registrations = new List<IDisposable>();
        var received = 0;
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGQUIT, PosixSignal.SIGHUP })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    // A second signal while the first is still being served ends the process the usual way.
                    if (Interlocked.Increment(ref received) > 1) return;
                    context.Cancel = true;
                    Log.Info("DesktopApp " + context.Signal + " received, quitting");
                    host.Quit();
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
        return new Registrations(registrations);
    }

    private sealed class Registrations(List<IDisposable> items) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in items) r.Dispose();
        }
    }

    /// <summary>A --soak client takes its orders in the main scene; it pays at the store and watches videos as a player taps through them.</summary>
    private static void SoakOrders(GameHost host, GameServices services, Uri outsideUrl)
    {
        var shop = new Soak.SoakShop(services.Backend!, new Outside.Client.StoreClient(outsideUrl), new Outside.Client.AdNetworkClient(outsideUrl), StorePackage);
        host.Scenes.SceneLoaded += scene =>
        {
            if (scene.Name == GameScenes.Main) Soak.SoakDriver.Create(services.Backend!, services.Relay, shop, Console.In);
        };
    }

    private static int RunDemo(PlatformOptions platform)
    {
        using var host = new GameHost();
        if (host.GetSystem<UiSystem>() == null) host.AddSystem(new UiSystem());
        var demo = DemoCourt.Build();
        DemoHud.Build(demo.Ball);
        return RaylibPlatform.Run(host, platform);
    }
}
