using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics;
using Hoopclash.Relay.Protocol;

namespace Hoopclash.Relay;

/// <summary>
/// The relay: lobby, rooms, properties, events, calls, instantiations and state streams. All state is
/// owned by one loop thread; transports only queue what arrives. Bad input from a peer is refused or
/// gets that peer dropped, with the reason logged; other peers and rooms carry on.
/// </summary>
public sealed partial class RelayServer : IDisposable, ITransportEvents
{
    private readonly RelayServerOptions _options;
    private readonly IServerTransport _transport;
    private readonly ConcurrentQueue<Inbound> _inbox = new();
    private readonly AutoResetEvent _signal = new(false);
    private readonly Stopwatch _clock = new();
    private readonly Dictionary<int, ServerPeer> _peers = new();
    /// <summary>The same peers for the transport threads, which forward state messages themselves.</summary>
    private readonly ConcurrentDictionary<int, ServerPeer> _streamers = new();
    private readonly Dictionary<string, ServerRoom> _rooms = new(StringComparer.Ordinal); // key: partition + "\n" + name
    private readonly Dictionary<string, Partition> _partitions = new(StringComparer.Ordinal);
    private readonly ValueWriter _out = new(1024);
    private Thread? _thread;
    private volatile bool _running;
    private int _sleeping; // 1 while the loop waits: only then does a producer pay for waking it
    private int _roomCount, _peerCount;
    private long _lastTimersMs;
    private long _roomSerial;

    public RelayServer(RelayServerOptions options, IServerTransport? transport = null)
    {
        _options = options;
        _transport = transport ?? new LiteNetServerTransport(options.DisconnectTimeoutMs, options.TransportShards);
    }

    /// <summary>The bound port once started.</summary>
    public int Port { get; private set; }
    public bool IsRunning => _running;
    public int RoomCount => Volatile.Read(ref _roomCount);
    public int PeerCount => Volatile.Read(ref _peerCount);
    public RelayServerStats Stats { get; } = new();
    public TransportStats TransportStats => _transport.Stats;

    /// <summary>Server time in seconds, shared by every client of this server.</summary>
    public double Time => _clock.Elapsed.TotalSeconds;
    private long NowMs => _clock.ElapsedMilliseconds;

    public void Start()
    {
        if (_running) throw new InvalidOperationException("The relay is already running.");
        _clock.Start();
        Port = _transport.Start(_options.Address, _options.Port, this);
        _running = true;
        _thread = new Thread(Loop) { IsBackground = true, Name = "relay-server" };
        _thread.Start();
        Log($"Relay listening on {_options.Address}:{Port} for app '{_options.AppId}'");
    }

    public void Stop()
    {
        if (!_running) return;
        _running = false;
        _signal.Set();
        _thread?.Join(5000);
        foreach (var p in _peers.Values.ToArray()) SendDisconnect(p, DisconnectCode.ServerShutdown, "server stopped");
        _transport.Flush();
        _transport.Stop();
        Log("Relay stopped");
    }

    public void Dispose()
    {
        Stop();
        _signal.Dispose();
    }

    private void Log(string line) => _options.Logger?.Invoke(line);

    // ---- transport events (any thread) -------------------------------------

    private enum InboundKind : byte { Connected, Data, Disconnected }

    private readonly struct Inbound
    {
        public required InboundKind Kind { get; init; }
        public required int Connection { get; init; }
        public byte[]? Buffer { get; init; }
        public int Length { get; init; }
        public Delivery Delivery { get; init; }
        public long ArrivalTicks { get; init; }
    }

    void ITransportEvents.OnConnected(int connection)
    {
        _inbox.Enqueue(new Inbound { Kind = InboundKind.Connected, Connection = connection });
        Wake();
    }

    void ITransportEvents.OnReceived(int connection, ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (data.Length > 0 && data[0] == (byte)ClientOp.State && TryForwardState(connection, data)) return;
        // Oversized messages are not even copied; the loop drops the sender.
        byte[]? buf = null;
        var len = data.Length;
        if (len <= _options.MaxMessageBytes)
        {
            buf = ArrayPool<byte>.Shared.Rent(Math.Max(1, len));
            data.CopyTo(buf);
        }
        _inbox.Enqueue(new Inbound
        {
            Kind = InboundKind.Data, Connection = connection, Buffer = buf, Length = len,
            Delivery = delivery, ArrivalTicks = Stopwatch.GetTimestamp(),
        });
        Wake();
    }

