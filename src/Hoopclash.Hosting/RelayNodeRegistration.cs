using Hoopclash.Backend.Client;
using Hoopclash.Relay;

namespace Hoopclash.Hosting;

/// <summary>
/// Keeps a relay node in the backend's directory: a beat with its figures at once and every <see cref="Interval"/>
/// after (the first beat registers it, and registers it again after the backend took it out), and a leave when it
/// stops, so its room keys move at once rather than after the expiry. Beats that fail are logged once per outage.
/// </summary>
public sealed class RelayNodeRegistration : IAsyncDisposable
{
    public static readonly TimeSpan DefaultInterval = TimeSpan.FromSeconds(3);

    private readonly BackendServerClient _backend;
    private readonly Func<(int Players, int Rooms)> _figures;
    private readonly Func<IReadOnlyDictionary<string, int>>? _keyFigures;
    private readonly Action<IReadOnlyDictionary<string, int>>? _otherNodes;
    private readonly Action<string> _log;
    private readonly OutageLog _outage;
    private readonly CancellationTokenSource _stop = new();
    private readonly TaskCompletionSource _firstBeat = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Task? _loop;
    private long _beats;

    /// <summary>
    /// The registration of <paramref name="relay"/>: its players and rooms go with every beat, and its players per room
    /// key, so that every node's lobby can tell the whole deployment's (the answer's figures go to the relay).
    /// </summary>
    public static RelayNodeRegistration For(RelayServer relay, BackendServerClient backend, RelayNode node, Action<string>? log = null, TimeSpan? interval = null) =>
        new(backend, node, () => (relay.PeerCount, relay.RoomCount), log, interval,
            () => relay.Figures.PlayersByRoomKey, relay.SetOtherNodesPlayersByRoomKey);

    public RelayNodeRegistration(BackendServerClient backend, RelayNode node, Func<(int Players, int Rooms)> figures, Action<string>? log = null, TimeSpan? interval = null,
        Func<IReadOnlyDictionary<string, int>>? keyFigures = null, Action<IReadOnlyDictionary<string, int>>? otherNodes = null)
    {
        _keyFigures = keyFigures;
        _otherNodes = otherNodes;
        _backend = backend;
        Node = node;
        _figures = figures;
        _log = log ?? (_ => { });
        Interval = interval ?? DefaultInterval;
        _outage = new OutageLog(_log, TimeSpan.FromSeconds(30), TimeProvider.System);
    }

    public RelayNode Node { get; }
    public TimeSpan Interval { get; }
    /// <summary>Beats the backend accepted.</summary>
    public long Beats => Interlocked.Read(ref _beats);
    /// <summary>Completes once the backend accepted the first beat.</summary>
    public Task Registered => _firstBeat.Task;

    public void Start() => _loop ??= RunAsync();

    private async Task RunAsync()
    {
        using var timer = new PeriodicTimer(Interval);
        do
        {
            await BeatAsync().ConfigureAwait(false);
        }
        while (await Tick(timer).ConfigureAwait(false));
    }

    private async Task<bool> Tick(PeriodicTimer timer)
    {
        try { return await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) { return false; }
    }

    private async Task BeatAsync()
    {
        var (players, rooms) = _figures();
        try
        {
            var answer = await _backend.RelayHeartbeatAsync(new RelayNodeHeartbeat
            {
                NodeId = Node.NodeId, Host = Node.Host, Port = Node.Port, Capacity = Node.Capacity, Players = players, Rooms = rooms,
                PlayersByRoomKey = KeyFigures(),
            }, _stop.Token).ConfigureAwait(false);
            _otherNodes?.Invoke(answer.OtherNodesPlayersByRoomKey);
            Interlocked.Increment(ref _beats);
            _outage.Answered("Relay directory: the backend takes this node's beats");
            if (answer.Registered) _log($"Relay node {Node.NodeId} registered with {_backend.BaseUrl} as {Node.Host}:{Node.Port} for {Node.Capacity} players");
            _firstBeat.TrySetResult();
        }
        catch (OperationCanceledException) when (_stop.IsCancellationRequested) { }
        catch (Exception e)
        {
            var why = e is BackendException be ? be.Error.Report : e.GetType().Name + ": " + e.Message;
            _outage.Failed($"Relay directory: the beat of node {Node.NodeId} failed, players may not be sent here: {why}");
        }
    }

    /// <summary>The busiest keys, as many as a beat carries.</summary>
    private Dictionary<string, int>? KeyFigures()
    {
        if (_keyFigures?.Invoke() is not { Count: > 0 } keys) return null;
        return keys.Where(k => k.Key.Length is > 0 and <= 128 && !k.Key.Any(char.IsControl))
            .OrderByDescending(k => k.Value).ThenBy(k => k.Key, StringComparer.Ordinal)
            .Take(RelayNodeHeartbeat.MaxRoomKeys).ToDictionary(k => k.Key, k => k.Value, StringComparer.Ordinal);
    }

    /// <summary>Stops beating and leaves the directory (best effort: a backend that does not answer expires the node instead).</summary>
    public async Task StopAsync()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        if (_loop != null) await _loop.ConfigureAwait(false);
        try
        {
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await _backend.RelayLeaveAsync(Node.NodeId, patience.Token).ConfigureAwait(false);
            _log($"Relay node {Node.NodeId} left the directory");
        }
        catch (Exception e) when (e is BackendException or OperationCanceledException)
        {
            _log($"Relay node {Node.NodeId} could not leave the directory; the backend takes it out when its beats stop");
        }
    }

    /// <summary>Stops beating without leaving: what a node that dies looks like to the backend (tests use it).</summary>
    public async Task AbandonAsync()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        if (_loop != null) await _loop.ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        _stop.Dispose();
    }
}
