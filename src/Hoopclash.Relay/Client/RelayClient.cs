using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics;
using Hoopclash.Relay.Protocol;

namespace Hoopclash.Relay;

/// <summary>
/// A relay client. Transports queue what arrives; <see cref="Service"/> (called once per frame by the game,
/// or by a background thread the owner starts) raises every callback, runs the serialization ticks and
/// sends the outgoing queue at the send rate.
/// </summary>
public sealed partial class RelayClient : ITransportEvents, IDisposable
{
    private readonly Func<IClientTransport> _transportFactory;
    private readonly ConcurrentQueue<Inbound> _inbox = new();
    private readonly List<Outgoing> _outgoing = new();
    private readonly ValueWriter _out = new(512);
    private readonly ServerClock _clock = new();
    private IClientTransport? _transport;
    private string _appId = "", _version = "";
    private long _nextSendTicks, _nextSerializeTicks, _nextPingTicks;
    private int _pingsSent;
    private bool _flushRequested;
    private Thread? _serviceThread;
    private volatile bool _serviceThreadRunning;

    public RelayClient(Func<IClientTransport>? transportFactory = null)
    {
        _transportFactory = transportFactory ?? (() => new LiteNetClientTransport());
        LocalPlayer = new RelayPlayer(this, 0, "", "", isLocal: true);
    }

    public ClientState State { get; private set; } = ClientState.Disconnected;
    public DisconnectCause DisconnectCause { get; private set; }
    /// <summary>The server's reason when it refused or dropped this client.</summary>
    public string? DisconnectMessage { get; private set; }
    public bool IsConnected => State != ClientState.Disconnected && State != ClientState.Connecting;
    public bool IsConnectedAndReady => IsConnected && State != ClientState.Joining && State != ClientState.Leaving && State != ClientState.JoiningLobby;
    public bool InLobby => State == ClientState.JoinedLobby;
    public bool InRoom => State == ClientState.Joined && CurrentRoom != null;
    public string GameVersion => _version;

    public RelayPlayer LocalPlayer { get; private set; }
    public RelayRoom? CurrentRoom { get; private set; }
    public IReadOnlyList<RoomInfo> RoomList { get; private set; } = [];
    public IReadOnlyList<RelayPlayer> PlayerList => CurrentRoom?.PlayerMap.Values.ToList() ?? (IReadOnlyList<RelayPlayer>)[LocalPlayer];
    public bool IsMasterClient => LocalPlayer.IsMasterClient;
    public RelayPlayer? MasterClient => CurrentRoom?.GetPlayer(CurrentRoom.MasterClientId);

    /// <summary>Outgoing messages per second (the queue is sent at this rate, or at once with <see cref="SendOutgoingCommands"/>).</summary>
    public int SendRate { get; set; } = 30;
    /// <summary>State-stream ticks per second.</summary>
    public int SerializationRate { get; set; } = 10;

    public string NickName
    {
        get => LocalPlayer.NickName;
        set
        {
            LocalPlayer.NickName = value ?? "";
            if (!IsConnected) return;
            Begin(ClientOp.SetNickname);
            _out.WriteString(LocalPlayer.NickName);
            Enqueue(Delivery.Reliable);
        }
    }

    public string UserId { get => LocalPlayer.UserId; set => LocalPlayer.UserId = value ?? ""; }

    /// <summary>Server time in seconds, the same on every client of the server (to within a few ms on loopback).</summary>
    public double ServerTime => _clock.ServerTime;
    /// <summary>Best round trip seen by the clock, seconds.</summary>
    public double RoundTripTime => _clock.BestRoundTrip;
    public TransportStats? TransportStats => _transport?.Stats;

    // ---- events (raised from Service) ------------------------------------------------

