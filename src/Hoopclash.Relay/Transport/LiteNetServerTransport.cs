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
/// lands. An unreliable message that fits one datagram is sent at once on the calling thread (a state stream
/// forwarded on a receive thread never waits for, nor wakes, an update thread). Other sends are queued;
/// <see cref="Flush"/> wakes the shards that have something queued, and a receive thread flushes by itself at the
/// end of each batch it reads (when nothing more waits on its socket), not after every message: a wake-up makes
/// a shard walk all its peers. Fragments of reliable messages go through a <see cref="FragmentGuard"/> before
/// the library reassembles them.
/// </summary>
public sealed class LiteNetServerTransport : IServerTransport
{
    private readonly ConcurrentDictionary<int, Entry> _peers = new();
    private readonly int _disconnectTimeoutMs;
    private readonly int _shardCount;
    private readonly TransportLimits _limits;
    private Shard[] _shards = [];
    private ITransportEvents? _events;

    public LiteNetServerTransport(int disconnectTimeoutMs = 5000) : this(disconnectTimeoutMs, 1) { }

    /// <param name="shards">Managers sharing the port (1 = one plain socket, no SO_REUSEPORT).</param>
    public LiteNetServerTransport(int disconnectTimeoutMs, int shards, TransportLimits? limits = null)
    {
        _disconnectTimeoutMs = disconnectTimeoutMs;
        _shardCount = Math.Clamp(shards, 1, 64);
        _limits = limits ?? new TransportLimits();
    }

    public TransportStats Stats { get; } = new();
    public int ShardCount => _shardCount;
    /// <summary>The receive buffer each socket got from the kernel, bytes (0 before start).</summary>
    public int ReceiveBufferBytes { get; private set; }

    /// <summary>Fragments and their payload bytes refused for one connection so far (zeros for an unknown one).</summary>
    public (long Fragments, long Bytes) Refused(int connection) =>
        _peers.TryGetValue(connection, out var e) ? (Volatile.Read(ref e.Fragments.RefusedFragments), Volatile.Read(ref e.Fragments.RefusedBytes)) : (0, 0);

    /// <summary>Fragment bytes the transport holds for one connection now (read from another thread: a moment old).</summary>
    public int HeldFragmentBytes(int connection) => _peers.TryGetValue(connection, out var e) ? Volatile.Read(ref e.Fragments.HeldBytes) : 0;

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
                var socket = SocketOf(shards[i].Manager);
                shards[i].Guard.Socket = socket;
                if (socket != null) ReceiveBufferBytes = SizeBuffers(socket, _limits.SocketBufferBytes);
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

    private static readonly System.Reflection.FieldInfo? SocketField =
        typeof(LiteNetManager).GetField("_udpSocketv4", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);

    /// <summary>The manager's IPv4 socket (LiteNetLib keeps it to itself); null if this LiteNetLib hides it elsewhere.</summary>
    private static Socket? SocketOf(NetManager m) => SocketField?.GetValue(m) as Socket;

