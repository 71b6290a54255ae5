namespace Hoopclash.Relay.Tests;

/// <summary>A report sink standing in for the backend: keeps what it accepted, and can be made to fail or hang.</summary>
public sealed class RecordingSink : IRoomReportSink
{
    private readonly List<RoomReport> _accepted = new();
    private int _failuresLeft, _attempts, _batches;

    /// <summary>While set, every attempt waits for the relay to give up on it (a backend that does not answer).</summary>
    public volatile bool Hang;

    public int Attempts => Volatile.Read(ref _attempts);
    public int Batches => Volatile.Read(ref _batches);

    public RoomReport[] Accepted { get { lock (_accepted) return _accepted.ToArray(); } }

    public void FailNext(int attempts) => Volatile.Write(ref _failuresLeft, attempts);

    public async Task SendAsync(IReadOnlyList<RoomReport> batch, CancellationToken ct)
    {
        Interlocked.Increment(ref _attempts);
        if (Hang) await Task.Delay(Timeout.Infinite, ct);
        if (Interlocked.Decrement(ref _failuresLeft) >= 0) throw new HttpRequestException("backend returned 503");
        Interlocked.Increment(ref _batches);
        lock (_accepted) _accepted.AddRange(batch);
    }
}
