using Hoopclash.Backend;
using Hoopclash.Backend.Client;
using Hoopclash.Hosting;
using Hoopclash.Outside;
using Hoopclash.Outside.Client;
using Hoopclash.Relay;

namespace Hoopclash.Desktop;

/// <summary>
/// The relay, the backend and the outside services (social network, platform game services, the store,
/// the ad network, the realtime database with push messaging and the cloud functions) inside the game process, on loopback, for a game started without --server. Their
/// SQLite files live in the user's data folder, so progress and accounts are kept. The
/// relay verifies players and reports rooms as a hosted one does, with a server credential made
/// for this run only.
/// </summary>
public sealed class EmbeddedServices : IAsyncDisposable
{
    private readonly BackendServerClient _serverCalls;

    private EmbeddedServices(RelayServer relay, BackendApp backend, BackendServerClient serverCalls, OutsideApp outside)
    {
        Relay = relay;
        Backend = backend;
        Outside = outside;
        _serverCalls = serverCalls;
    }

    public OutsideApp Outside { get; }
    /// <summary>The social network, the platform game services, the store, the ad network, the realtime database with push messaging, and the cloud functions.</summary>
    public Uri OutsideUrl => Outside.Url;

    public RelayServer Relay { get; }
    public BackendApp Backend { get; }
    public int RelayPort => Relay.Port;
    public Uri BackendUrl => new(Backend.BaseUrl);

    /// <summary>The loopback ports one start listens on; 0 lets each service take a free one when it starts.</summary>
    public sealed record Ports(int Outside, int Backend, int Relay)
    {
        public Uri OutsideUrl => new UriBuilder("http", "127.0.0.1", Outside).Uri;
        public Uri BackendUrl => new UriBuilder("http", "127.0.0.1", Backend).Uri;

        /// <summary>
        /// Free loopback ports chosen before the services start, so the game's clients can be made while the
        /// services are still starting on another thread.
        /// </summary>
        public static Ports Choose()
        {
            using var outside = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
            using var backend = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
            using var relay = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
            outside.Start();
            backend.Start();
            return new Ports(((System.Net.IPEndPoint)outside.LocalEndpoint).Port, ((System.Net.IPEndPoint)backend.LocalEndpoint).Port,
                ((System.Net.IPEndPoint)relay.Client.LocalEndPoint!).Port);
        }
    }

    /// <param name="mark">Told each service's name as it answers (the start-up benchmark's steps).</param>
    public static async Task<EmbeddedServices> StartAsync(string dataFolder, string appId, Ports? ports = null, Action<string>? mark = null)
    {
        Directory.CreateDirectory(dataFolder);
        // The backend is given the outside services' address before they listen, so their ports are fixed first.
        ports ??= Ports.Choose();
        var serverKey = ServerKeys.NewRandom();
        // The web stack compiles beside the keys' read (see WebHostWarmUp); the hosts below do not wait for it.
        _ = Task.Run(WebHostWarmUp.RunAsync);
        // The outside services keep their keys with their accounts: an installation's tokens outlive a restart. They
        // are read from that database first, so the backend (which checks receipts, reward tokens and sign-ins with
        // them) starts beside the services' web host instead of after it.
        var keys = await OutsideKeys.LoadAsync(new OutsideOptions
        {
            Host = "127.0.0.1",
            Port = ports.Outside,
            SqlitePath = Path.Combine(dataFolder, "outside.db"),
        }.FromEnvironment()).ConfigureAwait(false);
        mark?.Invoke("outside keys");
        var outsideUrl = ports.OutsideUrl;
        var startingOutside = Task.Run(async () =>
        {
            var app = await OutsideApp.StartAsync(keys).ConfigureAwait(false);
            await AnswersAsync(app.Url, OutsideRoutes.Health, app.DisposeAsync).ConfigureAwait(false);
            mark?.Invoke("outside services");
            return app;
        });
        // A game on its own machine: the server credential lives only as long as this process. Receipts and
        // reward tokens are checked with the keys the store and the ad network publish.
        var startingBackend = Task.Run(async () =>
        {
            var app = await BackendApp.StartAsync(new BackendOptions
            {
                Host = "127.0.0.1",
                Port = ports.Backend,
                SqlitePath = Path.Combine(dataFolder, "backend.db"),
                ServerKey = serverKey,
            }.UseIdentityServices(outsideUrl, OutsideOptions.GameAppId, keys.SocialApps[OutsideOptions.GameAppId], keys.PlatformClients[OutsideOptions.GameAppId])
             .UseStoreAndAds(keys.StorePublicKey, keys.AdNetworkPublicKey)).ConfigureAwait(false);
            await AnswersAsync(new Uri(app.BaseUrl), BackendRoutes.Health, app.DisposeAsync).ConfigureAwait(false);
            mark?.Invoke("backend");
            return app;
        });
        // The relay starts beside them: it knows the backend's address and the server credential already, and no
        // player can reach it before the backend answers (a hello carries a ticket from the backend's sign-in).
        var serverCalls = new BackendServerClient(ports.BackendUrl, serverKey);
        var startingRelay = Task.Run(() =>
        {
            var relay = new RelayServer(GameRelayOptions.Apply(new RelayServerOptions
            {
                Address = "127.0.0.1",
                Port = ports.Relay,
                AppId = appId,
                // One player's loopback relay: one socket, not a manager (and its 5 ms timer thread) per core.
                TransportShards = 1,
                Logger = line => Engine.Log.Info("relay: " + line),
            }, serverCalls));
            try { relay.Start(); }
            catch
            {
                relay.Dispose();
                throw;
            }
            mark?.Invoke("relay");
            return relay;
        });
        try { await Task.WhenAll(startingOutside, startingBackend, startingRelay).ConfigureAwait(false); }
        catch
        {
            // Whichever started is stopped again; the first failure is the one told.
            if (startingRelay.IsCompletedSuccessfully) startingRelay.Result.Dispose();
            serverCalls.Dispose();
            if (startingBackend.IsCompletedSuccessfully) await startingBackend.Result.DisposeAsync().ConfigureAwait(false);
            if (startingOutside.IsCompletedSuccessfully) await startingOutside.Result.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        return new EmbeddedServices(startingRelay.Result, startingBackend.Result, serverCalls, startingOutside.Result);
    }

    /// <summary>
    /// Asks a service that has just started whether it answers. A web host builds its routing tables and its
    /// request path on the first request it serves: that happens here, while the other services are still
    /// starting, instead of in the player's sign-in. A service that does not answer is stopped and its start fails.
    /// </summary>
    private static async Task AnswersAsync(Uri baseUrl, string healthPath, Func<ValueTask> stop)
    {
        try
        {
            using var http = new HttpClient { BaseAddress = baseUrl, Timeout = TimeSpan.FromSeconds(30) };
            using var answer = await http.GetAsync(healthPath).ConfigureAwait(false);
            answer.EnsureSuccessStatusCode();
        }
        catch
        {
            await stop().ConfigureAwait(false);
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        // The relay first: its last reports still reach the backend.
        Relay.Dispose();
        _serverCalls.Dispose();
        await Backend.DisposeAsync().ConfigureAwait(false);
        await Outside.DisposeAsync().ConfigureAwait(false);
    }
}
