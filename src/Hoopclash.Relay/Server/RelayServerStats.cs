namespace Hoopclash.Relay;

/// <summary>
/// Counters of a running server, safe to read from any thread. The per-message counters and the forwarding-time
/// histogram are written by the loop and by every transport thread, so each thread keeps its own and readers add
/// them up: the hot path does no interlocked update on a line shared by all threads.
/// </summary>
public sealed class RelayServerStats
{
    private const int Buckets = 20000; // 1 µs each, up to 20 ms
    private readonly PerThread<Cell> _cells = new();
    private long _peersDropped, _refused, _busyTicks;
    private long _reportsRaised, _reportsSent, _reportsDropped, _reportFailures, _reportsWaiting;

    public long MessagesIn => _cells.Sum(c => c.MessagesIn);
    public long MessagesForwarded => _cells.Sum(c => c.MessagesForwarded);
    public long PeersDropped => Interlocked.Read(ref _peersDropped);
    public long OperationsRefused => Interlocked.Read(ref _refused);
    /// <summary>Time the loop spent working (not waiting), in Stopwatch ticks.</summary>
    public long BusyTicks => Interlocked.Read(ref _busyTicks);

    /// <summary>Room reports made, delivered, dropped because the queue was full, failed delivery attempts, and waiting now.</summary>
    public long ReportsRaised => Interlocked.Read(ref _reportsRaised);
    public long ReportsSent => Interlocked.Read(ref _reportsSent);
    public long ReportsDropped => Interlocked.Read(ref _reportsDropped);
    public long ReportSendFailures => Interlocked.Read(ref _reportFailures);
    public long ReportsQueued => Interlocked.Read(ref _reportsWaiting);

    internal void ReportRaised() => Interlocked.Increment(ref _reportsRaised);
    internal void ReportsDelivered(int n) => Interlocked.Add(ref _reportsSent, n);
    internal void ReportDropped() => Interlocked.Increment(ref _reportsDropped);
    internal void ReportSendFailed() => Interlocked.Increment(ref _reportFailures);
    internal void ReportQueueLength(int n) => Interlocked.Exchange(ref _reportsWaiting, n);

    internal void In() => _cells.Mine.MessagesIn++;
    internal void Forwarded(int count) => _cells.Mine.MessagesForwarded += count;
    internal void Dropped() => Interlocked.Increment(ref _peersDropped);
    internal void Refused() => Interlocked.Increment(ref _refused);
    internal void Busy(long ticks) => Interlocked.Add(ref _busyTicks, ticks);

    /// <summary>Records the time a state message spent inside the server, from arrival to hand-off to the transport.</summary>
    internal void ForwardLatency(double micros)
    {
        var b = micros < 0 ? 0 : micros >= Buckets ? Buckets : (int)micros;
        _cells.Mine.ForwardMicros[b]++;
    }

    /// <summary>Percentile (0..1) of the in-server forwarding time in microseconds, and the sample count.</summary>
    public (double Micros, long Samples) ForwardLatencyPercentile(double p)
    {
        var counts = new long[Buckets + 1];
        foreach (var c in _cells.All())
            for (int i = 0; i <= Buckets; i++) counts[i] += Volatile.Read(ref c.ForwardMicros[i]);
        long total = 0;
        foreach (var n in counts) total += n;
        if (total == 0) return (0, 0);
        var target = (long)Math.Ceiling(total * p);
        long acc = 0;
        for (int i = 0; i <= Buckets; i++)
        {
            acc += counts[i];
            if (acc >= target) return (i, total);
        }
        return (Buckets, total);
    }

    /// <summary>Buckets of the forwarding-time histogram: one per microsecond, the last for everything longer.</summary>
    public const int LatencyBuckets = Buckets + 1;

    /// <summary>Adds the forwarding-time samples so far into <paramref name="counts"/> (<see cref="LatencyBuckets"/> long), bucket i holding i µs.</summary>
    public void AddForwardLatencyCounts(long[] counts)
    {
        if (counts.Length < LatencyBuckets) throw new ArgumentException($"needs {LatencyBuckets} buckets", nameof(counts));
        foreach (var c in _cells.All())
            for (int i = 0; i <= Buckets; i++) counts[i] += Volatile.Read(ref c.ForwardMicros[i]);
    }

    /// <summary>Clears the forwarding-time histogram (a writer racing the reset may keep one sample).</summary>
    public void ResetLatency()
    {
        foreach (var c in _cells.All()) Array.Clear(c.ForwardMicros);
    }

    private sealed class Cell
    {
        public long MessagesIn, MessagesForwarded;
        public readonly long[] ForwardMicros = new long[Buckets + 1];
#pragma warning disable CS0169 // keeps the next cell off this cache line
        private long _pad0, _pad1, _pad2, _pad3, _pad4, _pad5;
#pragma warning restore CS0169
    }
}
