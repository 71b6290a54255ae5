namespace Hoopclash.Relay;

/// <summary>
/// Payload bytes and messages through a transport (framing of the transport itself not included), and what it
/// refused before reassembly. Each thread counts in a cell of its own, so the hot path shares no cache line
/// with other threads; readers add the cells up.
/// </summary>
public sealed class TransportStats
{
    private readonly PerThread<Cell> _cells = new();

    public long BytesSent => _cells.Sum(c => c.BytesSent);
    public long BytesReceived => _cells.Sum(c => c.BytesReceived);
    public long MessagesSent => _cells.Sum(c => c.MessagesSent);
    public long MessagesReceived => _cells.Sum(c => c.MessagesReceived);
    /// <summary>Fragments of reliable messages dropped before reassembly (too large a message, or too much held for the peer).</summary>
    public long FragmentsRefused => _cells.Sum(c => c.FragmentsRefused);
    public long FragmentBytesRefused => _cells.Sum(c => c.FragmentBytesRefused);

    internal void Sent(int bytes) { var c = _cells.Mine; c.BytesSent += bytes; c.MessagesSent++; }
    internal void Received(int bytes) { var c = _cells.Mine; c.BytesReceived += bytes; c.MessagesReceived++; }
    internal void Refused(int bytes) { var c = _cells.Mine; c.FragmentBytesRefused += bytes; c.FragmentsRefused++; }

    private sealed class Cell
    {
        public long BytesSent, BytesReceived, MessagesSent, MessagesReceived, FragmentsRefused, FragmentBytesRefused;
#pragma warning disable CS0169 // keeps the next cell off this cache line
        private long _pad0, _pad1;
#pragma warning restore CS0169
    }
}

/// <summary>
/// One <typeparamref name="T"/> per thread that touches it, all kept for readers (also those of threads that have
/// ended). Writers change only their own; readers see each 64-bit field whole, perhaps a moment old.
/// </summary>
internal sealed class PerThread<T> where T : class, new()
{
    private readonly ThreadLocal<T> _local;
    private readonly List<T> _all = new();

    public PerThread() => _local = new ThreadLocal<T>(Create);

    public T Mine => _local.Value!;

    private T Create()
    {
        var t = new T();
        lock (_all) _all.Add(t);
        return t;
    }

    public T[] All() { lock (_all) return _all.ToArray(); }

    public long Sum(Func<T, long> field)
    {
        long n = 0;
        foreach (var t in All()) n += field(t);
        return n;
    }
}
