/*
 * Checks that OutgoingQueue hands its messages to a transport whole and in order, also after
 * growing or taking over another queue, and that a warmed-up queue allocates nothing. Messages go
 * in through Add, out through SendTo, and are dropped by Clear. RecordingTransport stands at the
 * far end and reduces each message to length, checksum and delivery.
 */
namespace Hoopclash.Relay.Tests;

public sealed class OutgoingQueueTests
{
    /// <summary>Keeps what it was sent as one checksum per message, so sending through it allocates nothing.</summary>
    private sealed class RecordingTransport : IClientTransport
    {
        /// <summary>
        /// Room for 256 entries, above the 40 of the busiest tick, so the list itself does not grow
        /// while allocations are measured.
        /// </summary>
        public readonly List<(int Length, int Sum, Delivery Delivery)> Sent = new(256);
        public void Send(ReadOnlySpan<byte> data, Delivery delivery)
        {
            int sum = 0;
            // Multiplying makes the order of bytes count: 1, 2 gives 33 but 2, 1 gives 63.
            foreach (var b in data) sum = sum * 31 + b;
            Sent.Add((data.Length, sum, delivery));
        }
        public void Connect(string host, int port, ITransportEvents events) { }
        public void Poll() { }
        public void Flush() { }
        public void Disconnect() { }
        public TransportStats Stats { get; } = new();
        public void Dispose() { }
    }

    /// <summary>
    /// Neighbouring seeds start 7 apart and the cast wraps at 256: Message(50, 3) is 350, 351, 352,
    /// stored as 94, 95, 96.
    /// </summary>
    private static byte[] Message(int seed, int length) => Enumerable.Range(0, length).Select(i => (byte)(seed * 7 + i)).ToArray();

    private static (int, int, Delivery) Expected(byte[] m, Delivery d)
    {
        var t = new RecordingTransport();
        t.Send(m, d);
        return t.Sent[0];
    }

    [Fact]
    public void Messages_leave_whole_and_in_order_past_the_first_room_and_after_a_move()
    {
        // The five messages below hold 7 to 11 bytes, 45 in all, against room for 2 messages and
        // 16 bytes.
        var queue = new OutgoingQueue(messages: 2, bytes: 16);
        var held = new OutgoingQueue(messages: 2, bytes: 8);
        // More messages than the list's room and more bytes than the buffer's: both grow and keep what they hold.
        var first = Enumerable.Range(0, 5).Select(i => Message(i, 7 + i)).ToList();
        foreach (var m in first) queue.Add(m, Delivery.Unreliable);
        var late = new[] { Message(50, 3), Message(51, 20) };
        held.Add(late[0], Delivery.Reliable);
        held.Add(late[1], Delivery.Reliable);
        // The moved messages must land behind those already in the queue, and the source must end
        // up empty.
        held.MoveTo(queue);
        Assert.Equal(0, held.Count);

        var transport = new RecordingTransport();
        queue.SendTo(transport);

        var expected = first.Select(m => Expected(m, Delivery.Unreliable)).Concat(late.Select(m => Expected(m, Delivery.Reliable)));
        Assert.Equal(expected, transport.Sent);
        queue.Clear();
        transport.Sent.Clear();
        queue.SendTo(transport);
        Assert.Empty(transport.Sent);
    }

    [Fact]
    public void Send_ticks_allocate_nothing_once_the_queue_has_seen_its_busiest_tick()
    {
        var queue = new OutgoingQueue();
        var transport = new RecordingTransport();
        var messages = Enumerable.Range(0, 40).Select(i => Message(i, 20 + i * 5)).ToArray();
        void Tick(int count)
        {
            for (int i = 0; i < count; i++) queue.Add(messages[i], i % 3 == 0 ? Delivery.Reliable : Delivery.Unreliable);
            queue.SendTo(transport);
            queue.Clear();
            transport.Sent.Clear();
        }
        // The busiest tick runs first, 40 messages and 4,700 bytes, so any growth happens before
        // the measurement.
        Tick(messages.Length);

        // This counter covers the current thread only, so tests running on other threads do not
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int tick = 0; tick < 500; tick++) Tick(1 + tick % messages.Length);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(OutgoingQueue.DefaultBytes, queue.Capacity);
    }
}
