/*
 * Adapts one LiteNetLib manager and its single peer to the relay's transport interface, passing
 * the library's callbacks on as ITransportEvents calls with connection number 0. Connect stores
 * the event sink before the manager starts, because callbacks can arrive from then on. In manual
 * mode nothing is received or timed out unless the caller keeps calling Poll. Disconnect and
 * Abandon empty the manager field before they stop the manager, which turns later Poll and Flush
 * calls into no-ops.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Hoopclash.Relay;

/// <summary>
/// Client side of the UDP transport. Threaded by default (events on LiteNetLib's threads); in manual mode
/// it has no threads of its own and does its socket work in <see cref="Poll"/>, so one process can run
/// thousands of clients (the benchmark does).
/// </summary>
public sealed class LiteNetClientTransport : IClientTransport, INetEventListener
{
    private readonly bool _manual;
    private readonly int _disconnectTimeoutMs;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    /// <summary>
    /// Clock reading at the start of the previous Poll. Polls at 100 ms and 115 ms make the second
    /// one report 15 ms to the library.
    /// </summary>
    private long _lastPollMs;
    private NetManager? _manager;
    private NetPeer? _peer;
    private ITransportEvents? _events;

    public LiteNetClientTransport(bool manualMode = false, int disconnectTimeoutMs = 5000)
    {
        _manual = manualMode;
        _disconnectTimeoutMs = disconnectTimeoutMs;
    }

    public TransportStats Stats { get; } = new();

    public void Connect(string host, int port, ITransportEvents events)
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
        // Local port 0 lets the system pick a free one. A failed start is reported as an event,
        // not an exception.
        var started = _manual ? _manager.StartInManualMode(0) : _manager.Start();
        if (!started) { events.OnDisconnected(0, TransportCloseReason.ConnectFailed, default); return; }
        _peer = _manager.Connect(host, port, "");
        if (_peer == null) events.OnDisconnected(0, TransportCloseReason.ConnectFailed, default);
    }

    public void Send(ReadOnlySpan<byte> data, Delivery delivery)
    {
        // Reads the field once, since Disconnect on another thread may clear it between the check
        // and the send. Messages sent before the connection is up are dropped and not counted.
        var p = _peer;
        if (p == null || p.ConnectionState != ConnectionState.Connected) return;
        Stats.Sent(data.Length);
        p.Send(data, delivery == Delivery.Reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
    }

    public void Poll()
    {
        if (!_manual || _manager == null) return;
        var now = _clock.ElapsedMilliseconds;
        _manager.PollEvents(); // in manual mode this is the socket receive
        // PollEvents can run a handler that calls Disconnect and clears the field, hence the
        // second null check.
        _manager?.ManualUpdate(now - _lastPollMs);
        _lastPollMs = now;
    }

    public void Flush()
    {
        if (_manager == null) return;
        // Manual mode has no update thread to wake, so flushing runs a whole Poll and may raise
        // events on the calling thread.
        if (_manual) Poll(); else _manager.TriggerUpdate();
    }

    public void Disconnect()
    {
        var m = _manager;
        _manager = null;
        if (m == null) return;
        if (_peer != null) m.DisconnectPeer(_peer);
        // No thread will do it in manual mode, so one last update runs here, with no time elapsed,
        // before the socket closes.
        if (_manual) m.ManualUpdate(0);
        m.Stop(true);
        _peer = null;
    }

    /// <summary>Closes the socket without a goodbye, as a crashed process would; the server notices by timeout.</summary>
    public void Abandon()
    {
        var m = _manager;
        _manager = null;
        _peer = null;
        m?.Stop(false);
    }

    public void Dispose() => Disconnect();

    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();
    void INetEventListener.OnPeerConnected(NetPeer peer) => _events?.OnConnected(0);

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        var reason = info.Reason switch
        {
            DisconnectReason.Timeout => TransportCloseReason.Timeout,
            DisconnectReason.DisconnectPeerCalled => TransportCloseReason.Local,
            DisconnectReason.ConnectionFailed or DisconnectReason.ConnectionRejected => TransportCloseReason.ConnectFailed,
            _ => TransportCloseReason.Remote,
        };
        ReadOnlySpan<byte> data = info.AdditionalData != null && info.AdditionalData.AvailableBytes > 0
            ? info.AdditionalData.GetRemainingBytesSpan() : default;
        _events?.OnDisconnected(0, reason, data);
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        // The span points into the reader's buffer, which AutoRecycle takes back after this
        // callback; a handler must copy what it keeps.
        var span = reader.GetRemainingBytesSpan();
        Stats.Received(span.Length);
        _events?.OnReceived(0, span, method == DeliveryMethod.Unreliable ? Delivery.Unreliable : Delivery.Reliable);
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }
    void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
}
