namespace Hoopclash.Relay;

/// <summary>The listening side of a transport: many connections, each with an integer id.</summary>
public interface IServerTransport : IDisposable
{
    /// <summary>Starts listening; returns the bound port (useful when <paramref name="port"/> is 0).</summary>
    int Start(string address, int port, ITransportEvents events);
    void Send(int connection, ReadOnlySpan<byte> data, Delivery delivery);
    /// <summary>Closes one connection, handing <paramref name="data"/> to the other side if it can.</summary>
    void Disconnect(int connection, ReadOnlySpan<byte> data);
    /// <summary>Pushes queued datagrams out now.</summary>
    void Flush();
    void Stop();
    TransportStats Stats { get; }
    /// <summary>The network address a connection comes from (no port), or null when the transport knows none.</summary>
    string? RemoteAddress(int connection) => null;
}
