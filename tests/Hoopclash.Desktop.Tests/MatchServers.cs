using Hoopclash.Backend;
using Hoopclash.Backend.Client;
using Hoopclash.Hosting;
using Hoopclash.Relay;

namespace Hoopclash.Desktop.Tests;

/// <summary>
/// A relay and a backend on loopback wired as the server executable wires them (one credential,
/// the backend first, the relay on its port number verifying players and reporting rooms), with a
/// temporary data folder for the games' profiles, and what a test reads back from the backend.
/// </summary>
public sealed class MatchServers : IAsyncDisposable
{
    /// <summary>The beginner attack/defend room's figures in the title data.</summary>
    public const int Cost = 50, WinXp = 25, LoseXp = 6, DrawXp = 12, WinScore = 15;

    private readonly List<string> _relayLog = new();
    private RelayServer? _relay;
    private BackendApp? _backend;
    private BackendServerClient? _serverCalls;

    private MatchServers(string dataDir) => DataDir = dataDir;

    /// <summary>Where the games keep their profiles (HOOPCLASH_DATA_DIR) and the backend its database.</summary>
    public string DataDir { get; }

    /// <summary>The port number of both the relay (UDP) and the backend (TCP).</summary>
    public int Port => _relay!.Port;

    public Uri BackendUrl => new(_backend!.BaseUrl);

    public static async Task<MatchServers> StartAsync()
    {
        var servers = new MatchServers(Path.Combine(Path.GetTempPath(), "hc-e2e-" + Guid.NewGuid().ToString("N")));
        Directory.CreateDirectory(servers.DataDir);
        try
        {
            await servers.Start();
            return servers;
        }
        catch
        {
            await servers.DisposeAsync();
            throw;
        }
    }

    private async Task Start()
    {
        var serverKey = ServerKeys.NewRandom();
        _backend = await BackendApp.StartAsync(new BackendOptions
        {
            Port = 0,
            SqlitePath = Path.Combine(DataDir, "backend.db"),
            ServerKey = serverKey,
        });
        _serverCalls = new BackendServerClient(BackendUrl, serverKey);
        _relay = new RelayServer(GameRelayOptions.Apply(new RelayServerOptions
        {
            AppId = DesktopApp.AppId,
            Port = BackendUrl.Port,
            Logger = line => { lock (_relayLog) _relayLog.Add(line); },
        }, _serverCalls));
        _relay.Start();
    }

    public string RelayLog(int lines = 40)
    {
        lock (_relayLog) return string.Join("\n", _relayLog.TakeLast(lines));
    }

    /// <summary>The backend's record of a profile's player, signed in with that profile's device id.</summary>
    public async Task<Backend.Client.CombinedInfo> Record(string profile)
    {
        var deviceId = (await File.ReadAllTextAsync(Path.Combine(DataDir, "Hoopclash", "profiles", profile, "device-id"))).Trim();
        using var client = new BackendClient(BackendUrl);
        var login = await client.LoginWithDeviceIdAsync(new LoginWithDeviceIdRequest(deviceId, false, Backend.Client.InfoRequest.All));
        Assert.False(login.NewlyCreated);
        return login.InfoResultPayload;
    }

    /// <summary>The gold a new player starts with.</summary>
    public async Task<int> StartingGold()
    {
        using var fresh = new BackendClient(BackendUrl);
        var login = await fresh.LoginWithDeviceIdAsync(new LoginWithDeviceIdRequest("e2e-reference-" + Guid.NewGuid(), true, Backend.Client.InfoRequest.All));
        return login.InfoResultPayload.Balances!["GO"];
    }

    public static int Stat(Backend.Client.CombinedInfo info, string name) => info.Statistics!.FirstOrDefault(s => s.Name == name)?.Value ?? 0;

    public async ValueTask DisposeAsync()
    {
        _relay?.Dispose();
        _serverCalls?.Dispose();
        if (_backend != null) await _backend.DisposeAsync();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
