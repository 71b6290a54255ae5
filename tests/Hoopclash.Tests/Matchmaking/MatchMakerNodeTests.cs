using Hoopclash.Backend;
using Hoopclash.Backend.Client;
using Hoopclash.Engine;
using Hoopclash.Platform;
using Hoopclash.Relay;

namespace Hoopclash.Tests.Matchmaking;

/// <summary>
/// The stake search with several relay nodes: the game asks its backend which node serves the room key and searches
/// there, leaving the node its lobby watch was on, so it meets a player who was sent to that node.
/// </summary>
public sealed class MatchMakerNodeTests : IAsyncLifetime
{
    private const string AppId = "hoopclash-nodes-test";
    private const string Version = "v1.0.0";
    private const string ServerKey = "matchmaker-node-test-key";
    private static readonly RoomProperties Beginner = new() { cost = 100, rule = 45, mode = 0, league = "beginner" };

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hc-mm-nodes-" + Guid.NewGuid().ToString("N"));
    private readonly SteppedClock _clock = new();
    private readonly RelayServer _configured, _keyNode;
    private readonly GameHost _host;
    private readonly RelayClientAdapter _relay;
    private readonly MatchMaker _mm;
    private readonly List<RelayPlayer> _matched = new();
    private readonly List<RelayClient> _peers = new();
    /// <summary>The search client's connections, oldest first, each with the sink its transport reports to.</summary>
    private readonly List<SeenTransport> _connections = new();
    /// <summary>While set, every new connection of the search client is closed at once, as a node still closing would.</summary>
    private volatile bool _closeNewConnections;
    /// <summary>What the next new connection of the search client does instead of working (once).</summary>
    private volatile Fault _nextConnectionFault;

    public enum Fault { None, NeverAnswers, MutedAfterHello }
    private readonly GameEventHandler _onMatched;
    private BackendApp _backend = null!;
    private BackendAdapter _api = null!;

