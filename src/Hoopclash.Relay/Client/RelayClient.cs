using Hoopclash.Relay.Protocol;
using Hoopclash.Relay.Protocol.Messages;

namespace Hoopclash.Relay;

/// <summary>
/// A relay client. Transports queue what arrives; <see cref="Service"/> (called once per frame by the game,
/// or by a background thread the owner starts) raises every callback, runs the serialization ticks and
/// sends the outgoing queue at the send rate. Server time, pings and the send and serialization rates all
/// run on the client's <see cref="TimeProvider"/>.
/// </summary>
public sealed partial class RelayClient : IDisposable
{
    private readonly Func<IClientTransport> _transportFactory;
    private readonly ValueWriter _out = new(512);
    private readonly ServerClock _clock;
    private IClientTransport? _transport;
    private string _appId = "", _version = "", _host = "";
    private int _port;
    private string _serverNickName = "";

    public RelayClient(Func<IClientTransport>? transportFactory = null) : this(transportFactory, TimeProvider.System) { }

    /// <param name="timeProvider">The clock server time is estimated on; a test steps a manual one once per frame.</param>
    public RelayClient(Func<IClientTransport>? transportFactory, TimeProvider timeProvider)
    {
        _transportFactory = transportFactory ?? (() => new LiteNetClientTransport(disconnectTimeoutMs: DisconnectTimeoutMs));
        TimeProvider = timeProvider ?? throw new ArgumentNullException(nameof(timeProvider));
        _clock = new ServerClock(new ProviderClock(timeProvider));
        LocalPlayer = new RelayPlayer(this, 0, "", "", isLocal: true);
    }

    public TimeProvider TimeProvider { get; }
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
    /// <summary>The listed rooms as the lobby's updates built it.</summary>
    public IReadOnlyList<RoomInfo> RoomList { get; private set; } = [];
    /// <summary>
    /// Players in rooms of each room key (a property name rooms list for the lobby), waiting or playing, as the
    /// server last published them to this lobby member; a key not in it has none.
    /// </summary>
    public IReadOnlyDictionary<string, int> PlayersByRoomKey { get; private set; } = new Dictionary<string, int>();
    public IReadOnlyList<RelayPlayer> PlayerList => CurrentRoom?.PlayerMap.Values.ToList() ?? (IReadOnlyList<RelayPlayer>)[LocalPlayer];
    public bool IsMasterClient => LocalPlayer.IsMasterClient;
    public RelayPlayer? MasterClient => CurrentRoom?.GetPlayer(CurrentRoom.MasterClientId);

    /// <summary>
    /// How long a silent server takes to be noticed as gone (<see cref="DisconnectCause.Timeout"/>), for the UDP
    /// transport this client makes itself; read at each connect.
    /// </summary>
    public int DisconnectTimeoutMs { get; set; } = 5000;

    /// <summary>
    /// How long a connect may take until the server's welcome (the transport's attempts, the hello, the ticket's
    /// verification), on real time; a connection not welcomed by then ends with <see cref="DisconnectCause.Timeout"/>
    /// instead of waiting for good. Read at each connect.
    /// </summary>
    public int ConnectTimeoutMs { get; set; } = 15000;
    private long _connectDeadline;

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
            if (HoldingForWelcome) { _heldNickName = LocalPlayer.NickName; return; }
            if (!IsConnected) return;
            Enqueue(new MsgSetNickname(LocalPlayer.NickName), Delivery.Reliable);
        }
    }

    public string UserId { get => LocalPlayer.UserId; set => LocalPlayer.UserId = value ?? ""; }

    /// <summary>
    /// The session ticket presented at hello (set it before <see cref="Connect"/>). A server that verifies tickets
    /// takes the player's id and name from it and ignores <see cref="UserId"/> and <see cref="NickName"/>; a refused
    /// ticket ends the connection with <see cref="DisconnectCause.AuthenticationFailed"/>.
    /// </summary>
    public string? AuthTicket { get; set; }

    /// <summary>The server verified this client's ticket: <see cref="UserId"/> and <see cref="NickName"/> are the verified ones.</summary>
    public bool IsAuthenticated { get; private set; }

    /// <summary>Server time in seconds, the same on every client of the server (to within a few ms on loopback).</summary>
    public double ServerTime => _clock.ServerTime;
    /// <summary>Shortest recent ping round trip, real seconds.</summary>
    public double RoundTripTime => _clock.BestRoundTrip;
    public TransportStats? TransportStats => _transport?.Stats;

    // ---- events (raised from Service) ------------------------------------------------

    public event Action? ConnectedToMaster;
    public event Action<DisconnectCause>? Disconnected;
    public event Action? JoinedLobby;
    public event Action? LeftLobby;
    /// <summary>The whole <see cref="RoomList"/>, after each update of it.</summary>
    public event Action<IReadOnlyList<RoomInfo>>? RoomListUpdated;
    /// <summary>New <see cref="PlayersByRoomKey"/> figures arrived (the server sends them only when they changed).</summary>
    public event Action? PlayersByRoomKeyChanged;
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
        _host = host;
        _port = port;
        _appId = appId;
        _version = gameVersion;
        DisconnectCause = DisconnectCause.None;
        DisconnectMessage = null;
        IsAuthenticated = false;
        _rejoinOnWelcome = null;
        ClearHeld();
        while (_inbox.TryDequeue(out var stale)) stale.Release();
        _clock.Reset();
        _pingsSent = 0;
        State = ClientState.Connecting;
        _connectDeadline = System.Diagnostics.Stopwatch.GetTimestamp() + ConnectTimeoutMs * System.Diagnostics.Stopwatch.Frequency / 1000;
        _transport = _transportFactory();
        _transport.Connect(host, port, NextConnection());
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

    /// <summary>A connect that the server has not welcomed by its deadline is given up.</summary>
    private void CheckConnectDeadline()
    {
        if (State != ClientState.Connecting || System.Diagnostics.Stopwatch.GetTimestamp() < _connectDeadline) return;
        var t = _transport;
        _transport = null;
        t?.Disconnect();
        Closed(DisconnectCause.Timeout, _helloSent ? "the relay did not welcome this client in time" : "the relay did not answer the connect in time");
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
        ClearHeld();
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
}