    public event Action? ConnectedToMaster;
    public event Action<DisconnectCause>? Disconnected;
    public event Action? JoinedLobby;
    public event Action? LeftLobby;
    public event Action<IReadOnlyList<RoomInfo>>? RoomListUpdated;
    public event Action? CreatedRoom;
    public event Action? JoinedRoom;
    public event Action<RelayErrorCode, string>? CreateRoomFailed;
    public event Action<RelayErrorCode, string>? JoinRoomFailed;
    public event Action<RelayErrorCode, string>? JoinRandomFailed;
    public event Action? LeftRoom;
    public event Action<RelayPlayer>? PlayerEntered;
    public event Action<RelayPlayer>? PlayerLeft;
    public event Action<RelayPlayer>? MasterClientSwitched;
    public event Action<IReadOnlyDictionary<string, object?>>? RoomPropertiesChanged;
    public event Action<RelayPlayer, IReadOnlyDictionary<string, object?>>? PlayerPropertiesChanged;
    /// <summary>The room's open or visible flag changed.</summary>
    public event Action? RoomFlagsChanged;
    /// <summary>Any refused operation (including compare-and-set refusals of properties).</summary>
    public event Action<OperationFailure>? OperationFailed;
    public event Action<RelayEvent>? EventReceived;
    public event Action<RpcCall>? RpcReceived;
    public event Action<InstantiateRequest>? InstantiateReceived;
    public event Action<int, MessageInfo>? DestroyReceived;

    // ---- connection ---------------------------------------------------------------------------

    /// <summary>Connects; <see cref="ConnectedToMaster"/> or <see cref="Disconnected"/> follows from Service.</summary>
    public void Connect(string host, int port, string appId, string gameVersion)
    {
        if (State != ClientState.Disconnected) throw new InvalidOperationException("Already connected or connecting.");
        _appId = appId;
        _version = gameVersion;
        DisconnectCause = DisconnectCause.None;
        DisconnectMessage = null;
        while (_inbox.TryDequeue(out var stale)) stale.Release();
        _clock.Reset();
        _pingsSent = 0;
        State = ClientState.Connecting;
        _transport = _transportFactory();
        _transport.Connect(host, port, this);
    }

    public void Disconnect()
    {
        if (State == ClientState.Disconnected) return;
        FlushQueue();
        var t = _transport;
        _transport = null;
        t?.Disconnect();
        Closed(DisconnectCause.ClientCall, null);
    }

    private void Closed(DisconnectCause cause, string? message)
    {
        if (State == ClientState.Disconnected) return;
        var wasInRoom = CurrentRoom != null;
        State = ClientState.Disconnected;
        DisconnectCause = cause;
        DisconnectMessage = message;
        ClearRoom();
        ClearOutgoing();
        _transport?.Dispose();
        _transport = null;
        if (wasInRoom) LeftRoom?.Invoke();
        Disconnected?.Invoke(cause);
    }

    public void Dispose()
    {
        StopBackgroundService();
        Disconnect();
    }

    // ---- service ------------------------------------------------------------------------------

    /// <summary>Dispatches what arrived, runs due serialization ticks and pings, and sends at the send rate.</summary>
    public void Service()
    {
        _transport?.Poll();
        var n = _inbox.Count;
        while (n-- > 0 && _inbox.TryDequeue(out var item))
        {
            try { Handle(item); }
            finally { item.Release(); }
        }
        if (!IsConnected) return;
        var now = Stopwatch.GetTimestamp();
        if (now >= _nextPingTicks) SendPing(now);
        if (InRoom && SerializationRate > 0 && now >= _nextSerializeTicks)
        {
            _nextSerializeTicks = now + Stopwatch.Frequency / SerializationRate;
            RunSerialization();
        }
        if (_flushRequested || (SendRate > 0 && now >= _nextSendTicks))
        {
            _nextSendTicks = now + Stopwatch.Frequency / Math.Max(1, SendRate);
            _flushRequested = false;
            FlushQueue();
        }
    }

    /// <summary>Sends everything queued now instead of at the next send tick.</summary>
    public void SendOutgoingCommands()
    {
        _flushRequested = false;
        FlushQueue();
    }

