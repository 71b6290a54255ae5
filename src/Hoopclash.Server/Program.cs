using System.Net;
using Hoopclash.Backend;
using Hoopclash.Backend.Client;
using Hoopclash.Hosting;
using Hoopclash.Outside;
using Hoopclash.Relay;

namespace Hoopclash.Server;

/// <summary>
/// Hosts the relay (UDP) and the backend (HTTP) for many players. Both listen on the same port
/// number (UDP for the relay, TCP for the backend), so a game needs only HOST:PORT. The relay
/// verifies every player with this backend and reports its rooms to it.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        ServerOptions options;
        try
        {
            options = ServerOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(ServerOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(ServerOptions.Usage);
            return 0;
        }

        if (options.RelayOnly) return await RelayOnlyNode.RunAsync(options);

        var backendOptions = new BackendOptions
        {
            Host = options.Address,
            Port = options.Port,
            SqlitePath = options.SqlitePath ?? Path.Combine(AppContext.BaseDirectory, "data", "backend.db"),
            PostgresConnectionString = options.PostgresConnectionString,
            ImportContent = options.ImportContent,
        }.FromEnvironment();
        // Configuration is checked before anything listens; what is wrong is one line and a non-zero exit.
        if ((backendOptions.WeakSecret() ?? backendOptions.Problem() ?? PortTaken(options.Address, options.Port)) is { } problem)
            return Fail(problem);
        // A node of several shares its secrets with the others: one made up here would be this process's alone.
        if (options.BackendOnly && backendOptions.ServerKey == null)
            return Fail($"a backend node of several needs the shared server credential in {BackendOptions.ServerKeyVariable}");
        if (backendOptions.ServerKey == null)
        {
            // Our own relay must reach the backend's server calls; a key of this process alone lets it and nobody else.
            backendOptions.ServerKey = ServerKeys.NewRandom();
            Console.WriteLine($"backend: no {BackendOptions.ServerKeyVariable} set; only this process's own relay can make server-to-server calls");
        }

        // The backend first and the relay on its port number after: a relay that listens only once the backend
        // answers never turns players away for want of a verifier, and never holds reports for a backend not there yet.
        // The outside identity services first, so the backend checks sign-ins with them from its first call.
        OutsideApp? outside = null;
        if (options.Standins)
        {
            try
            {
                outside = await OutsideApp.StartAsync(new OutsideOptions
                {
                    Host = options.Address,
                    Port = options.StandinsPort ?? (options.Port == 0 ? 0 : options.Port + 1),
                    SqlitePath = options.StandinsSqlitePath ?? Path.Combine(AppContext.BaseDirectory, "data", "outside.db"),
                }.FromEnvironment());
            }
            catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or Microsoft.Data.Sqlite.SqliteException or UnauthorizedAccessException)
            {
                return Fail($"the outside services cannot start: {e.Message}");
            }
            var loopback = LoopbackUrl(options.Address, outside.Url.Port);
            backendOptions.UseIdentityServices(loopback, OutsideOptions.GameAppId, outside.SocialApps[OutsideOptions.GameAppId], outside.PlatformClients[OutsideOptions.GameAppId]);
            // The store's receipts and the ad network's reward tokens are checked with the keys they publish.
            backendOptions.StorePublicKey ??= outside.StorePublicKey;
            backendOptions.AdNetworkPublicKey ??= outside.AdNetworkPublicKey;
        }
        await using var outsideServices = outside;

        // The relay listens on the backend's port number over UDP. A port left to the system (--port 0) is free for
        // TCP, not always for UDP: then the backend is started again on another.
        BackendApp started;
        BackendServerClient? calls = null;
        RelayServer? relayServer = null;
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                started = await BackendApp.StartAsync(backendOptions);
            }
            catch (BackendStartException e)
            {
                return Fail(e.Message);
            }
            if (options.BackendOnly) break;
            var relayPort = new Uri(started.BaseUrl).Port;
            calls = new BackendServerClient(LoopbackUrl(options.Address, relayPort), backendOptions.ServerKey);
            relayServer = GameRelay(options, relayPort, calls);
            // One scrape of this node shows both: the relay's series join the backend's on its /metrics.
            RelayMetrics.Register(relayServer, started.Metrics.Registry);
            try
            {
                relayServer.Start();
                break;
            }
            catch (Exception e) when (e is InvalidOperationException or System.Net.Sockets.SocketException)
            {
                relayServer.Dispose();
                calls.Dispose();
                await started.DisposeAsync();
                if (options.Port != 0 || attempt == PortTries)
                {
                    Console.Error.WriteLine($"relay: could not listen: {e.Message}");
                    return 1;
                }
            }
        }
        await using var backend = started;
        if (options.BackendOnly)
        {
            Console.WriteLine($"Hoopclash backend node: {backend.BaseUrl} ({(backendOptions.PostgresConnectionString != null ? "PostgreSQL" : "SQLite " + backendOptions.SqlitePath)})");
            if (outside != null) Console.WriteLine($"outside services (social network, platform game services, store, ad network): {outside.BaseUrl}");
            await WaitForStopAsync();
            Console.WriteLine("Hoopclash backend node stopped.");
            return 0;
        }
        using var serverCalls = calls!;
        using var relay = relayServer!;
        Console.WriteLine($"Hoopclash server: relay udp://{options.Address}:{relay.Port} app '{options.AppId}', backend {backend.BaseUrl} ({(backendOptions.PostgresConnectionString != null ? "PostgreSQL" : "SQLite " + backendOptions.SqlitePath)})");
        if (outside != null) Console.WriteLine($"outside services (social network, platform game services, store, ad network, realtime database and push, cloud functions): {outside.BaseUrl}");
        // Given the host players reach it by, the relay joins the backend's directory of nodes; without one the
        // game keeps the relay it is configured with, as a single node always did.
        await using var registration = options.PublicHost is { } publicHost
            ? RelayNodeRegistration.For(relay, serverCalls, new RelayNode(options.NodeId ?? RelayNode.NewId(), publicHost, relay.Port, options.RelayCapacity), line => Console.WriteLine("relay: " + line))
            : null;
        registration?.Start();
        await WaitForStopAsync();
        if (registration != null) await registration.StopAsync();
        // Before the backend goes: the relay's last reports (rooms closed by the stop) still reach it.
        relay.Stop();
        Console.WriteLine("Hoopclash server stopped.");
        return 0;
    }

    /// <summary>Until SIGINT, SIGTERM or the process's exit.</summary>
    internal static async Task WaitForStopAsync()
    {
        Console.WriteLine("Press Ctrl+C to stop.");
        var stop = new TaskCompletionSource();
        // Our own handlers for SIGINT and SIGTERM: the web host's console lifetime would otherwise
        // take them for itself and the relay would keep running.
        using var sigint = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, ctx => { ctx.Cancel = true; stop.TrySetResult(); });
        using var sigterm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; stop.TrySetResult(); });
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.TrySetResult();
        await stop.Task;
    }

    /// <summary>Ports a node left to the system (--port 0) tries when the twin protocol's port is taken.</summary>
    internal const int PortTries = 8;

    /// <summary>The game's relay on <paramref name="port"/>, its logs on the console, its checks asked of the backend.</summary>
    internal static RelayServer GameRelay(ServerOptions options, int port, BackendServerClient calls) =>
        new(GameRelayOptions.Apply(new RelayServerOptions
        {
            Address = options.Address,
            Port = port,
            AppId = options.AppId,
            Logger = line => Console.WriteLine("relay: " + line),
        }, calls));

    internal static int Fail(string problem)
    {
        Console.Error.WriteLine($"Hoopclash server cannot start: {problem}");
        return 1;
    }

    /// <summary>Whether the UDP or TCP port is already taken on the address (a fixed port only; 0 picks a free one).</summary>
    internal static string? PortTaken(string address, int port)
    {
        if (port == 0 || !IPAddress.TryParse(address, out var ip)) return null;
        foreach (var type in new[] { System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.SocketType.Stream })
        {
            var protocol = type == System.Net.Sockets.SocketType.Dgram ? System.Net.Sockets.ProtocolType.Udp : System.Net.Sockets.ProtocolType.Tcp;
            using var probe = new System.Net.Sockets.Socket(ip.AddressFamily, type, protocol);
            try { probe.Bind(new IPEndPoint(ip, port)); }
            catch (System.Net.Sockets.SocketException e)
            {
                return $"{(protocol == System.Net.Sockets.ProtocolType.Udp ? "UDP" : "TCP")} port {address}:{port} cannot be used: {e.Message}";
            }
        }
        return null;
    }

    /// <summary>Where this process reaches its own backend: loopback when it listens on every address.</summary>
    internal static Uri LoopbackUrl(string address, int port)
    {
        var ip = IPAddress.Parse(address);
        if (ip.Equals(IPAddress.Any)) ip = IPAddress.Loopback;
        else if (ip.Equals(IPAddress.IPv6Any)) ip = IPAddress.IPv6Loopback;
        return new UriBuilder("http", ip.ToString(), port).Uri;
    }
}

