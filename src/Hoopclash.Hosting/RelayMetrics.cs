using Hoopclash.Relay;
using Prometheus;

namespace Hoopclash.Hosting;

/// <summary>
/// A relay's figures as Prometheus series, read from the server at each scrape: rooms and players, players and
/// searches per room key (the same table the lobby, and so the room page, is told from), rounds started, what the
/// relay carried, and how long a message spent inside it.
/// </summary>
public sealed class RelayMetrics
{
    private readonly RelayServer _relay;
    private readonly Gauge _rooms, _players, _keyPlayers, _keySearching;
    private readonly Counter _matches, _received, _forwarded, _bytesIn, _bytesOut, _refused, _dropped, _reports;
    private readonly Gauge _reportsQueued;
    private readonly Counter _loopBusy;
    private readonly Histogram _latency;
    private readonly long[] _latencySeen = new long[RelayServerStats.LatencyBuckets];
    private readonly HashSet<string> _keysShown = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    private RelayMetrics(RelayServer relay, CollectorRegistry registry)
    {
        _relay = relay;
        var f = Metrics.WithCustomRegistry(registry);
        _rooms = f.CreateGauge("hoopclash_relay_rooms_open", "Rooms on this relay node, waiting or playing.");
        _players = f.CreateGauge("hoopclash_relay_players_connected", "Connections to this relay node that said hello.");
        _keyPlayers = f.CreateGauge("hoopclash_relay_room_key_players", "Players in rooms of each room key (the room page's online count).", ["room_key"]);
        _keySearching = f.CreateGauge("hoopclash_relay_room_key_searching", "Players waiting for an opponent in an open room of each room key.", ["room_key"]);
        _matches = f.CreateCounter("hoopclash_relay_matches_started_total", "Rounds started, by room key and opponent (human or computer); rate() of it over 1m is matches per minute.", ["room_key", "opponent"]);
        _received = f.CreateCounter("hoopclash_relay_messages_received_total", "Messages taken in from clients.");
        _forwarded = f.CreateCounter("hoopclash_relay_messages_delivered_total", "Messages handed to the transport for other clients (one per receiver).");
        _bytesIn = f.CreateCounter("hoopclash_relay_received_bytes_total", "Bytes the transport received.");
        _bytesOut = f.CreateCounter("hoopclash_relay_sent_bytes_total", "Bytes the transport sent.");
        _refused = f.CreateCounter("hoopclash_relay_operations_refused_total", "Client operations refused (limits, rules, rate).");
        _dropped = f.CreateCounter("hoopclash_relay_peers_dropped_total", "Connections the relay dropped for misbehaving.");
        _reports = f.CreateCounter("hoopclash_relay_room_reports_total", "Room reports to the backend, by outcome (sent, dropped, failed attempt).", ["outcome"]);
        _reportsQueued = f.CreateGauge("hoopclash_relay_room_reports_queued", "Room reports waiting to go to the backend.");
        _loopBusy = f.CreateCounter("hoopclash_relay_loop_busy_seconds_total",
            "Time the relay's one loop thread spent working; rate() near 1 means the node is at its limit whatever the cores.");
        _latency = f.CreateHistogram("hoopclash_relay_forward_latency_seconds", "Time a state message spent inside the relay, from arrival to hand-off to the transport.",
            new HistogramConfiguration { Buckets = [0.00001, 0.000025, 0.00005, 0.0001, 0.00025, 0.0005, 0.001, 0.0025, 0.005, 0.01, 0.02] });
        registry.AddBeforeCollectCallback(Update);
    }

    /// <summary>Adds the relay's series to <paramref name="registry"/> (a node's registry: the backend's when one process runs both).</summary>
    public static RelayMetrics Register(RelayServer relay, CollectorRegistry registry) => new(relay, registry);

    private void Update()
    {
        lock (_gate)
        {
            _rooms.Set(_relay.RoomCount);
            _players.Set(_relay.PeerCount);
            var figures = _relay.Figures;
            ShowPerKey(_keyPlayers, figures.PlayersByRoomKey);
            ShowPerKey(_keySearching, figures.SearchingByRoomKey);
            ShowMatches(figures.MatchesStarted);

            var stats = _relay.Stats;
            _received.IncTo(stats.MessagesIn);
            _forwarded.IncTo(stats.MessagesForwarded);
            _refused.IncTo(stats.OperationsRefused);
            _dropped.IncTo(stats.PeersDropped);
            _reports.WithLabels("sent").IncTo(stats.ReportsSent);
            _reports.WithLabels("dropped").IncTo(stats.ReportsDropped);
            _reports.WithLabels("failed").IncTo(stats.ReportSendFailures);
            _reportsQueued.Set(stats.ReportsQueued);
            _loopBusy.IncTo((double)stats.BusyTicks / System.Diagnostics.Stopwatch.Frequency);
            var transport = _relay.TransportStats;
            _bytesIn.IncTo(transport.BytesReceived);
            _bytesOut.IncTo(transport.BytesSent);

            // The relay keeps a microsecond histogram of its own; what came since the last scrape goes into ours.
            var now = new long[RelayServerStats.LatencyBuckets];
            stats.AddForwardLatencyCounts(now);
            for (int i = 0; i < now.Length; i++)
            {
                var fresh = now[i] - _latencySeen[i];
                if (fresh > 0) _latency.Observe(i / 1_000_000.0, fresh);
                _latencySeen[i] = Math.Max(_latencySeen[i], now[i]);
            }
        }
    }

    /// <summary>
    /// Room keys are names clients give their rooms: the first <see cref="MaxKeyLabels"/> seen get series of their
    /// own (the catalogue's keys are ten), later ones share "other", so a client making up names cannot grow the
    /// scrape without bound.
    /// </summary>
    public const int MaxKeyLabels = 64;
    public const string OtherKeys = "other";

    private string Label(string key)
    {
        if (_keysShown.Contains(key)) return key;
        if (_keysShown.Count >= MaxKeyLabels) return OtherKeys;
        _keysShown.Add(key);
        return key;
    }

    /// <summary>Keys seen once stay, at zero when their rooms are gone.</summary>
    private void ShowPerKey(Gauge gauge, IReadOnlyDictionary<string, int> counts)
    {
        var shown = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (key, n) in counts) { var label = Label(key); shown[label] = shown.GetValueOrDefault(label) + n; }
        foreach (var key in _keysShown.Append(OtherKeys)) gauge.WithLabels(key).Set(shown.GetValueOrDefault(key));
    }

    private void ShowMatches(IReadOnlyDictionary<(string RoomKey, bool Human), long> started)
    {
        var byLabel = new Dictionary<(string, string), long>();
        foreach (var ((key, human), n) in started)
        {
            var label = (Label(key), human ? "human" : "computer");
            byLabel[label] = byLabel.GetValueOrDefault(label) + n;
        }
        foreach (var ((key, opponent), n) in byLabel) _matches.WithLabels(key, opponent).IncTo(n);
    }
}