    /// <summary>Runs <see cref="Service"/> on a thread of its own; callbacks are then raised on that thread.</summary>
    public void StartBackgroundService(int intervalMs = 1)
    {
        if (_serviceThread != null) return;
        _serviceThreadRunning = true;
        _serviceThread = new Thread(() =>
        {
            while (_serviceThreadRunning)
            {
                try { Service(); } catch (Exception) { /* the owner's handlers threw; keep serving */ }
                Thread.Sleep(intervalMs);
            }
        }) { IsBackground = true, Name = "relay-client" };
        _serviceThread.Start();
    }

    public void StopBackgroundService()
    {
        _serviceThreadRunning = false;
        if (_serviceThread != null && _serviceThread != Thread.CurrentThread) _serviceThread.Join(2000);
        _serviceThread = null;
    }

    private void SendPing(long now)
    {
        // A burst at first for a quick estimate, then a steady trickle to follow drift.
        _pingsSent++;
        _nextPingTicks = now + (_pingsSent < 8 ? Stopwatch.Frequency / 20 : Stopwatch.Frequency);
        if (State == ClientState.Connecting || _transport == null) return;
        Begin(ClientOp.Ping);
        _out.WriteDouble(ServerClock.LocalSeconds(Stopwatch.GetTimestamp()));
        _transport.Send(_out.WrittenSpan, Delivery.Unreliable);
        _transport.Flush();
    }

    // ---- outgoing queue ---------------------------------------------------------------------------

    private readonly record struct Outgoing(byte[] Buffer, int Length, Delivery Delivery);

    private void Begin(ClientOp op)
    {
        _out.Reset();
        _out.WriteByte((byte)op);
    }

    private void Enqueue(Delivery delivery)
    {
        var buf = ArrayPool<byte>.Shared.Rent(_out.Length);
        _out.WrittenSpan.CopyTo(buf);
        lock (_outgoing) _outgoing.Add(new Outgoing(buf, _out.Length, delivery));
    }

    private void FlushQueue()
    {
        var t = _transport;
        lock (_outgoing)
        {
            if (t != null)
                foreach (var o in _outgoing) t.Send(o.Buffer.AsSpan(0, o.Length), o.Delivery);
            foreach (var o in _outgoing) ArrayPool<byte>.Shared.Return(o.Buffer);
            _outgoing.Clear();
        }
        t?.Flush();
    }

    private void ClearOutgoing()
    {
        lock (_outgoing)
        {
            foreach (var o in _outgoing) ArrayPool<byte>.Shared.Return(o.Buffer);
            _outgoing.Clear();
        }
    }

    // ---- transport events (any thread) -----------------------------------------------------------

    private enum InboundKind : byte { Connected, Data, Disconnected }

    private readonly struct Inbound
    {
        public required InboundKind Kind { get; init; }
        public byte[]? Buffer { get; init; }
        public int Length { get; init; }
        public long ArrivalTicks { get; init; }
        public TransportCloseReason Reason { get; init; }
        public void Release() { if (Buffer != null) ArrayPool<byte>.Shared.Return(Buffer); }
    }

    void ITransportEvents.OnConnected(int connection) => _inbox.Enqueue(new Inbound { Kind = InboundKind.Connected });

    void ITransportEvents.OnReceived(int connection, ReadOnlySpan<byte> data, Delivery delivery)
    {
        var arrival = Stopwatch.GetTimestamp();
        var buf = ArrayPool<byte>.Shared.Rent(Math.Max(1, data.Length));
        data.CopyTo(buf);
        _inbox.Enqueue(new Inbound { Kind = InboundKind.Data, Buffer = buf, Length = data.Length, ArrivalTicks = arrival });
    }

    void ITransportEvents.OnDisconnected(int connection, TransportCloseReason reason, ReadOnlySpan<byte> data)
    {
        byte[]? buf = null;
        if (data.Length > 0) { buf = ArrayPool<byte>.Shared.Rent(data.Length); data.CopyTo(buf); }
        _inbox.Enqueue(new Inbound { Kind = InboundKind.Disconnected, Buffer = buf, Length = data.Length, Reason = reason });
    }
}