public sealed class ServerOptions
{
    public const string Usage =
        "Hoopclash.Server [--address 127.0.0.1] [--port 5055] [--app-id hoopclash] [--sqlite FILE] [--pg CONNECTION] [--import-content]\n" +
        "                 [--standins [--standins-port PORT] [--standins-sqlite FILE]]\n" +
        "  --standins also serves the social network, the platform game services, the store, the ad network, the realtime\n" +
        "    database with push messaging and the cloud functions\n" +
        "    (on PORT, by default the port after --port; test deployments only, never on a public server;\n" +
        "    several nodes with stand-ins share one --standins-sqlite file, which holds the services' keys)\n" +
        "                 [--backend-only | --relay-only --backend-url URL] [--public-host HOST [--node-id ID] [--relay-capacity N]]\n" +
        "  --backend-only serves the backend alone (one of several nodes sharing --pg; needs HOOPCLASH_SERVER_KEY)\n" +
        "  --relay-only serves the relay alone for the backend at URL (needs the same HOOPCLASH_SERVER_KEY)\n" +
        "  --public-host is the host players reach this relay by; with it the relay registers in the backend's directory\n" +
        "    of relay nodes (required with --relay-only) and takes up to N players (default 5000) before new rooms go elsewhere\n" +
        "  /metrics (Prometheus text) answers on the backend's port, and on a relay node's port over TCP: to callers on\n" +
        "    this machine, and to others presenting HOOPCLASH_METRICS_KEY as a bearer token\n" +
        "  secrets come from the environment: HOOPCLASH_SERVER_KEY; HOOPCLASH_BACKEND_PG for PostgreSQL;\n" +
        "    the store's and the ad network's public keys: HOOPCLASH_STORE_PUBLIC_KEY, HOOPCLASH_ADS_PUBLIC_KEY;\n" +
        "    without --standins the outside services are HOOPCLASH_SOCIAL_URL, _APP_ID, _APP_SECRET and\n" +
        "    HOOPCLASH_PLATFORM_URL, _CLIENT_ID, _CLIENT_SECRET (unset: those logins are refused)";

