namespace Hoopclash.Relay;

/// <summary>Counters of a running server, written by its loop thread and safe to read from others.</summary>
public sealed class RelayServerStats
{
    private const int Buckets = 20000; // 1 µs each, up to 20 ms
    private readonly long[] _forwardMicros = new long[Buckets + 1];
    private long _messagesIn, _messagesForwarded, _peersDropped, _refused, _busyTicks;
    private long _reportsRaised, _reportsSent, _reportsDropped, _reportFailures, _reportsWaiting;

    public long MessagesIn => Interlocked.Read(ref _messagesIn);
    public long MessagesForwarded => Interlocked.Read(ref _messagesForwarded);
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

    internal void In() => Interlocked.Increment(ref _messagesIn);
    internal void Forwarded(int count) => Interlocked.Add(ref _messagesForwarded, count);
    internal void Dropped() => Interlocked.Increment(ref _peersDropped);
    internal void Refused() => Interlocked.Increment(ref _refused);
    internal void Busy(long ticks) => Interlocked.Add(ref _busyTicks, ticks);

    /// <summary>Records the time a state message spent inside the server, from arrival to hand-off to the transport.</summary>
    internal void ForwardLatency(double micros)
    {
        var b = micros < 0 ? 0 : micros >= Buckets ? Buckets : (int)micros;
        Interlocked.Increment(ref _forwardMicros[b]);
    }

    /// <summary>Percentile (0..1) of the in-server forwarding time in microseconds, and the sample count.</summary>
    public (double Micros, long Samples) ForwardLatencyPercentile(double p)
    {
        long total = 0;
        for (int i = 0; i <= Buckets; i++) total += Interlocked.Read(ref _forwardMicros[i]);
        if (total == 0) return (0, 0);
        var target = (long)Math.Ceiling(total * p);
        long acc = 0;
        for (int i = 0; i <= Buckets; i++)
        {
            acc += Interlocked.Read(ref _forwardMicros[i]);
            if (acc >= target) return (i, total);
        }
        return (Buckets, total);
    }

    public void ResetLatency()
    {
        for (int i = 0; i <= Buckets; i++) Interlocked.Exchange(ref _forwardMicros[i], 0);
    }
}
