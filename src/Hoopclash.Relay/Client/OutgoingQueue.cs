namespace Hoopclash.Relay;

/// <summary>
/// Messages written now and sent at the next send tick, in order. They are kept end to end in one buffer of the
/// queue's own, with room from the start for a busy tick's worth (a basket: its events, the states and the calls
/// around it), so queueing and sending take nothing from the heap: a buffer per message from the shared pool, and a
/// list grown the first time a tick queued more than before, were allocations in the middle of a match.
/// </summary>
internal sealed class OutgoingQueue(int messages = OutgoingQueue.DefaultMessages, int bytes = OutgoingQueue.DefaultBytes)
{
    public const int DefaultMessages = 64;
    public const int DefaultBytes = 16 * 1024;

    private readonly record struct Entry(int Offset, int Length, Delivery Delivery);

    private readonly List<Entry> _entries = new(messages);
    private byte[] _bytes = new byte[bytes];
    private int _used;

    public int Count => _entries.Count;
    /// <summary>The bytes the queue holds room for now (it grows for a larger burst and keeps the room).</summary>
    public int Capacity => _bytes.Length;

    public void Add(ReadOnlySpan<byte> message, Delivery delivery)
    {
        if (message.Length > _bytes.Length - _used) Array.Resize(ref _bytes, Math.Max(_bytes.Length * 2, _used + message.Length));
        message.CopyTo(_bytes.AsSpan(_used));
        _entries.Add(new Entry(_used, message.Length, delivery));
        _used += message.Length;
    }

    /// <summary>Each message, in the order it was queued.</summary>
    public void SendTo(IClientTransport transport)
    {
        foreach (var e in _entries) transport.Send(_bytes.AsSpan(e.Offset, e.Length), e.Delivery);
    }

    /// <summary>Appends this queue's messages to <paramref name="other"/> and empties this one.</summary>
    public void MoveTo(OutgoingQueue other)
    {
        foreach (var e in _entries) other.Add(_bytes.AsSpan(e.Offset, e.Length), e.Delivery);
        Clear();
    }

    public void Clear()
    {
        _entries.Clear();
        _used = 0;
    }
}