    private void Wake()
    {
        // Enqueue is a full fence, so either the loop sees the item before it sleeps or we see it sleeping.
        if (Volatile.Read(ref _sleeping) == 1 && Interlocked.Exchange(ref _sleeping, 0) == 1) _signal.Set();
    }

    void ITransportEvents.OnDisconnected(int connection, TransportCloseReason reason, ReadOnlySpan<byte> data)
    {
        // Stop forwarding for it at once; the loop does the rest in order.
        if (_streamers.TryRemove(connection, out var gone)) gone.Route = null;
        _inbox.Enqueue(new Inbound { Kind = InboundKind.Disconnected, Connection = connection, Delivery = (Delivery)reason });
        Wake();
    }

    // ---- loop ----------------------------------------------------------------

    private void Loop()
    {
        while (_running)
        {
            Interlocked.Exchange(ref _sleeping, 1);
            if (_inbox.IsEmpty) _signal.WaitOne(5);
            Volatile.Write(ref _sleeping, 0);
            var start = Stopwatch.GetTimestamp();
            try
            {
                while (_inbox.TryDequeue(out var item)) Handle(item);
                var now = NowMs;
                if (now - _lastTimersMs >= 5) { _lastTimersMs = now; RunTimers(now); }
                _transport.Flush();
            }
            catch (Exception e)
            {
                // A fault in the relay itself must not stop every other room.
                Log($"Relay loop fault: {e}");
            }
            Stats.Busy(Stopwatch.GetTimestamp() - start);
        }
    }

    private void Handle(in Inbound item)
    {
        switch (item.Kind)
        {
            case InboundKind.Connected:
                if (_peers.Count >= _options.MaxPeers)
                {
                    Log($"Refused connection {item.Connection}: server full ({_options.MaxPeers} peers)");
                    var p = new ServerPeer(item.Connection, NowMs);
                    SendDisconnect(p, DisconnectCode.Refused, "server full");
                    return;
                }
                var peer = new ServerPeer(item.Connection, NowMs);
                _peers[item.Connection] = peer;
                _streamers[item.Connection] = peer;
                _peerCount = _peers.Count;
                return;
            case InboundKind.Disconnected:
                if (_peers.Remove(item.Connection, out var gone))
                {
                    _streamers.TryRemove(item.Connection, out _);
                    _peerCount = _peers.Count;
                    PeerGone(gone, (TransportCloseReason)item.Delivery == TransportCloseReason.Timeout ? "timeout" : "disconnected");
                }
                return;
        }

        Stats.In();
        try
        {
            if (!_peers.TryGetValue(item.Connection, out var peer) || peer.Dropped) return;
            if (item.Buffer == null)
            {
                Drop(peer, DisconnectCode.ProtocolViolation, $"message of {item.Length} bytes exceeds the limit of {_options.MaxMessageBytes}");
                return;
            }
            if (!TakeToken(peer))
            {
                Drop(peer, DisconnectCode.TooManyMessages, $"more than {_options.MaxMessagesPerSecondPerPeer} messages per second");
                return;
            }
            try
            {
                Dispatch(peer, item.Buffer.AsSpan(0, item.Length), item.ArrivalTicks);
            }
            catch (RelayCodecException e)
            {
                peer.Violations++;
                if (peer.Violations > _options.MaxProtocolViolations)
                    Drop(peer, DisconnectCode.ProtocolViolation, $"malformed message: {e.Message}");
                else
                    Log($"Ignored a malformed message from {Describe(peer)}: {e.Message}");
            }
        }
        finally
        {
            if (item.Buffer != null) ArrayPool<byte>.Shared.Return(item.Buffer);
        }
    }

    private bool TakeToken(ServerPeer peer)
    {
        var rate = _options.MaxMessagesPerSecondPerPeer;
        if (rate <= 0) return true;
        lock (peer.TokenLock) return TakeTokenLocked(peer, rate);
    }

