using System.Text.Json;
using Hoopclash.Backend;
using Hoopclash.Backend.Client;
using Hoopclash.Relay;

namespace Hoopclash.Hosting.Tests;

/// <summary>One report as the backend stored it.</summary>
public sealed record StoredReport(string ReportId, string Kind, string? LobbyKey, string? PlayerId, IReadOnlyDictionary<string, string> Data);

/// <summary>
/// A real backend on a SQLite file in a temporary folder and a real relay on UDP loopback, wired by
/// <see cref="GameRelayOptions"/> as the game's hosts wire them, plus the bare relay clients a test connects.
/// </summary>
public sealed class LiveServices : IAsyncDisposable
{
    public const string AppId = "hoopclash-hosting-test";
    public const string GameVersion = "v1";
    /// <summary>A stake room of the title data; the tickets' room key and the rooms' lobby-listed key.</summary>
    public const string RoomKey = "attack_defend/beginner";

    private readonly string _dir;
    private readonly List<RelayClient> _clients = new();
    private readonly List<string> _log = new();

    private LiveServices(string dir, BackendApp backend, ManualClock clock, BackendServerClient relayCalls, RelayServer relay)
    {
        _dir = dir; Backend = backend; BackendClock = clock; RelayCalls = relayCalls; Relay = relay;
    }

    public BackendApp Backend { get; }
    /// <summary>The backend's clock: sessions expire when a test moves it.</summary>
    public ManualClock BackendClock { get; }
    /// <summary>The client the relay's verifier and sink use.</summary>
    public BackendServerClient RelayCalls { get; }
    public RelayServer Relay { get; private set; }
    public Uri BackendUrl => new(Backend.BaseUrl);

    /// <summary>The relay's log lines (its own and the verifier's and sink's).</summary>
    public IReadOnlyList<string> Log { get { lock (_log) return _log.ToList(); } }

    /// <param name="relayCalls">How the relay reaches the backend (the backend's url and credential): by default
    /// the right ones; a test gives others to see the relay without its backend.</param>
    public static async Task<LiveServices> StartAsync(Func<Uri, string, BackendServerClient>? relayCalls = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "hc-hosting-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var key = ServerKeys.NewRandom();
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        var backend = await BackendApp.StartAsync(new BackendOptions
        {
            Port = 0,
            SqlitePath = Path.Combine(dir, "backend.db"),
            ServerKey = key,
            Clock = clock,
            RateLimitPermits = 100_000,
            LoginRateLimitPermits = 100_000,
        });
        var url = new Uri(backend.BaseUrl);
        var calls = relayCalls?.Invoke(url, key) ?? new BackendServerClient(url, key);
        var s = new LiveServices(dir, backend, clock, calls, null!);
        s.Relay = new RelayServer(GameRelayOptions.Apply(new RelayServerOptions
        {
            AppId = AppId,
            Port = 0,
            Logger = line => { lock (s._log) s._log.Add(line); },
            Reports = { BatchIntervalMs = 20 },
        }, calls));
        s.Relay.Start();
        return s;
    }

    public async Task<(BackendClient Api, LoginResult Login)> NewPlayerAsync(string? displayName = null)
    {
        var api = new BackendClient(BackendUrl);
        var login = await api.LoginWithDeviceIdAsync(new LoginWithDeviceIdRequest("hosting-" + Guid.NewGuid(), true, null));
        if (displayName != null) await api.UpdateUserTitleDisplayNameAsync(displayName);
        return (api, login);
    }

    /// <summary>A relay client that presents <paramref name="ticket"/> and claims to be someone else (<paramref name="claimedId"/>).</summary>
    public RelayClient Connect(string? ticket, string claimedId = "claimed-id")
    {
        var c = new RelayClient { AuthTicket = ticket, UserId = claimedId, NickName = "Claimed Name", SendRate = 100 };
        _clients.Add(c);
        c.Connect("127.0.0.1", Relay.Port, AppId, GameVersion);
        return c;
    }

    public async Task<RelayClient> ConnectedAsync(string ticket, string claimedId = "claimed-id")
    {
        var c = Connect(ticket, claimedId);
        await UntilAsync(() => c.IsConnectedAndReady || c.State == ClientState.Disconnected, "the relay's answer to a hello");
        Assert.True(c.IsConnectedAndReady, $"refused: {c.DisconnectCause} {c.DisconnectMessage}");
        return c;
    }

    /// <summary>Services every client until the condition holds.</summary>
    public Task UntilAsync(Func<bool> condition, string what, TimeSpan? limit = null) => Wait.UntilAsync(condition, what, Pump, limit);

    /// <summary>Services every client until what the probe (a backend query) answers holds.</summary>
    public Task<T> UntilAsync<T>(Func<Task<T>> probe, Func<T, bool> condition, Func<T, string> what) => Wait.UntilAsync(probe, condition, what, Pump);

    public void Pump()
    {
        foreach (var c in _clients.ToArray()) c.Service();
    }

    /// <summary>A room as the game's stake search opens it: two seats, its room key listed in the lobby.</summary>
    public static RoomOptions StakeRoom(string key = RoomKey) => new()
    {
        MaxPlayers = 2,
        CustomRoomProperties = new Dictionary<string, object?> { [key] = 1 },
        CustomRoomPropertiesForLobby = [key],
        PlayerTtl = 0,
        EmptyRoomTtl = 0,
        CleanupCacheOnLeave = false,
    };

    /// <summary>
    /// What the backend stored of one room, in the relay's time order. Facts of one relay step (a room created and
    /// its creator joined, the last player gone and the room closed) can share a tick; they keep their causal order.
    /// </summary>
    public Task<List<StoredReport>> ReportsOfAsync(string room) =>
        Backend.Context.Store.ReadAsync(s => s.QueryAsync(
            "SELECT report_id, kind, lobby_key, player_id, data FROM room_reports WHERE room = @p0 " +
            "ORDER BY at_ticks, CASE kind WHEN 'created' THEN 0 WHEN 'closed' THEN 2 ELSE 1 END",
            r => new StoredReport(r.GetString(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3),
                r.IsDBNull(4) ? new Dictionary<string, string>() : JsonSerializer.Deserialize<Dictionary<string, string>>(r.GetString(4))!),
            room), CancellationToken.None);

    public Task<List<string>> StoredReportIdsAsync() =>
        Backend.Context.Store.ReadAsync(s => s.QueryAsync("SELECT report_id FROM room_reports ORDER BY report_id", r => r.GetString(0)), CancellationToken.None);

    public async ValueTask DisposeAsync()
    {
        foreach (var c in _clients) c.Dispose();
        Relay.Dispose();
        RelayCalls.Dispose();
        await Backend.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
