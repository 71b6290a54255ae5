/*
 * Joins server and client transports in one process by direct method calls, with no sockets,
 * threads or queues. A server must be started on a port before a client connects, since the client
 * looks it up there once. From then on each send runs the receiver's event handler on the sender's
 * thread before it returns. Closing from either end removes the connection's entry on the server,
 * then raises a disconnect event on both sides.
 */
using System.Collections.Concurrent;

namespace Hoopclash.Relay;

/// <summary>What happens to one unreliable message on an in-memory network.</summary>
public enum UnreliableFate { Deliver, Drop, HoldBack }

/// <summary>
/// A loopback network inside the process: servers listen on a port number, clients connect to it, and
/// messages are handed straight to the other side's events. Tests can drop or reorder unreliable messages.
/// </summary>
public sealed class InMemoryNetwork
{
    private readonly ConcurrentDictionary<int, InMemoryServerTransport> _servers = new();
    private int _nextPort = 40000;
    private int _nextConnection;
    private long _unreliableOrdinal;

    /// <summary>Decides the fate of every unreliable message from a server to a client (null: all delivered).</summary>
    public Func<long, UnreliableFate>? ServerToClientUnreliable { get; set; }

    internal int Listen(InMemoryServerTransport server, int port)
    {
        // Incremented before use, so the first automatic port is 40001. A port already taken,
        // chosen or automatic, throws below; no other is tried.
        if (port == 0) port = Interlocked.Increment(ref _nextPort);
        if (!_servers.TryAdd(port, server)) throw new InvalidOperationException($"Port {port} is in use.");
        return port;
    }

    internal void Unlisten(int port) => _servers.TryRemove(port, out _);
    internal InMemoryServerTransport? Find(int port) => _servers.GetValueOrDefault(port);
    internal int NewConnectionId() => Interlocked.Increment(ref _nextConnection);
    /// <summary>
    /// The ordinal is shared by all connections of this network and starts at 1. It advances only
    /// while a delegate is set, because a null delegate skips the argument too.
    /// </summary>
    internal UnreliableFate FateOfNext() => ServerToClientUnreliable?.Invoke(Interlocked.Increment(ref _unreliableOrdinal)) ?? UnreliableFate.Deliver;

    public IServerTransport CreateServerTransport() => new InMemoryServerTransport(this);
    public IClientTransport CreateClientTransport() => new InMemoryClientTransport(this);
}

internal sealed class InMemoryServerTransport : IServerTransport
{
    private readonly InMemoryNetwork _network;
    private readonly ConcurrentDictionary<int, InMemoryClientTransport> _clients = new();
    private ITransportEvents? _events;
    private int _port;

    public InMemoryServerTransport(InMemoryNetwork network) => _network = network;
    public TransportStats Stats { get; } = new();

    public int Start(string address, int port, ITransportEvents events)
    {
        _events = events;
        return _port = _network.Listen(this, port);
    }

    internal int Accept(InMemoryClientTransport client)
    {
        var id = _network.NewConnectionId();
        // Registered before the event, so a handler that answers from OnConnected already finds
        // the client.
        _clients[id] = client;
        _events?.OnConnected(id);
        return id;
    }

    internal void FromClient(int id, ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (!_clients.ContainsKey(id)) return;
        Stats.Received(data.Length);
        _events?.OnReceived(id, data, delivery);
    }

    internal void ClientClosed(int id, TransportCloseReason reason)
    {
        // Whichever side removes the entry raises the event, so a close from both ends at once
        // reports one disconnect here.
        if (_clients.TryRemove(id, out _)) _events?.OnDisconnected(id, reason, default);
    }

    public void Send(int connection, ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (!_clients.TryGetValue(connection, out var c)) return;
        // Counted before the client side decides the message's fate: a dropped message still
        // counts as sent.
        Stats.Sent(data.Length);
        c.FromServer(data, delivery);
    }

    public void Disconnect(int connection, ReadOnlySpan<byte> data)
    {
        if (!_clients.TryRemove(connection, out var c)) return;
        c.ServerClosed(data);
        _events?.OnDisconnected(connection, TransportCloseReason.Local, default);
    }

    public void Flush() { }

    public void Stop()
    {
        // The port goes first, so no new client can find this server while the present ones are
        // being closed.
        _network.Unlisten(_port);
        foreach (var id in _clients.Keys.ToArray()) Disconnect(id, default);
    }

    public void Dispose() => Stop();
}

internal sealed class InMemoryClientTransport : IClientTransport
{
    private readonly InMemoryNetwork _network;
    /// <summary>
    /// Guards _server and _heldBack. Events are raised outside it, so a handler never runs with the
    /// lock held.
    /// </summary>
    private readonly object _gate = new();
    private InMemoryServerTransport? _server;
    private ITransportEvents? _events;
    private int _id;
    private byte[]? _heldBack;

    public InMemoryClientTransport(InMemoryNetwork network) => _network = network;
    public TransportStats Stats { get; } = new();

    public void Connect(string host, int port, ITransportEvents events)
    {
        _events = events;
        var server = _network.Find(port);
        if (server == null) { events.OnDisconnected(0, TransportCloseReason.ConnectFailed, default); return; }
        // Set before Accept, so that if the server disconnects this client from its OnConnected
        // handler, ServerClosed's null is not overwritten.
        lock (_gate) _server = server;
        _id = server.Accept(this);
        events.OnConnected(0);
    }

    internal void FromServer(ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (delivery == Delivery.Unreliable)
        {
            switch (_network.FateOfNext())
            {
                case UnreliableFate.Drop: return;
                case UnreliableFate.HoldBack:
                    // Copied because the span ends with the call. There is one slot: holding back
                    // a second message replaces the first, which is then lost.
                    lock (_gate) _heldBack = data.ToArray();
                    return;
            }
        }
        Stats.Received(data.Length);
        _events?.OnReceived(0, data, delivery);
        byte[]? held;
        lock (_gate) { held = _heldBack; _heldBack = null; }
        // A held message follows the next delivered unreliable one: with A held back and B
        // delivered, the client receives B, then A. A reliable message does not release it; it is
        // put back below unless a newer one has taken the slot.
        if (held != null && delivery == Delivery.Unreliable) { Stats.Received(held.Length); _events?.OnReceived(0, held, Delivery.Unreliable); }
        else if (held != null) lock (_gate) _heldBack ??= held;
    }

    internal void ServerClosed(ReadOnlySpan<byte> data)
    {
        lock (_gate) _server = null;
        _events?.OnDisconnected(0, TransportCloseReason.Remote, data);
    }

    public void Send(ReadOnlySpan<byte> data, Delivery delivery)
    {
        InMemoryServerTransport? s;
        lock (_gate) s = _server;
        if (s == null) return;
        Stats.Sent(data.Length);
        s.FromClient(_id, data, delivery);
    }

    public void Poll() { }
    public void Flush() { }

    public void Disconnect()
    {
        InMemoryServerTransport? s;
        // Taken and cleared in one step, so a repeated call, or one after the server closed,
        // raises no second event.
        lock (_gate) { s = _server; _server = null; }
        if (s == null) return;
        s.ClientClosed(_id, TransportCloseReason.Remote);
        _events?.OnDisconnected(0, TransportCloseReason.Local, default);
    }

    public void Dispose() => Disconnect();
}