    private bool TakeTokenLocked(ServerPeer peer, int rate)
    {
        var now = NowMs;
        if (peer.Tokens < 0) { peer.Tokens = rate * 2.0; peer.TokensAtMs = now; }
        peer.Tokens = Math.Min(rate * 2.0, peer.Tokens + (now - peer.TokensAtMs) * rate / 1000.0);
        peer.TokensAtMs = now;
        if (peer.Tokens < 1) return false;
        peer.Tokens -= 1;
        return true;
    }

    private void Dispatch(ServerPeer peer, ReadOnlySpan<byte> msg, long arrivalTicks)
    {
        var r = new ValueReader(msg);
        var op = (ClientOp)r.ReadByte();
        if (!peer.Ready && op != ClientOp.Hello)
        {
            Drop(peer, DisconnectCode.ProtocolViolation, $"operation {op} before hello");
            return;
        }
        switch (op)
        {
            case ClientOp.Hello: OnHello(peer, ref r); break;
            case ClientOp.Ping: OnPing(peer, ref r); break;
            case ClientOp.JoinLobby: OnJoinLobby(peer); break;
            case ClientOp.LeaveLobby: OnLeaveLobby(peer); break;
            case ClientOp.CreateRoom: OnCreateRoom(peer, ref r); break;
            case ClientOp.JoinRoom: OnJoinRoom(peer, ref r); break;
            case ClientOp.JoinRandom: OnJoinRandom(peer, ref r); break;
            case ClientOp.LeaveRoom: OnLeaveRoom(peer); break;
            case ClientOp.SetRoomProperties: OnSetRoomProperties(peer, ref r); break;
            case ClientOp.SetPlayerProperties: OnSetPlayerProperties(peer, ref r); break;
            case ClientOp.SetRoomFlags: OnSetRoomFlags(peer, ref r); break;
            case ClientOp.SetNickname: OnSetNickname(peer, ref r); break;
            case ClientOp.RaiseEvent: OnRaiseEvent(peer, ref r); break;
            case ClientOp.Rpc: OnRpc(peer, ref r); break;
            case ClientOp.Instantiate: OnInstantiate(peer, ref r); break;
            case ClientOp.Destroy: OnDestroy(peer, ref r); break;
            case ClientOp.State: OnState(peer, msg, arrivalTicks); break;
            default:
                Log($"Refused unknown operation {(byte)op} from {Describe(peer)}");
                Fail(peer, op, RelayErrorCode.InvalidOperation, "unknown operation");
                peer.Violations++;
                if (peer.Violations > _options.MaxProtocolViolations + 3)
                    Drop(peer, DisconnectCode.ProtocolViolation, "repeated unknown operations");
                break;
        }
    }

    private void OnHello(ServerPeer peer, ref ValueReader r)
    {
        if (peer.Ready) throw new RelayCodecException("second hello");
        var appId = r.ReadString();
        var version = r.ReadString();
        var nick = r.ReadString();
        var userId = r.ReadString();
        List<(string, byte[])> props;
        try { props = PropertyStore.ReadRaw(ref r, _options.MaxPropertyEntries); }
        catch (PropertyLimitException e) { Refuse(peer, e.Message); return; }
        if (appId != _options.AppId) { Refuse(peer, "unknown application id"); return; }
        if (version.Length == 0 || version.Length > _options.MaxNameLength) { Refuse(peer, "invalid game version"); return; }
        if (nick.Length > _options.MaxNameLength || userId.Length > _options.MaxNameLength) { Refuse(peer, "name too long"); return; }
        if (peer.Properties.SizeAfter(props).Bytes > _options.MaxPropertyBytes) { Refuse(peer, "player properties too large"); return; }
        peer.Partition = appId + "/" + version;
        peer.NickName = nick;
        peer.UserId = userId;
        peer.Properties.Merge(props);
        peer.Ready = true;
        Begin(ServerOp.Welcome);
        _out.WriteDouble(Time);
        SendTo(peer, Delivery.Reliable);
    }

    private void Refuse(ServerPeer peer, string reason)
    {
        Log($"Refused {Describe(peer)}: {reason}");
        Stats.Refused();
        SendDisconnect(peer, DisconnectCode.Refused, reason);
        Forget(peer, reason);
    }

    private void OnPing(ServerPeer peer, ref ValueReader r)
    {
        var clientTime = r.ReadDouble();
        Begin(ServerOp.Pong);
        _out.WriteDouble(clientTime);
        _out.WriteDouble(Time);
        SendTo(peer, Delivery.Unreliable);
        _transport.Flush(); // the sooner a pong leaves, the better the clock estimate
    }

