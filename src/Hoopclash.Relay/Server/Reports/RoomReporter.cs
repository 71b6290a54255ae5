namespace Hoopclash.Relay;

/// <summary>
/// Delivers room reports in the background: batches of up to <see cref="RoomReportOptions.BatchSize"/>, or what
/// has waited <see cref="RoomReportOptions.BatchIntervalMs"/>; a failed batch is sent again with exponential
/// back-off. The queue is bounded and drops its oldest reports (counted) rather than grow while the backend is
/// down. <see cref="Enqueue"/> never blocks, so the relay's loop never waits for the backend.
/// </summary>
internal sealed class RoomReporter
{
    private readonly RoomReportOptions _options;
    private readonly IRoomReportSink _sink;
    private readonly RelayServerStats _stats;
    private readonly Action<string> _log;
    private readonly Queue<RoomReport> _queue = new();
    private readonly SemaphoreSlim _wake = new(0, 1);
    private readonly CancellationTokenSource _abort = new();
    private volatile bool _draining;
    private Task? _worker;

    public RoomReporter(RoomReportOptions options, IRoomReportSink sink, RelayServerStats stats, Action<string> log)
    {
        _options = options;
        _sink = sink;
        _stats = stats;
        _log = log;
    }

    public void Start() => _worker = Task.Run(RunAsync);

    public void Enqueue(RoomReport report)
    {
        int count;
        lock (_queue)
        {
            _queue.Enqueue(report);
            while (_queue.Count > Math.Max(1, _options.MaxQueuedReports))
            {
                _queue.Dequeue();
                _stats.ReportDropped();
            }
            count = _queue.Count;
            _stats.ReportQueueLength(count);
        }
        _stats.ReportRaised();
        if (count == 1 || count >= _options.BatchSize) Signal();
    }

    /// <summary>Sends what is left, for up to the flush time-out, then gives up on the rest.</summary>
    public void Stop()
    {
        if (_worker == null) return;
        _draining = true;
        Signal();
        if (!_worker.Wait(Math.Max(0, _options.StopFlushTimeoutMs)))
        {
            _abort.Cancel();
            _worker.Wait(1000);
        }
        int left;
        lock (_queue) left = _queue.Count;
        if (left > 0) _log($"Room reports: {left} not delivered at stop");
        _worker = null;
    }

    private void Signal()
    {
        try { _wake.Release(); } catch (SemaphoreFullException) { /* already signalled */ }
    }

    private int Waiting { get { lock (_queue) return _queue.Count; } }

    private async Task RunAsync()
    {
        var ct = _abort.Token;
        try
        {
            while (!ct.IsCancellationRequested)
            {
                var waiting = Waiting;
                if (waiting == 0)
                {
                    if (_draining) return;
                    await _wake.WaitAsync(ct).ConfigureAwait(false);
                    continue;
                }
                if (waiting < _options.BatchSize && !_draining)
                    await _wake.WaitAsync(_options.BatchIntervalMs, ct).ConfigureAwait(false);
                var batch = TakeBatch();
                if (batch.Count > 0) await DeliverAsync(batch, ct).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested) { }
    }

    private List<RoomReport> TakeBatch()
    {
        lock (_queue)
        {
            var batch = new List<RoomReport>(Math.Min(_queue.Count, _options.BatchSize));
            while (batch.Count < _options.BatchSize && _queue.Count > 0) batch.Add(_queue.Dequeue());
            _stats.ReportQueueLength(_queue.Count);
            return batch;
        }
    }

    /// <summary>Sends one batch until it is accepted; the same reports (same ids) each time.</summary>
    private async Task DeliverAsync(List<RoomReport> batch, CancellationToken ct)
    {
        for (int attempt = 0; ; attempt++)
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
            timeout.CancelAfter(_options.SendTimeoutMs);
            try
            {
                await _sink.SendAsync(batch, timeout.Token).WaitAsync(timeout.Token).ConfigureAwait(false);
                _stats.ReportsDelivered(batch.Count);
                if (attempt > 0) _log($"Room reports delivered again after {attempt} failed attempt(s)");
                return;
            }
            catch (Exception e) when (!ct.IsCancellationRequested)
            {
                _stats.ReportSendFailed();
                var delay = (int)Math.Min(_options.RetryMaxDelayMs, _options.RetryBaseDelayMs * Math.Pow(2, Math.Min(attempt, 20)));
                if (attempt == 0) _log($"Room reports: sending {batch.Count} failed ({e.GetType().Name}: {e.Message}); retrying with back-off");
                await Task.Delay(delay, ct).ConfigureAwait(false);
            }
        }
    }
}
