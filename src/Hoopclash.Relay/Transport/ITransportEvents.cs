namespace Hoopclash.Relay;

/// <summary>
/// What a transport reports. Called from the transport's own threads, so implementations only copy and
/// queue; the span is valid for the duration of the call only.
/// </summary>
public interface ITransportEvents
{
    void OnConnected(int connection);
    void OnReceived(int connection, ReadOnlySpan<byte> data, Delivery delivery);
    /// <summary><paramref name="data"/> is what the other side attached to its disconnect (may be empty).</summary>
    void OnDisconnected(int connection, TransportCloseReason reason, ReadOnlySpan<byte> data);
    /// <summary>
    /// The connection sent (the start of) a message larger than the transport's limit, which the transport refused
    /// before reassembling it; <paramref name="bytes"/> is what had arrived of it. Raised once per connection.
    /// </summary>
    void OnOversized(int connection, long bytes) { }
}