    private void OnSetNickname(ServerPeer peer, ref ValueReader r)
    {
        var nick = r.ReadString();
        if (nick.Length > _options.MaxNameLength) { Fail(peer, ClientOp.SetNickname, RelayErrorCode.TooLarge, "nickname too long"); return; }
        peer.NickName = nick;
        if (peer.Room == null) return;
        Begin(ServerOp.NicknameChanged);
        _out.WriteInt32(peer.Actor);
        _out.WriteString(nick);
        SendToRoom(peer.Room, Delivery.Reliable, except: peer);
    }

    // ---- peers going away ---------------------------------------------------------

    /// <summary>Drops a peer that broke the rules. Its room goes on without it.</summary>
    private void Drop(ServerPeer peer, DisconnectCode code, string reason)
    {
        if (peer.Dropped) return;
        Log($"Dropped {Describe(peer)}: {reason}");
        Stats.Dropped();
        SendDisconnect(peer, code, reason);
        Forget(peer, reason);
    }

    private void Forget(ServerPeer peer, string reason)
    {
        peer.Dropped = true;
        if (_peers.Remove(peer.Connection)) _peerCount = _peers.Count;
        _streamers.TryRemove(peer.Connection, out _);
        PeerGone(peer, reason);
    }

    private void SendDisconnect(ServerPeer peer, DisconnectCode code, string reason)
    {
        _out.Reset();
        _out.WriteByte((byte)code);
        _out.WriteString(reason);
        _transport.Disconnect(peer.Connection, _out.WrittenSpan);
    }

    private void PeerGone(ServerPeer peer, string reason)
    {
        if (peer.InLobby) LeaveLobby(peer);
        if (peer.Room != null) LeaveRoom(peer, disconnected: true);
    }

    private static string Describe(ServerPeer p) =>
        p.Ready ? $"peer {p.Connection} ('{p.NickName}', {p.Partition}{(p.Room != null ? ", room " + p.Room.Name : "")})" : $"peer {p.Connection}";

    // ---- sending -------------------------------------------------------------------

    private void Begin(ServerOp op)
    {
        _out.Reset();
        _out.WriteByte((byte)op);
    }

    private void SendTo(ServerPeer peer, Delivery delivery) => _transport.Send(peer.Connection, _out.WrittenSpan, delivery);

    private int SendToRoom(ServerRoom room, Delivery delivery, ServerPeer? except = null)
    {
        int n = 0;
        foreach (var p in room.Members)
        {
            if (p == except) continue;
            _transport.Send(p.Connection, _out.WrittenSpan, delivery);
            n++;
        }
        Stats.Forwarded(n);
        return n;
    }

    private void Fail(ServerPeer peer, ClientOp op, RelayErrorCode code, string message)
    {
        Stats.Refused();
        Begin(ServerOp.OperationFailed);
        _out.WriteByte((byte)op);
        _out.WriteInt16((short)code);
        _out.WriteString(message);
        SendTo(peer, Delivery.Reliable);
    }

    // ---- timers ----------------------------------------------------------------------

    private void RunTimers(long now)
    {
        foreach (var p in _peers.Values.ToArray())
            if (!p.Ready && now - p.ConnectedAtMs > _options.HandshakeTimeoutMs)
                Drop(p, DisconnectCode.ProtocolViolation, "no hello within the handshake time");

        List<ServerRoom>? expired = null;
        foreach (var room in _rooms.Values)
        {
            for (int i = room.Inactive.Count - 1; i >= 0; i--)
            {
                var ip = room.Inactive[i];
                if (now < ip.ExpiresAtMs) continue;
                room.Inactive.RemoveAt(i);
                PlayerRemoved(room, ip.Actor);
            }
            if (room.Players.Count == 0 && room.Inactive.Count == 0 && room.EmptySinceMs >= 0 && now - room.EmptySinceMs >= room.EmptyRoomTtlMs)
                (expired ??= new()).Add(room);
        }
        if (expired != null) foreach (var room in expired) RemoveRoom(room);

        foreach (var part in _partitions.Values)
            if (part.ListDirty && now - part.LastListMs >= _options.LobbyUpdateIntervalMs) BroadcastRoomList(part, now);
    }
}
