/*
 * Compares three views of the same relay: the Prometheus text, the server's own Figures and the
 * PlayersByRoomKey a lobby client receives, and follows a node in and out of the backend's
 * directory. RelayNodeRegistration sends beats on a 50 ms interval here, so the tests poll with
 * Wait.UntilAsync until a beat or a lobby update has taken effect. Clients advance only while they
 * are serviced, which is why waits that depend on them pass a pump. Log lists are locked because
 * the registration writes to them while the test reads.
 */
using Hoopclash.Backend.Client;
using Hoopclash.Relay;
using Prometheus;

namespace Hoopclash.Hosting.Tests;

/// <summary>A relay node against a real backend: it stays in the directory while it runs, and its figures are the lobby's.</summary>
public sealed class RelayNodeTests
{
    /// <summary>
    /// Exports the registry straight to memory, without an HTTP endpoint. The result is lines such
    /// as name{label="value"} 1, which the tests match as text.
    /// </summary>
    private static async Task<string> ScrapeAsync(CollectorRegistry registry)
    {
        using var text = new MemoryStream();
        await registry.CollectAndExportAsTextAsync(text);
        return System.Text.Encoding.UTF8.GetString(text.ToArray());
    }

    [Fact]
    public async Task TheRoomPagesOnlineCountAndTheMetricsAreTheSameFigures()
    {
        await using var s = await LiveServices.StartAsync();
        // A registry of its own keeps counters from other tests in the process out of these
        // figures, so the match counter below starts from nothing.
        var registry = Metrics.NewCustomRegistry();
        RelayMetrics.Register(s.Relay, registry);
        var (_, one) = await s.NewPlayerAsync();
        var (_, two) = await s.NewPlayerAsync();
        var (_, three) = await s.NewPlayerAsync();
        var watcher = await s.ConnectedAsync(three.SessionTicket);
        watcher.JoinLobby();
        var a = await s.ConnectedAsync(one.SessionTicket);
        a.JoinOrCreateRandomRoom(new Dictionary<string, object?> { [LiveServices.RoomKey] = 1 }, 2, LiveServices.StakeRoom());
        await s.UntilAsync(() => a.InRoom && watcher.PlayersByRoomKey.GetValueOrDefault(LiveServices.RoomKey) == 1, "one player waiting, as the lobby tells it");
        var waiting = await Wait.UntilAsync(() => ScrapeAsync(registry), t => t.Contains($"hoopclash_relay_room_key_searching{{room_key=\"{LiveServices.RoomKey}\"}} 1"),
            t => "one searching in the metrics:\n" + t, s.Pump);
        // The expected line is built from the lobby's current number, so the two sources are
        // compared with each other and not only with a constant.
        Assert.Contains($"hoopclash_relay_room_key_players{{room_key=\"{LiveServices.RoomKey}\"}} {watcher.PlayersByRoomKey[LiveServices.RoomKey]}", waiting);

        var b = await s.ConnectedAsync(two.SessionTicket);
        b.JoinOrCreateRandomRoom(new Dictionary<string, object?> { [LiveServices.RoomKey] = 1 }, 2, LiveServices.StakeRoom());
        await s.UntilAsync(() => b.InRoom && watcher.PlayersByRoomKey.GetValueOrDefault(LiveServices.RoomKey) == 2, "two players, as the lobby tells it");
        // The game closes a room once two are in: nobody of the key searches any more.
        a.CurrentRoom!.IsOpen = false;
        a.CurrentRoom.IsVisible = false;
        // Searching drops from 1 to 0 while the key still has two players: a closed, hidden room
        // keeps its players in the count but no longer counts as a search.
        var playing = await Wait.UntilAsync(() => ScrapeAsync(registry), t => t.Contains($"hoopclash_relay_room_key_searching{{room_key=\"{LiveServices.RoomKey}\"}} 0"),
            t => "nobody searching in the metrics:\n" + t, s.Pump);
        Assert.Contains($"hoopclash_relay_room_key_players{{room_key=\"{LiveServices.RoomKey}\"}} {watcher.PlayersByRoomKey[LiveServices.RoomKey]}", playing);
        // Still 1 although IsOpen is now false, so this figure counts rooms that exist, not rooms
        // that can be joined.
        Assert.Contains("hoopclash_relay_rooms_open 1", playing);
        // The two in the room plus the watcher, who is connected but sits only in the lobby.
        Assert.Contains("hoopclash_relay_players_connected 3", playing);

        // The round starts: a match of two humans is counted for its key.
        a.CurrentRoom.SetCustomProperties(new Dictionary<string, object?> { [GameRelayOptions.RoundStartPropertyKey] = 12.5 });
        await Wait.UntilAsync(() => ScrapeAsync(registry), t => t.Contains($"hoopclash_relay_matches_started_total{{room_key=\"{LiveServices.RoomKey}\",opponent=\"human\"}} 1"),
            t => "the match counted:\n" + t, s.Pump);
    }

