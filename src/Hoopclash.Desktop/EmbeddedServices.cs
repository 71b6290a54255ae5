using System.Security.Cryptography;
using Hoopclash.Backend;
using Hoopclash.Relay;

namespace Hoopclash.Desktop;

/// <summary>
/// The relay and the backend inside the game process, on loopback, for a game started without
/// --server. The backend's SQLite file lives in the user's data folder, so progress is kept.
/// </summary>
public sealed class EmbeddedServices : IAsyncDisposable
{
    private EmbeddedServices(RelayServer relay, BackendApp backend)
    {
        Relay = relay;
        Backend = backend;
    }

    public RelayServer Relay { get; }
    public BackendApp Backend { get; }
    public int RelayPort => Relay.Port;
    public Uri BackendUrl => new(Backend.BaseUrl);

    public static async Task<EmbeddedServices> StartAsync(string dataFolder, string appId)
    {
        var relay = new RelayServer(new RelayServerOptions
        {
            Address = "127.0.0.1",
            Port = 0,
            AppId = appId,
            Logger = line => Engine.Log.Info("relay: " + line),
        });
        relay.Start();
        try
        {
            Directory.CreateDirectory(dataFolder);
            var backend = await BackendApp.StartAsync(new BackendOptions
            {
                Host = "127.0.0.1",
                Port = 0,
                SqlitePath = Path.Combine(dataFolder, "backend.db"),
                // A game on its own machine: signing secrets live only as long as this process.
                StandinSecret = Convert.ToHexString(RandomNumberGenerator.GetBytes(32)),
                StoreSecret = Convert.ToHexString(RandomNumberGenerator.GetBytes(32)),
            }).ConfigureAwait(false);
            return new EmbeddedServices(relay, backend);
        }
        catch
        {
            relay.Stop();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        Relay.Stop();
        await Backend.DisposeAsync().ConfigureAwait(false);
    }
}
