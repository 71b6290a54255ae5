using System.Text.RegularExpressions;
using Hoopclash.Backend;
using Hoopclash.Backend.Client;
using Hoopclash.Relay;

namespace Hoopclash.Hosting.Tests;

/// <summary>
/// Two backend nodes on one database and two relay nodes, each its own server process on loopback as operators run
/// them: players signed in on different backend nodes are sent to one relay node for their room key and meet there;
/// every node answers /metrics; a relay node that stops hands its keys to the other.
/// </summary>
public sealed partial class MultiNodeProcessTests : IAsyncLifetime
{
    private const string ServerKey = "multi-node-test-server-key";
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hc-nodes-" + Guid.NewGuid().ToString("N"));
    private readonly List<NodeProcess> _nodes = new();
    private readonly List<IDisposable> _disposables = new();

    [GeneratedRegex(@"Hoopclash backend node: (http://127\.0\.0\.1:\d+/)")]
    private static partial Regex BackendLine();

    [GeneratedRegex(@"Hoopclash relay node ([\w.-]+): udp://127\.0\.0\.1:(\d+)")]
    private static partial Regex RelayLine();

    private Dictionary<string, string?> Environment => new()
    {
        [BackendOptions.ServerKeyVariable] = ServerKey,
        [BackendOptions.PostgresVariable] = null,
        [BackendOptions.MetricsKeyVariable] = null,
    };

    private async Task<Uri> StartBackendAsync()
    {
        var (node, ready) = await NodeProcess.StartAsync(BackendLine(), Environment,
            "--backend-only", "--port", "0", "--sqlite", Path.Combine(_dir, "shared.db"));
        _nodes.Add(node);
        return new Uri(ready.Groups[1].Value);
    }

    private async Task<(NodeProcess Node, string Id, int Port)> StartRelayAsync(string id, Uri backend)
    {
        var (node, ready) = await NodeProcess.StartAsync(RelayLine(), Environment,
            "--relay-only", "--port", "0", "--backend-url", backend.ToString(), "--public-host", "127.0.0.1", "--node-id", id);
        _nodes.Add(node);
        return (node, ready.Groups[1].Value, int.Parse(ready.Groups[2].Value));
    }

    private T Keep<T>(T d) where T : IDisposable { _disposables.Add(d); return d; }

    private async Task<string> ScrapeAsync(Uri node)
    {
        var http = Keep(new HttpClient { BaseAddress = node });
        var answer = await http.GetAsync(BackendRoutes.Metrics);
        Assert.True(answer.IsSuccessStatusCode, $"{node}metrics answered {(int)answer.StatusCode}");
        return await answer.Content.ReadAsStringAsync();
    }

    [Fact]
    public async Task PlayersOnDifferentBackendNodesMeetOnTheRelayNodeOfTheirRoomKey()
    {
        if (!OperatingSystem.IsLinux()) return; // the stops are SIGTERMs
        Directory.CreateDirectory(_dir);
        var backendA = await StartBackendAsync();
        var backendB = await StartBackendAsync();
        var relayA = await StartRelayAsync("relay-a", backendA);
        var relayB = await StartRelayAsync("relay-b", backendB);
        var directory = Keep(new BackendServerClient(backendB, ServerKey));
        await Wait.UntilAsync(() => directory.GetRelayNodesAsync(), r => r.Nodes.Count == 2,
            r => "both relay nodes in the directory, seen from either backend node: " + string.Join(", ", r.Nodes.Select(n => n.NodeId)));

        var players = new List<(BackendClient Api, LoginResult Login)>();
        foreach (var backend in new[] { backendA, backendB })
        {
            var api = Keep(new BackendClient(backend));
            players.Add((api, await api.LoginWithDeviceIdAsync(new LoginWithDeviceIdRequest("nodes-" + Guid.NewGuid(), true, null))));
        }
        var located = await Task.WhenAll(players.Select(p => p.Api.LocateRelayNodeAsync(LiveServices.RoomKey)));
        Assert.Equal(located[0].NodeId, located[1].NodeId);
        var (chosen, other) = located[0].NodeId == relayA.Id ? (relayA, relayB) : (relayB, relayA);
        Assert.Equal((chosen.Id, chosen.Port), (located[0].NodeId!, located[1].Port));

        // Both search as the game does, on the node they were given, and land in one room.
        var clients = players.Select(p => Keep(new RelayClient { AuthTicket = p.Login.SessionTicket, SendRate = 100 })).ToList();
        void Pump() { foreach (var c in clients) c.Service(); }
        foreach (var c in clients) c.Connect("127.0.0.1", located[0].Port, "hoopclash", "v1");
        await Wait.UntilAsync(() => clients.All(c => c.IsConnectedAndReady || c.State == ClientState.Disconnected), "both hellos answered", Pump);
        Assert.All(clients, c => Assert.True(c.IsConnectedAndReady, $"refused: {c.DisconnectCause} {c.DisconnectMessage}"));
        foreach (var c in clients) c.JoinOrCreateRandomRoom(new Dictionary<string, object?> { [LiveServices.RoomKey] = 1 }, 2, LiveServices.StakeRoom());
        await Wait.UntilAsync(() => clients.All(c => c.CurrentRoom?.Players.Count == 2), "both players in one room", Pump);
        Assert.Equal(clients[0].CurrentRoom!.Name, clients[1].CurrentRoom!.Name);
        Assert.Equal([players[0].Login.PlayerId, players[1].Login.PlayerId], clients.Select(c => c.UserId));

        // Every node answers /metrics: the relay node with its rooms and its key's players, the backends with their calls.
        var chosenMetrics = new Uri($"http://127.0.0.1:{chosen.Port}/");
        var relayScrape = await Wait.UntilAsync(() => ScrapeAsync(chosenMetrics),
            s => s.Contains($"hoopclash_relay_room_key_players{{room_key=\"{LiveServices.RoomKey}\"}} 2"), s => "the room key's two players on the relay node's /metrics:\n" + s, Pump);
        Assert.Contains("hoopclash_relay_rooms_open 1", relayScrape);
        Assert.Contains("hoopclash_relay_players_connected 2", relayScrape);
        Assert.Contains("hoopclash_relay_forward_latency_seconds_bucket", relayScrape);
        Assert.Contains("hoopclash_relay_players_connected 0", await ScrapeAsync(new Uri($"http://127.0.0.1:{other.Port}/")));
        foreach (var backend in new[] { backendA, backendB })
            Assert.Contains($"hoopclash_backend_request_duration_seconds_count{{route=\"{BackendRoutes.RelayNodeLocate}\",status=\"200\"}} 1", await ScrapeAsync(backend));

        // The chosen node stops: it leaves the directory, and the key's next searches go to the other one.
        Assert.Equal(0, await chosen.Node.StopAsync());
        Assert.Contains($"Relay node {chosen.Id} left the directory", chosen.Node.Output);
        var moved = await players[1].Api.LocateRelayNodeAsync(LiveServices.RoomKey);
        Assert.Equal((other.Id, other.Port), (moved.NodeId!, moved.Port));
        Assert.Equal([other.Id], (await directory.GetRelayNodesAsync()).Nodes.Select(n => n.NodeId));
        Assert.DoesNotContain(ServerKey, string.Concat(_nodes.Select(n => n.Output)));
    }

    public Task InitializeAsync() => Task.CompletedTask;

    // The test framework ends a test class through IAsyncLifetime; the server processes must not outlive the test.
    public async Task DisposeAsync()
    {
        foreach (var d in _disposables) d.Dispose();
        foreach (var n in _nodes) await n.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
