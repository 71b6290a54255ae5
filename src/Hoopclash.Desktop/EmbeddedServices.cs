using Hoopclash.Backend;
using Hoopclash.Backend.Client;
using Hoopclash.Hosting;
using Hoopclash.Outside;
using Hoopclash.Relay;

namespace Hoopclash.Desktop;

/// <summary>
/// The relay, the backend and the outside services (social network, platform game services, the
/// store and the ad network) inside the game process, on loopback, for a game started without --server. Their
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
    /// <summary>The social network, the platform game services, the store and the ad network.</summary>
    public Uri OutsideUrl => Outside.Url;

    public RelayServer Relay { get; }
    public BackendApp Backend { get; }
    public int RelayPort => Relay.Port;
    public Uri BackendUrl => new(Backend.BaseUrl);

    public static async Task<EmbeddedServices> StartAsync(string dataFolder, string appId)
    {
        Directory.CreateDirectory(dataFolder);
        var serverKey = ServerKeys.NewRandom();
        // The outside services keep their keys with their accounts: an installation's tokens outlive a restart.
        var outside = await OutsideApp.StartAsync(new OutsideOptions
        {
            Host = "127.0.0.1",
            Port = 0,
            SqlitePath = Path.Combine(dataFolder, "outside.db"),
        }.FromEnvironment()).ConfigureAwait(false);
        BackendApp backend;
        try
        {
            // A game on its own machine: the server credential lives only as long as this process. Receipts and
            // reward tokens are checked with the keys the store and the ad network publish.
            backend = await BackendApp.StartAsync(new BackendOptions
            {
                Host = "127.0.0.1",
                Port = 0,
                SqlitePath = Path.Combine(dataFolder, "backend.db"),
                ServerKey = serverKey,
            }.UseIdentityServices(outside.Url, OutsideOptions.GameAppId, outside.SocialApps[OutsideOptions.GameAppId], outside.PlatformClients[OutsideOptions.GameAppId])
             .UseStoreAndAds(outside.StorePublicKey, outside.AdNetworkPublicKey)).ConfigureAwait(false);
        }
        catch
        {
            await outside.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        var serverCalls = new BackendServerClient(new Uri(backend.BaseUrl), serverKey);
        try
        {
            // The backend already answers, so no player reaches the relay before it can be verified.
            var relay = new RelayServer(GameRelayOptions.Apply(new RelayServerOptions
            {
                Address = "127.0.0.1",
                Port = 0,
                AppId = appId,
                Logger = line => Engine.Log.Info("relay: " + line),
            }, serverCalls));
            relay.Start();
            return new EmbeddedServices(relay, backend, serverCalls, outside);
        }
        catch
        {
            serverCalls.Dispose();
            await backend.DisposeAsync().ConfigureAwait(false);
            await outside.DisposeAsync().ConfigureAwait(false);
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
