using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Hoopclash.Relay;

/// <summary>
/// UDP transport over LiteNetLib. Events are raised on LiteNetLib's own threads (unsynced) so the relay
/// sees a packet the moment it lands; <see cref="Flush"/> triggers the send tick instead of waiting for it.
/// </summary>
public sealed class LiteNetServerTransport : IServerTransport, INetEventListener
{
    private readonly ConcurrentDictionary<int, NetPeer> _peers = new();
    private readonly int _disconnectTimeoutMs;
    private NetManager? _manager;
    private ITransportEvents? _events;

    public LiteNetServerTransport(int disconnectTimeoutMs = 5000) => _disconnectTimeoutMs = disconnectTimeoutMs;
    public TransportStats Stats { get; } = new();

    public int Start(string address, int port, ITransportEvents events)
    {
        _events = events;
        _manager = new NetManager(this)
        {
            UnsyncedEvents = true,
            AutoRecycle = true,
            UpdateTime = 5,
            DisconnectTimeout = _disconnectTimeoutMs,
            IPv6Enabled = false,
        };
        var ip = IPAddress.Parse(address);
        if (!_manager.Start(ip, IPAddress.IPv6Any, port)) throw new InvalidOperationException($"Could not bind UDP {address}:{port}.");
        return _manager.LocalPort;
    }

    public void Send(int connection, ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (!_peers.TryGetValue(connection, out var peer)) return;
        Stats.Sent(data.Length);
        peer.Send(data, delivery == Delivery.Reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
    }

    public void Disconnect(int connection, ReadOnlySpan<byte> data)
    {
        if (_peers.TryGetValue(connection, out var peer)) _manager?.DisconnectPeer(peer, data.ToArray());
    }

    public void Flush() => _manager?.TriggerUpdate();

    public void Stop()
    {
        _manager?.Stop(true);
        _manager = null;
        _peers.Clear();
    }

    public void Dispose() => Stop();

    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Accept();

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        _peers[peer.Id] = peer;
        _events?.OnConnected(peer.Id);
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        _peers.TryRemove(peer.Id, out _);
        var reason = info.Reason switch
        {
            DisconnectReason.Timeout => TransportCloseReason.Timeout,
            DisconnectReason.DisconnectPeerCalled => TransportCloseReason.Local,
            _ => TransportCloseReason.Remote,
        };
        _events?.OnDisconnected(peer.Id, reason, default);
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        var span = reader.GetRemainingBytesSpan();
        Stats.Received(span.Length);
        _events?.OnReceived(peer.Id, span, method == DeliveryMethod.Unreliable ? Delivery.Unreliable : Delivery.Reliable);
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }
    void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
}