    [Fact]
    public async Task ANodeStaysRegisteredWhileItRunsComesBackAfterBeingTakenOutAndLeavesWhenItStops()
    {
        await using var s = await LiveServices.StartAsync();
        var node = new RelayNode("relay-test", "127.0.0.1", s.Relay.Port, 50);
        var log = new List<string>();
        await using var registration = new RelayNodeRegistration(s.RelayCalls, node, () => (s.Relay.PeerCount, s.Relay.RoomCount),
            line => { lock (log) log.Add(line); }, TimeSpan.FromMilliseconds(50));
        registration.Start();
        // Completes once the node is registered; locating before that could find an empty
        // directory.
        await registration.Registered.WaitAsync(Wait.Default);
        var (api, _) = await s.NewPlayerAsync();
        Assert.Equal(("relay-test", s.Relay.Port), await LocateAsync(api));

        // Taken out behind its back (an operator, or beats lost for longer than the expiry): the next beat puts it back.
        await s.RelayCalls.RelayLeaveAsync("relay-test");
        await Wait.UntilAsync(() => s.RelayCalls.GetRelayNodesAsync(), r => r.Nodes.Any(n => n.NodeId == "relay-test"), _ => "registered again");
        // One line for the first registration and one for the return after the removal. Ordinary
        // beats in between must not log it, or the count would pass two.
        lock (log) Assert.Equal(2, log.Count(l => l.Contains("registered with")));

        await registration.StopAsync();
        // Read at once, without polling: after StopAsync has been awaited, no later beat may put
        // the node back.
        Assert.Empty((await s.RelayCalls.GetRelayNodesAsync()).Nodes);
        Assert.False((await api.LocateRelayNodeAsync(LiveServices.RoomKey)).Found);
    }

    [Fact]
    public async Task ANodeWithoutTheServerCredentialIsNeverRegisteredAndSaysSo()
    {
        await using var s = await LiveServices.StartAsync();
        // The address is the real backend's, so the beat arrives and is refused for its key rather
        // than failing to connect.
        using var wrong = new BackendServerClient(s.BackendUrl, "not-the-server-credential");
        var log = new List<string>();
        await using var registration = new RelayNodeRegistration(wrong, new RelayNode("relay-intruder", "127.0.0.1", s.Relay.Port, 50),
            () => (0, 0), line => { lock (log) log.Add(line); }, TimeSpan.FromMilliseconds(50));
        registration.Start();
        // The logged refusal proves that a beat was tried; without this wait, the checks below
        // would pass simply because nothing had happened yet.
        await Wait.UntilAsync(() => { lock (log) return log.Any(l => l.Contains("beat of node relay-intruder failed") && l.Contains("Forbidden")); }, "the refusal logged");
        Assert.False(registration.Registered.IsCompleted);
        Assert.Empty((await s.RelayCalls.GetRelayNodesAsync()).Nodes);
    }

    [Fact]
    public async Task ALobbyOnOneNodeCountsThePlayersOfTheKeysOnTheOthers()
    {
        await using var s = await LiveServices.StartAsync();
        // Port 0 lets the system pick a free port, so Start must run before second.Port is read
        // for the registration and the clients. Being declared before the registrations, this
        // server is disposed after them.
        using var second = new RelayServer(GameRelayOptions.Apply(new RelayServerOptions { AppId = LiveServices.AppId, Port = 0 }, s.RelayCalls));
        second.Start();
        var beat = TimeSpan.FromMilliseconds(50);
        await using var first = RelayNodeRegistration.For(s.Relay, s.RelayCalls, new RelayNode("relay-1", "127.0.0.1", s.Relay.Port, 50), interval: beat);
        await using var other = RelayNodeRegistration.For(second, s.RelayCalls, new RelayNode("relay-2", "127.0.0.1", second.Port, 50), interval: beat);
        first.Start();
        other.Start();

        var (_, w) = await s.NewPlayerAsync();
        var watcher = await s.ConnectedAsync(w.SessionTicket);
        watcher.JoinLobby();
        var players = new List<RelayClient>();
        for (var i = 0; i < 2; i++)
        {
            var (_, login) = await s.NewPlayerAsync();
            // Built by hand because these two must connect to the second node. The test therefore
            // has to service them in Pump and dispose them itself.
            var c = new RelayClient { AuthTicket = login.SessionTicket, SendRate = 100 };
            players.Add(c);
            c.Connect("127.0.0.1", second.Port, LiveServices.AppId, LiveServices.GameVersion);
        }
        void Pump() { s.Pump(); foreach (var c in players) c.Service(); }
        try
        {
            await Wait.UntilAsync(() => players.All(c => c.IsConnectedAndReady), "both players on the second node", Pump);
            // The count is per room key, so it reaches two whether the searches end in one room or
            // in two.
            foreach (var c in players) c.JoinOrCreateRandomRoom(new Dictionary<string, object?> { [LiveServices.RoomKey] = 1 }, 2, LiveServices.StakeRoom());
            await Wait.UntilAsync(() => watcher.PlayersByRoomKey.GetValueOrDefault(LiveServices.RoomKey) == 2, "the first node's lobby counting the second node's two", Pump);
            // The nodes' own figures stay their own: the sum over nodes is the lobby's.
            Assert.Equal(2, second.Figures.PlayersByRoomKey.GetValueOrDefault(LiveServices.RoomKey));
            // The watcher's lobby shows two while its own node holds none, so the number can only
            // have come from the other node.
            Assert.Equal(0, s.Relay.Figures.PlayersByRoomKey.GetValueOrDefault(LiveServices.RoomKey));

            foreach (var c in players) c.LeaveRoom();
            // A key missing from the dictionary reads as 0, so the wait ends whether the lobby
            // reports zero or drops the key.
            await Wait.UntilAsync(() => watcher.PlayersByRoomKey.GetValueOrDefault(LiveServices.RoomKey) == 0, "the count back to none once they left", Pump);
        }
        finally
        {
            foreach (var c in players) c.Dispose();
        }
    }

    /// <summary>
    /// Asks through a player's client rather than the server's, so the test sees the node and port
    /// a game client would be sent to.
    /// </summary>
    private static async Task<(string?, int)> LocateAsync(BackendClient api)
    {
        var r = await api.LocateRelayNodeAsync(LiveServices.RoomKey);
        return (r.NodeId, r.Port);
    }
}