    public string Address { get; private set; } = "127.0.0.1";
    public int Port { get; private set; } = 5055;
    public string AppId { get; private set; } = "hoopclash";
    public string? SqlitePath { get; private set; }
    public string? PostgresConnectionString { get; private set; }
    public bool ImportContent { get; private set; }
    public bool Standins { get; private set; }
    public int? StandinsPort { get; private set; }
    public string? StandinsSqlitePath { get; private set; }
    public bool Help { get; private set; }
    public bool BackendOnly { get; private set; }
    public bool RelayOnly { get; private set; }
    public Uri? BackendUrl { get; private set; }
    public string? PublicHost { get; private set; }
    public string? NodeId { get; private set; }
    public int RelayCapacity { get; private set; } = 5000;

    public static ServerOptions Parse(string[] args)
    {
        var o = new ServerOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--address": o.Address = Next(); break;
                case "--port":
                    if (!int.TryParse(Next(), out var p) || p < 0 || p > 65535) throw new ArgumentException("--port must be 0..65535");
                    o.Port = p; break;
                case "--app-id": o.AppId = Next(); break;
                case "--sqlite": o.SqlitePath = Next(); break;
                case "--pg": o.PostgresConnectionString = Next(); break;
                case "--import-content": o.ImportContent = true; break;
                case "--standins": o.Standins = true; break;
                case "--standins-port":
                    if (!int.TryParse(Next(), out var sp) || sp < 0 || sp > 65535) throw new ArgumentException("--standins-port must be 0..65535");
                    o.StandinsPort = sp; break;
                case "--standins-sqlite": o.StandinsSqlitePath = Next(); break;
                case "--backend-only": o.BackendOnly = true; break;
                case "--relay-only": o.RelayOnly = true; break;
                case "--backend-url":
                    if (!Uri.TryCreate(Next(), UriKind.Absolute, out var bu) || bu.Scheme is not ("http" or "https")) throw new ArgumentException("--backend-url must be an http(s) URL");
                    o.BackendUrl = bu; break;
                case "--public-host": o.PublicHost = Next(); break;
                case "--node-id":
                    o.NodeId = Next();
                    if (o.NodeId.Length is 0 or > 64 || !o.NodeId.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_'))
                        throw new ArgumentException("--node-id is 1 to 64 letters, digits, '.', '-' or '_'");
                    break;
                case "--relay-capacity":
                    if (!int.TryParse(Next(), out var cap) || cap < 1) throw new ArgumentException("--relay-capacity must be a positive number of players");
                    o.RelayCapacity = cap; break;
                case "-h": case "--help": o.Help = true; break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        if (o.BackendOnly && o.RelayOnly) throw new ArgumentException("--backend-only and --relay-only exclude each other");
        if (o.RelayOnly && o.BackendUrl == null) throw new ArgumentException("--relay-only needs --backend-url");
        if (o.RelayOnly && o.Standins) throw new ArgumentException("--standins belongs to a backend node, not to --relay-only");
        if (o.BackendUrl != null && !o.RelayOnly) throw new ArgumentException("--backend-url goes with --relay-only");
        if (o.BackendOnly && o.PublicHost != null) throw new ArgumentException("--public-host names a relay; --backend-only runs none");
        return o;
    }
}