    /// <summary>
    /// LiteNetLib asks for 1 MB buffers; a busy shard needs more. Tries to force the size past the system's
    /// maximum (allowed with CAP_NET_ADMIN), else asks for it and takes what the kernel grants. Returns the size granted.
    /// </summary>
    private static int SizeBuffers(Socket socket, int bytes)
    {
        if (bytes <= 0) return socket.ReceiveBufferSize;
        const int SoRcvBufForce = 33, SoSndBufForce = 32; // Linux
        var forced = false;
        if (OperatingSystem.IsLinux())
        {
            try
            {
                socket.SetRawSocketOption(1 /* SOL_SOCKET */, SoRcvBufForce, BitConverter.GetBytes(bytes));
                socket.SetRawSocketOption(1, SoSndBufForce, BitConverter.GetBytes(bytes));
                forced = true;
            }
            catch (SocketException) { }
        }
        if (!forced)
        {
            try { socket.ReceiveBufferSize = bytes; socket.SendBufferSize = bytes; }
            catch (SocketException) { }
        }
        return socket.ReceiveBufferSize;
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
        if (delivery == Delivery.Unreliable && TrySendNow(e, data)) return;
        e.Peer.Send(data, delivery == Delivery.Reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
        e.Shard.Dirty = true;
        _anyDirty = true;
    }

    public string? RemoteAddress(int connection) => _peers.TryGetValue(connection, out var e) ? e.Peer.Address.ToString() : null;

    [ThreadStatic] private static byte[]? t_datagram;

    /// <summary>
    /// An unreliable message goes out at once, on the calling thread, as the datagram LiteNetLib would make of it
    /// (one header byte: the unreliable property and the connection number). Queued instead, it would wait for the
    /// shard's update thread, which walks every peer of the shard each time it is woken.
    /// </summary>
    private static bool TrySendNow(Entry e, ReadOnlySpan<byte> data)
    {
        var socket = e.Shard.Guard.Socket;
        if (e.ConnectionNumber < 0 || socket == null || e.Address == null || data.Length + 1 > e.Peer.Mtu) return false;
        var buf = t_datagram ??= new byte[NetConstants.MaxPacketSize];
        buf[0] = (byte)(e.ConnectionNumber << 5); // property 0 (unreliable), connection number in bits 5-6
        data.CopyTo(buf.AsSpan(1));
        try { socket.SendTo(buf.AsSpan(0, data.Length + 1), SocketFlags.None, e.Address); }
        catch (SocketException) { } // as a lost datagram
        catch (ObjectDisposedException) { }
        return true;
    }

    private static readonly System.Reflection.PropertyInfo? ConnectionNumProperty =
        typeof(LiteNetPeer).GetProperty("ConnectionNum", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);

    /// <summary>The number LiteNetLib stamps on this connection's datagrams (-1 if this LiteNetLib does not show it: sends are queued then).</summary>
    private static int ConnectionNumberOf(NetPeer peer) => ConnectionNumProperty?.GetValue(peer) is byte b ? b : -1;

    public void Disconnect(int connection, ReadOnlySpan<byte> data)
    {
        if (_peers.TryGetValue(connection, out var e)) e.Shard.Manager.DisconnectPeer(e.Peer, data.ToArray());
    }

    public void Flush()
    {
        _anyDirty = false;
        foreach (var s in _shards)
        {
            if (!s.Dirty) continue;
            s.Dirty = false;
            s.Manager.TriggerUpdate();
        }
    }

    public void Stop()
    {
        // Side by side: a manager's stop waits for its receive thread to leave its blocking read, and one after
        // another that wait was paid once per shard.
        Parallel.ForEach(_shards, s => s.Manager.Stop(true));
        _shards = [];
        _peers.Clear();
    }

    public void Dispose() => Stop();

    /// <summary>Closes the sockets without a goodbye, as a crashed server would; clients notice by their time-out.</summary>
    public void Abandon()
    {
        Parallel.ForEach(_shards, s => s.Manager.Stop(false));
        _shards = [];
        _peers.Clear();
    }

    // LiteNetLib reuses peer ids at once; ours are never reused, so a late message can never reach a newcomer's seat.
    private int _lastConnection;

    private sealed class Entry(int id, Shard shard, NetPeer peer) : IFragmentOwner
    {
        public readonly int Id = id;
        public readonly Shard Shard = shard;
        public readonly NetPeer Peer = peer;
        public readonly int ConnectionNumber = ConnectionNumberOf(peer);
        public readonly SocketAddress? Address = peer.Serialize();
        public int Connection => Id;
        public PeerFragments Fragments { get; } = new();
    }

    private void FragmentRefused(IFragmentOwner peer, int bytes, long oversizedAtLeast)
    {
        Stats.Refused(bytes);
        if (oversizedAtLeast <= 0 || peer.Fragments.ReportedOversized) return;
        peer.Fragments.ReportedOversized = true;
        _events?.OnOversized(peer.Connection, oversizedAtLeast);
    }

    private volatile bool _anyDirty;

    /// <summary>On a receive thread after a message: at the end of its batch (nothing more waiting), push out what the batch queued.</summary>
    private void FlushIfBatchEnded(Shard shard)
    {
        if (!_anyDirty) return;
        int waiting;
        try { waiting = shard.Guard.Socket?.Available ?? 0; }
        catch (ObjectDisposedException) { return; }
        if (waiting == 0) Flush();
    }

    private void FlushIfPending()
    {
        if (_anyDirty) Flush();
    }

    /// <summary>One LiteNetLib manager and its share of the peers.</summary>
    private sealed class Shard : INetEventListener
    {
        private readonly LiteNetServerTransport _owner;
        public volatile bool Dirty;

        public Shard(LiteNetServerTransport owner, int index, bool sharePort, int disconnectTimeoutMs)
        {
            _owner = owner;
            Index = index;
            Guard = new FragmentGuard(owner._limits.MaxMessageBytes, owner._limits.MaxPartialMessagesPerPeer, owner.FragmentRefused)
            {
                BeforeControlPacket = owner.FlushIfPending,
            };
            Manager = new NetManager(this, Guard)
            {
                UnsyncedEvents = true,
                AutoRecycle = true,
                // Sends are pushed by TriggerUpdate; the timed update only serves resends, pings and timeouts.
                UpdateTime = 5,
                DisconnectTimeout = disconnectTimeoutMs,
                IPv6Enabled = false,
                ReuseAddress = sharePort,
                // One blocking recvfrom per datagram instead of an availability check, a poll and a receive.
                UseNativeSockets = true,
            };
        }

        public int Index { get; }
        public FragmentGuard Guard { get; }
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
            _owner.FlushIfBatchEnded(this);
        }

        void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
        void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }
        void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
        void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
    }
}

/// <summary>What the UDP transport allows a peer and how it sizes its sockets.</summary>
public sealed class TransportLimits
{
    /// <summary>Largest reliable message reassembled from fragments, bytes; fragments of larger ones are refused.</summary>
    public int MaxMessageBytes { get; init; } = 8 * 1024;
    /// <summary>Fragmented messages a peer may have unfinished at once (within the bytes of one message at the limit).</summary>
    public int MaxPartialMessagesPerPeer { get; init; } = 4;
    /// <summary>Receive and send buffer of each socket, bytes (0: LiteNetLib's own 1 MB).</summary>
    public int SocketBufferBytes { get; init; } = 8 * 1024 * 1024;
}