    public MatchMakerNodeTests()
    {
        _configured = new RelayServer(new RelayServerOptions { AppId = AppId, TimeProvider = _clock });
        _keyNode = new RelayServer(new RelayServerOptions { AppId = AppId, TimeProvider = _clock });
        _configured.Start();
        _keyNode.Start();
        _host = new GameHost();
        _relay = new RelayClientAdapter(_host, new RelaySettings { Host = "127.0.0.1", Port = _configured.Port, AppId = AppId },
            new RelayClient(() => new SeenTransport(this), _clock) { ConnectTimeoutMs = 3000 }) { NickName = "me" };
        new GameObject("keeper").AddComponent<TimeKeeper>();
        _mm = MatchMaker.Create(_relay, "matchmaker");
        _mm.aiMatchTime = 60;
        _onMatched = (_, args) => _matched.Add((RelayPlayer)args!);
        GameEvents.Register(Game_Events.OnMatched, _onMatched);
        _host.Step();
    }

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_dir);
        _backend = await BackendApp.StartAsync(new BackendOptions
        {
            Port = 0, SqlitePath = Path.Combine(_dir, "backend.db"), ServerKey = ServerKey,
        });
        using var node = new BackendServerClient(new Uri(_backend.BaseUrl), ServerKey);
        await node.RelayHeartbeatAsync(new RelayNodeHeartbeat { NodeId = "key-node", Host = "127.0.0.1", Port = _keyNode.Port, Capacity = 100 });
        _api = new BackendAdapter(new Uri(_backend.BaseUrl));
        await _api.Client.LoginWithDeviceIdAsync(new LoginWithDeviceIdRequest("mm-nodes-" + Guid.NewGuid(), true, null));
        Database.Use(_api);
    }

    public async Task DisposeAsync()
    {
        Database.Use(null);
        GameEvents.Dispose();
        foreach (var p in _peers) { p.Disconnect(); p.Dispose(); }
        if (_relay.IsConnected) _relay.Disconnect();
        _host.Dispose();
        // Side by side: each stop waits for its transport's receive threads to wake.
        _configured.Stop();
        _keyNode.Stop();
        _api.Dispose();
        await _backend.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <param name="frame">The game's frame time per step (0: the game's clock stands, only the relay clock moves).</param>
    private void Until(Func<bool> condition, string what, float frame = 0f)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > 30) throw new TimeoutException(what);
            _host.Step(frame);
            _clock.Advance(1f / 60f);
            foreach (var p in _peers) p.Service();
            // With the game's clock running, at most a frame per millisecond: its deadlines stay longer than a loopback
            // answer, and the pings of the stepped clocks stay within the relay's message rate (on real time).
            if (frame > 0f) Thread.Sleep(1);
            else Thread.Yield();
        }
    }

    [Fact]
    public void The_search_leaves_the_lobby_node_for_its_keys_node_and_meets_the_player_waiting_there()
    {
        WatchTheLobby();
        Until(() => _configured.PeerCount == 1, "the lobby watch's one connection on the configured relay");
        WaitingCreatorOnTheKeysNode();

        _mm.Run(Beginner);
        Until(() => _matched.Count > 0, "matched on the key's node");
        Assert.Equal("creator", Assert.Single(_matched).NickName);
        Assert.Equal(("127.0.0.1", _keyNode.Port), _relay.Node);
        Until(() => _configured.PeerCount == 0, "the lobby's connection closed");
    }

    /// <summary>A UDP transport that shows the test the sink it reports to, so a report can be delivered late.</summary>
    private sealed class SeenTransport(MatchMakerNodeTests test) : IClientTransport
    {
        private readonly LiteNetClientTransport _inner = new();
        private Fault _fault;
        private bool _helloSent;
        public ITransportEvents? Events { get; private set; }
        public TransportStats Stats => _inner.Stats;

        public void Connect(string host, int port, ITransportEvents events)
        {
            Events = events;
            lock (test._connections) test._connections.Add(this);
            _fault = test._nextConnectionFault;
            test._nextConnectionFault = Fault.None;
            if (test._closeNewConnections) events.OnDisconnected(0, TransportCloseReason.Local, default);
            else if (_fault != Fault.NeverAnswers) _inner.Connect(host, port, events);
        }

        public void Send(ReadOnlySpan<byte> data, Delivery delivery)
        {
            // Muted: the hello goes out and is welcomed, nothing after it reaches the relay.
            if (_fault == Fault.MutedAfterHello && _helloSent) return;
            if (delivery == Delivery.Reliable) _helloSent = true;
            _inner.Send(data, delivery);
        }
        public void Poll() => _inner.Poll();
        public void Flush() => _inner.Flush();
        public void Disconnect() => _inner.Disconnect();
        public void Dispose() => _inner.Dispose();
    }

    private int Connections { get { lock (_connections) return _connections.Count; } }

    /// <summary>As the room page does: connect, then stay in the lobby of the configured relay.</summary>
    private void WatchTheLobby()
    {
        _mm.WatchLobby();
        Until(() => _relay.IsConnectedAndReady, "connected to the configured relay");
        _mm.WatchLobby();
        Until(() => _relay.InLobby, "the lobby watch on the configured relay");
    }

    private void WaitingCreatorOnTheKeysNode()
    {
        var creator = new RelayClient(null, _clock) { NickName = "creator" };
        _peers.Add(creator);
        creator.Connect("127.0.0.1", _keyNode.Port, AppId, Version);
        Until(() => creator.IsConnectedAndReady, "the other player on the key's node");
        creator.CreateRoom(null, RelayClientAdapter.ToClientOptions(MatchMaker.GetRoomOptions(Beginner.Parameter)));
        Until(() => creator.InRoom, "its waiting room");
    }

    [Theory]
    // The lobby's connection reports its goodbye only after the search's connection to the key's node was started.
    [InlineData(false)]
    // The key node's connection itself ends before it is ready (a node still closing the last one): the search connects again.
    [InlineData(true)]
    public void A_connection_that_ends_after_the_move_to_the_keys_node_does_not_leave_the_search_waiting(bool newConnectionEnds)
    {
        WatchTheLobby();
        WaitingCreatorOnTheKeysNode();
        var lobby = _connections[0];

        _mm.Run(Beginner);
        Until(() => Connections == 2, "the search's connection to the key's node");
        var closes = 0;
        _relay.Disconnected += _ => closes++;
        var late = newConnectionEnds ? _connections[1] : lobby;
        late.Events!.OnDisconnected(0, TransportCloseReason.Local, default);

        Until(() => _matched.Count > 0, "matched on the key's node");
        Assert.Equal("creator", Assert.Single(_matched).NickName);
        Assert.Equal(newConnectionEnds ? 1 : 0, closes);
        Assert.Equal(newConnectionEnds ? 3 : 2, Connections);
    }

    [Theory]
    // The key node's connection is never answered: the client gives the connect up at its own deadline.
    [InlineData(Fault.NeverAnswers, DisconnectCause.Timeout)]
    // Welcomed, but the search itself never reaches the relay: the search gives up waiting for its room.
    [InlineData(Fault.MutedAfterHello, DisconnectCause.ClientCall)]
    public void A_search_whose_connection_hangs_connects_again_and_meets_the_waiting_player(Fault fault, DisconnectCause closedBy)
    {
        _mm.readySeconds = 1000f;
        _mm.joinSeconds = 5f;
        WatchTheLobby();
        WaitingCreatorOnTheKeysNode();
        var closes = new List<DisconnectCause>();
        _relay.Disconnected += closes.Add;
        _nextConnectionFault = fault;

        _mm.Run(Beginner);
        Until(() => _matched.Count > 0, "matched on the key's node", 1f / 60f);
        Assert.Equal("creator", Assert.Single(_matched).NickName);
        // The lobby's connection ends for the move, the hanging one is closed, the third one meets the creator.
        Assert.Equal(new[] { DisconnectCause.ClientCall, closedBy }, closes);
        Assert.Equal(3, Connections);
    }

    [Fact]
    public void A_search_whose_connections_keep_ending_stops_and_says_so()
    {
        var failed = new List<DisconnectCause>();
        Action<DisconnectCause> onFailed = failed.Add;
        MatchMaker.SearchFailed += onFailed;
        try
        {
            _closeNewConnections = true;
            _mm.Run(Beginner);
            Until(() => failed.Count > 0, "the search given up");
            Assert.Equal(DisconnectCause.ClientCall, Assert.Single(failed));
            Assert.Equal(MatchMaker.ConnectTries, Connections);
            Assert.False(_mm.isRegistered);
            Assert.Empty(_matched);
        }
        finally { MatchMaker.SearchFailed -= onFailed; }
    }

    [Fact]
    public void A_friend_match_after_a_stake_search_goes_back_to_the_configured_relay_where_the_friend_looks()
    {
        _mm.Run(Beginner);
        Until(() => _keyNode.RoomCount == 1, "the stake search's room on the key's node");
        _mm.Cancel();

        _mm.WithFriend("friend-inviter", true, null, 0);
        Until(() => _configured.RoomCount == 1 && _relay.InRoom, "the friend room on the configured relay");
        Assert.Equal("friend-inviter", _relay.CurrentRoom!.Name);
        Assert.Equal(("127.0.0.1", _configured.Port), _relay.Node);
    }
}
