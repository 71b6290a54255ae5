using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Hoopclash.Relay;

/// <summary>
/// UDP transport over LiteNetLib. One LiteNetLib manager has a single receive thread and a single send
/// thread that walks every peer on each update, so a busy relay splits its peers over several managers
/// ("shards") bound to the same port with SO_REUSEPORT: the kernel keeps each client's datagrams on one
/// shard. Events are raised on the shards' own threads (unsynced) so the relay sees a packet the moment it
/// lands; <see cref="Flush"/> wakes only the shards that have something to send.
/// </summary>
public sealed class LiteNetServerTransport : IServerTransport
{
    private readonly ConcurrentDictionary<int, Entry> _peers = new();
    private readonly int _disconnectTimeoutMs;
    private readonly int _shardCount;
    private Shard[] _shards = [];
    private ITransportEvents? _events;

    public LiteNetServerTransport(int disconnectTimeoutMs = 5000) : this(disconnectTimeoutMs, 1) { }

    /// <param name="shards">Managers sharing the port (1 = one plain socket, no SO_REUSEPORT).</param>
    public LiteNetServerTransport(int disconnectTimeoutMs, int shards)
    {
        _disconnectTimeoutMs = disconnectTimeoutMs;
        _shardCount = Math.Clamp(shards, 1, 64);
    }

    public TransportStats Stats { get; } = new();
    public int ShardCount => _shardCount;

    public int Start(string address, int port, ITransportEvents events)
    {
        _events = events;
        var ip = IPAddress.Parse(address);
        // Shards share the port through SO_REUSEPORT, which would also let a second relay started
        // on the same port join silently and take half the clients. Claim the port exclusively
        // first, so a port in use fails loudly as it does with one plain socket.
        if (_shardCount > 1 && port != 0) EnsurePortFree(ip, port);
        var shards = new Shard[_shardCount];
        try
        {
            for (int i = 0; i < shards.Length; i++)
            {
                shards[i] = new Shard(this, i, _shardCount > 1, _disconnectTimeoutMs);
                // The first shard picks the port (it may be 0); the others join it.
                if (!shards[i].Manager.Start(ip, IPAddress.IPv6Any, i == 0 ? port : shards[0].Manager.LocalPort))
                    throw new InvalidOperationException($"Could not bind UDP {address}:{(i == 0 ? port : shards[0].Manager.LocalPort)}.");
            }
        }
        catch
        {
            foreach (var s in shards) s?.Manager.Stop(false);
            throw;
        }
        _shards = shards;
        return shards[0].Manager.LocalPort;
    }

    private static void EnsurePortFree(IPAddress ip, int port)
    {
        using var probe = new System.Net.Sockets.Socket(ip.AddressFamily, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
        probe.ExclusiveAddressUse = true;
        try
        {
            probe.Bind(new IPEndPoint(ip, port));
        }
        catch (System.Net.Sockets.SocketException e)
        {
            throw new InvalidOperationException($"UDP {ip}:{port} is already in use ({e.SocketErrorCode}).", e);
        }
    }

    public void Send(int connection, ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (!_peers.TryGetValue(connection, out var e)) return;
        Stats.Sent(data.Length);
        e.Peer.Send(data, delivery == Delivery.Reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
        e.Shard.Dirty = true;
    }

    public string? RemoteAddress(int connection) => _peers.TryGetValue(connection, out var e) ? e.Peer.Address.ToString() : null;

    public void Disconnect(int connection, ReadOnlySpan<byte> data)
    {
        if (_peers.TryGetValue(connection, out var e)) e.Shard.Manager.DisconnectPeer(e.Peer, data.ToArray());
    }

    public void Flush()
    {
        foreach (var s in _shards)
        {
            if (!s.Dirty) continue;
            s.Dirty = false;
            s.Manager.TriggerUpdate();
        }
    }

    public void Stop()
    {
        foreach (var s in _shards) s.Manager.Stop(true);
        _shards = [];
        _peers.Clear();
    }

    public void Dispose() => Stop();

    /// <summary>Closes the sockets without a goodbye, as a crashed server would; clients notice by their time-out.</summary>
    public void Abandon()
    {
        foreach (var s in _shards) s.Manager.Stop(false);
        _shards = [];
        _peers.Clear();
    }

    // LiteNetLib reuses peer ids at once; ours are never reused, so a late message can never reach a newcomer's seat.
    private int _lastConnection;

    private sealed record Entry(int Id, Shard Shard, NetPeer Peer);

    /// <summary>One LiteNetLib manager and its share of the peers.</summary>
    private sealed class Shard : INetEventListener
    {
        private readonly LiteNetServerTransport _owner;
        public volatile bool Dirty;

        public Shard(LiteNetServerTransport owner, int index, bool sharePort, int disconnectTimeoutMs)
        {
            _owner = owner;
            Index = index;
            Manager = new NetManager(this)
            {
                UnsyncedEvents = true,
                AutoRecycle = true,
                // Sends are pushed by TriggerUpdate; the timed update only serves resends, pings and timeouts.
                UpdateTime = 5,
                DisconnectTimeout = disconnectTimeoutMs,
                IPv6Enabled = false,
                ReuseAddress = sharePort,
            };
        }

        public int Index { get; }
        public NetManager Manager { get; }

        void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Accept();

        void INetEventListener.OnPeerConnected(NetPeer peer)
        {
            var e = new Entry(Interlocked.Increment(ref _owner._lastConnection), this, peer);
            peer.Tag = e;
            _owner._peers[e.Id] = e;
            _owner._events?.OnConnected(e.Id);
        }

        void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
        {
            if (peer.Tag is not Entry e) return;
            peer.Tag = null;
            var id = e.Id;
            _owner._peers.TryRemove(id, out _);
            var reason = info.Reason switch
            {
                DisconnectReason.Timeout => TransportCloseReason.Timeout,
                DisconnectReason.DisconnectPeerCalled => TransportCloseReason.Local,
                _ => TransportCloseReason.Remote,
            };
            _owner._events?.OnDisconnected(id, reason, default);
        }

        void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
        {
            if (peer.Tag is not Entry e) return;
            var span = reader.GetRemainingBytesSpan();
            _owner.Stats.Received(span.Length);
            _owner._events?.OnReceived(e.Id, span, method == DeliveryMethod.Unreliable ? Delivery.Unreliable : Delivery.Reliable);
        }

        void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
        void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }
        void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
        void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
    }
}
