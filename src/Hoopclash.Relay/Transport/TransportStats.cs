namespace Hoopclash.Relay;

/// <summary>Payload bytes and messages through a transport (framing of the transport itself not included).</summary>
public sealed class TransportStats
{
    private long _bytesSent, _bytesReceived, _messagesSent, _messagesReceived;
    public long BytesSent => Interlocked.Read(ref _bytesSent);
    public long BytesReceived => Interlocked.Read(ref _bytesReceived);
    public long MessagesSent => Interlocked.Read(ref _messagesSent);
    public long MessagesReceived => Interlocked.Read(ref _messagesReceived);
    internal void Sent(int bytes) { Interlocked.Add(ref _bytesSent, bytes); Interlocked.Increment(ref _messagesSent); }
    internal void Received(int bytes) { Interlocked.Add(ref _bytesReceived, bytes); Interlocked.Increment(ref _messagesReceived); }
}
