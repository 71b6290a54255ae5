namespace Hoopclash.Relay;

/// <summary>The connecting side of a transport: one connection (id 0).</summary>
public interface IClientTransport : IDisposable
{
    void Connect(string host, int port, ITransportEvents events);
    void Send(ReadOnlySpan<byte> data, Delivery delivery);
    /// <summary>Lets a transport without its own threads do its work; others return at once.</summary>
    void Poll();
    void Flush();
    void Disconnect();
    TransportStats Stats { get; }
}
