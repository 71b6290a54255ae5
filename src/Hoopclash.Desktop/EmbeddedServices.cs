using Hoopclash.Backend;
using Hoopclash.Backend.Client;
using Hoopclash.Hosting;
using Hoopclash.Relay;

namespace Hoopclash.Desktop;

/// <summary>
/// The relay and the backend inside the game process, on loopback, for a game started without
/// --server. The backend's SQLite file lives in the user's data folder, so progress is kept. The
/// relay verifies players and reports rooms as a hosted one does, with a server credential made
/// for this run only.
/// </summary>
public sealed class EmbeddedServices : IAsyncDisposable
{
    private readonly BackendServerClient _serverCalls;

    private EmbeddedServices(RelayServer relay, BackendApp backend, BackendServerClient serverCalls)
    {
        Relay = relay;
        Backend = backend;
        _serverCalls = serverCalls;
    }

    public RelayServer Relay { get; }
    public BackendApp Backend { get; }
    public int RelayPort => Relay.Port;
    public Uri BackendUrl => new(Backend.BaseUrl);

    public static async Task<EmbeddedServices> StartAsync(string dataFolder, string appId)
    {
        Directory.CreateDirectory(dataFolder);
        var serverKey = ServerKeys.NewRandom();
        // A game on its own machine: the credential and signing secrets live only as long as this process.
        var backend = await BackendApp.StartAsync(new BackendOptions
        {
            Host = "127.0.0.1",
            Port = 0,
            SqlitePath = Path.Combine(dataFolder, "backend.db"),
            ServerKey = serverKey,
            StandinSecret = ServerKeys.NewRandom(),
            StoreSecret = ServerKeys.NewRandom(),
            // Loopback only, for this player alone: the stand-ins take the outside services' part.
            EnableStandins = true,
        }).ConfigureAwait(false);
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
            return new EmbeddedServices(relay, backend, serverCalls);
        }
        catch
        {
            serverCalls.Dispose();
            await backend.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        // The relay first: its last reports still reach the backend.
        Relay.Dispose();
        _serverCalls.Dispose();
        await Backend.DisposeAsync().ConfigureAwait(false);
    }
}
