using System.Collections.Concurrent;
using System.Diagnostics;

namespace Hoopclash.Relay;

/// <summary>
/// The relay: lobby, rooms, properties, events, calls, instantiations and state streams. All state is
/// owned by one loop thread; transports only queue what arrives. Bad input from a peer is refused or
/// gets that peer dropped, with the reason logged; other peers and rooms carry on.
/// </summary>
/// <remarks>
/// Two clocks: the server time handed to clients and the rooms' timers (player TTL, empty-room TTL) follow
/// <see cref="RelayServerOptions.TimeProvider"/>, so a test can step them; the network's own guards (rate
/// limits, handshake time, lobby update pacing) and latency figures run on the stopwatch.
/// </remarks>
public sealed partial class RelayServer : IDisposable
{
    private readonly RelayServerOptions _options;
    private readonly IServerTransport _transport;
    private readonly Stopwatch _realClock = new();
    private ProviderClock? _clock;
    private readonly Dictionary<int, ServerPeer> _peers = new();
    /// <summary>The same peers for the transport threads, which forward state messages themselves.</summary>
    private readonly ConcurrentDictionary<int, ServerPeer> _streamers = new();
    private readonly Dictionary<string, ServerRoom> _rooms = new(StringComparer.Ordinal); // key: partition + "\n" + name
    private readonly Dictionary<string, Partition> _partitions = new(StringComparer.Ordinal);
    private readonly ValueWriter _out = new(1024);
    private Thread? _thread;
    private volatile bool _running;
    private readonly RefusalLog _refusals;
    private int _roomCount, _peerCount, _partitionCount;
    private long _cachedBytes;
    private long _roomSerial;

    public RelayServer(RelayServerOptions options, IServerTransport? transport = null)
    {
        _options = options;
        _transport = transport ?? new LiteNetServerTransport(options.DisconnectTimeoutMs, options.TransportShards, new TransportLimits
        {
            MaxMessageBytes = options.MaxMessageBytes,
            MaxPartialMessagesPerPeer = options.MaxPartialMessagesPerPeer,
            SocketBufferBytes = options.TransportSocketBufferBytes,
        });
        _refusals = new RefusalLog(Log, options.MaxRefusalLinesPerInterval, options.RefusalLogIntervalMs);
    }

    /// <summary>The bound port once started.</summary>
    public int Port { get; private set; }
    public bool IsRunning => _running;
    public int RoomCount => Volatile.Read(ref _roomCount);
    public int PeerCount => Volatile.Read(ref _peerCount);
    /// <summary>Application ids and game versions that have rooms or lobby members (or had, until the next sweep).</summary>
    public int PartitionCount => Volatile.Read(ref _partitionCount);
    public RelayServerStats Stats { get; } = new();
    public TransportStats TransportStats => _transport.Stats;
    /// <summary>Refused operations and connections and dropped peers that were noted for the log, since the start.</summary>
    public long RefusalsNoted => _refusals.Total;
    /// <summary>Those of <see cref="RefusalsNoted"/> only counted in a summary line, not written one by one.</summary>
    public long RefusalsNotLogged => _refusals.Suppressed;
    /// <summary>Encoded bytes all rooms keep in their caches for late joiners.</summary>
    public long CachedBytes => Interlocked.Read(ref _cachedBytes);

    /// <summary>Server time in seconds since the start, on the options' time provider; shared by every client of this server.</summary>
    public double Time => _clock?.Seconds ?? 0;
    /// <summary>Milliseconds of server time: what room timers count in.</summary>
    private long RoomNowMs => _clock?.Milliseconds ?? 0;
    /// <summary>Milliseconds of real time: what the network guards count in.</summary>
    private long RealNowMs => _realClock.ElapsedMilliseconds;

    public void Start()
    {
        if (_running) throw new InvalidOperationException("The relay is already running.");
        _clock = new ProviderClock(_options.TimeProvider);
        _realClock.Start();
        if (_options.Reports.Sink is { } sink)
        {
            _reporter = new RoomReporter(_options.Reports, sink, Stats, Log);
            _reporter.Start();
        }
        Port = _transport.Start(_options.Address, _options.Port, this);
        _running = true;
        _thread = new Thread(Loop) { IsBackground = true, Name = "relay-server" };
        _thread.Start();
        Log($"Relay listening on {_options.Address}:{Port} for app '{_options.AppId}'");
        if (_options.PlayerVerifier == null)
            Log("Players are not authenticated: no player verifier is configured, so user ids and names are the clients' own word");
    }

    public void Stop()
    {
        if (!_running) return;
        _running = false;
        _stopping.Cancel();
        _signal.Set();
        _thread?.Join(5000);
        foreach (var p in _peers.Values.ToArray()) SendDisconnect(p, Protocol.DisconnectCode.ServerShutdown, "server stopped");
        _transport.Flush();
        _transport.Stop();
        foreach (var room in _rooms.Values) ReportClosed(room, "server stopped");
        _reporter?.Stop();
        _reporter = null;
        Log("Relay stopped");
    }

    public void Dispose()
    {
        Stop();
        _signal.Dispose();
        _stopping.Dispose();
    }

    private void Log(string line) => _options.Logger?.Invoke(line);

    /// <summary>A refusal or drop caused by a peer: counted always, logged at a bounded rate.</summary>
    private void Refusal(string reason, Func<string> line) => _refusals.Note(reason, RealNowMs, line);
}
