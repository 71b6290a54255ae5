/*
 * Lets the game use a relay client through its own types. Calls go down to the client, mostly as
 * they are; callbacks come up through the handlers attached in the constructor, which translate
 * the arguments and pass them to Raise. The RelayPump added to the host services the client in the
 * frame's input step. Picking a node and connecting are separate steps: UseNode stores the target
 * and may disconnect, and ConnectUsingSettings then dials it. Wrap ties a client player to one
 * wrapper, which the room, the player lists and the message translation share.
 */
using Hoopclash.Platform;
using System.Numerics;
using System.Runtime.CompilerServices;
using Hoopclash.Engine;
using Lib = Hoopclash.Relay;

namespace Hoopclash.Platform;

/// <summary>
/// The game's relay port over our <see cref="Lib.RelayClient"/>. It adds an engine system that services
/// the client each frame, so every callback runs on the frame thread, and translates the client's
/// records into the game's.
/// </summary>
public sealed class RelayClientAdapter : IRelay, IDisposable
{
    private readonly RelaySettings _settings;
    /// <summary>
    /// Keyed by the client's player object itself, not by actor number. The table does not keep a
    /// player alive, so wrappers go away with their players and no clean-up is needed when someone
    /// leaves.
    /// </summary>
    private readonly ConditionalWeakTable<Lib.RelayPlayer, ClientPlayer> _players = new();
    private readonly Dictionary<int, ClientStateStream> _streams = new();
    /// <summary>
    /// Wrapper for the room last seen by CurrentRoom; read it through that property, which checks
    /// that it still matches the client's room.
    /// </summary>
    private ClientRoom? _room;
    private IReadOnlyList<RoomInfo> _roomList = [];

    /// <summary>
    /// A client passed in becomes this adapter's own: the pump disconnects it at shutdown and
    /// Dispose disposes it.
    /// </summary>
    public RelayClientAdapter(GameHost host, RelaySettings settings, Lib.RelayClient? client = null)
    {
        _settings = settings;
        Client = client ?? new Lib.RelayClient();
        host.AddSystem(new RelayPump(Client));

        Client.ConnectedToMaster += () => Raise(ConnectedToMaster, nameof(ConnectedToMaster));
        Client.Disconnected += cause =>
        {
            // Cleared before the event is raised, so a handler that calls Observe again does not
            // have its new entry wiped.
            _streams.Clear();
            Log.Info($"RelayClientAdapter.cs disconnected from the relay: {cause}{(Client.DisconnectMessage is { Length: > 0 } m ? " (" + m + ")" : "")}");
            Raise(Disconnected, Map(cause), nameof(Disconnected));
        };
        Client.JoinedLobby += () => Raise(JoinedLobby, nameof(JoinedLobby));
        Client.RoomListUpdated += list =>
        {
            var mapped = new List<RoomInfo>(list.Count);
            foreach (var r in list) mapped.Add(new RoomInfo(r.Name, r.PlayerCount, r.MaxPlayers, r.IsOpen, r.IsVisible, r.CustomProperties));
            // Stored before raising, so a handler that reads RoomList sees the same list it was
            // handed. A new list replaces the old one, and a caller still holding the old one sees
            // no change in it.
            _roomList = mapped;
            Raise(RoomListUpdated, mapped, nameof(RoomListUpdated));
        };
        Client.PlayersByRoomKeyChanged += () => Raise(PlayersByRoomKeyChanged, nameof(PlayersByRoomKeyChanged));
        Client.CreatedRoom += () => Raise(CreatedRoom, nameof(CreatedRoom));
        // The code is converted by number, not by name, so RelayErrorCode must keep the same
        // values as the client's codes. The same holds for the other failure events below.
        Client.CreateRoomFailed += (c, m) => Raise(CreateRoomFailed, (RelayErrorCode)c, m, nameof(CreateRoomFailed));
        Client.JoinedRoom += () => Raise(JoinedRoom, nameof(JoinedRoom));
        Client.JoinRoomFailed += (c, m) => Raise(JoinRoomFailed, (RelayErrorCode)c, m, nameof(JoinRoomFailed));
        Client.JoinRandomFailed += (c, m) => Raise(JoinRandomFailed, (RelayErrorCode)c, m, nameof(JoinRandomFailed));
        Client.LeftRoom += () => { _streams.Clear(); Raise(LeftRoom, nameof(LeftRoom)); };
        Client.PlayerEntered += p => Raise(PlayerEntered, Wrap(p), nameof(PlayerEntered));
        Client.PlayerLeft += p => Raise(PlayerLeft, Wrap(p), nameof(PlayerLeft));
        Client.MasterClientSwitched += p => Raise(MasterClientSwitched, Wrap(p), nameof(MasterClientSwitched));
        Client.RoomPropertiesChanged += ch => Raise(RoomPropertiesChanged, ch, nameof(RoomPropertiesChanged));
        // A change of the open or visible flag has no property keys to report, so it is raised as
        // a property change with an empty dictionary. Handlers must reread IsOpen and IsVisible
        // and not rely on finding a key.
        Client.RoomFlagsChanged += () => Raise(RoomPropertiesChanged, new Dictionary<string, object?>(), nameof(RoomPropertiesChanged));
        Client.PlayerPropertiesChanged += (p, ch) => Raise(PlayerPropertiesChanged, Wrap(p), ch, nameof(PlayerPropertiesChanged));
        Client.OperationFailed += f => Raise(OperationFailed, new OperationFailure(f.Operation, (RelayErrorCode)f.Code, f.Message), nameof(OperationFailed));
        Client.EventReceived += e => Raise(EventReceived, new RelayEvent(e.Code, e.Content, Map(e.Info)), nameof(EventReceived));
        Client.RpcReceived += c => Raise(RpcReceived, new RpcCall(c.ViewId, c.Method, c.Args, Map(c.Info)), nameof(RpcReceived));
        // The request is rebuilt field by field; a field added to the client's record reaches the
        // game only if it is also passed here.
        Client.InstantiateReceived += r => Raise(InstantiateReceived,
            new InstantiateRequest(r.ViewId, r.Template, r.Position, r.Rotation, r.Group, r.Data, Map(r.Info)), nameof(InstantiateReceived));
        Client.DestroyReceived += (id, info) => Raise(DestroyReceived, id, Map(info), nameof(DestroyReceived));
    }

    public Lib.RelayClient Client { get; }

    public int SendRate { get => Client.SendRate; set => Client.SendRate = value; }
    public int SerializationRate { get => Client.SerializationRate; set => Client.SerializationRate = value; }
    public string GameVersion { get; set; } = "v1.0.0";
    public string NickName { get => Client.NickName; set => Client.NickName = value; }
    public string UserId { get => Client.UserId; set => Client.UserId = value; }
    /// <summary>
    /// Only stored here. It reaches the client when ConnectUsingSettings or ReconnectAndRejoin
    /// copies it, so set it before calling either.
    /// </summary>
    public string? AuthTicket { get; set; }
    public bool IsConnected => Client.IsConnected;
    public bool IsConnectedAndReady => Client.IsConnectedAndReady;
    public bool InLobby => Client.InLobby;
    public bool InRoom => Client.InRoom;
    public DisconnectCause DisconnectCause => Map(Client.DisconnectCause);

    public string Diagnostics
    {
        get
        {
            var t = Client.TransportStats;
            // Shows the node last dialled, even after the connection has ended; "none" means no
            // connect has been made through ConnectUsingSettings.
            var node = _connectedTo is { } n ? $"{n.Host}:{n.Port}" : "none";
            return $"node {node}, state {Client.State}, room {Client.CurrentRoom?.Name ?? "none"}, " +
                   (t == null ? "no transport" : $"messages sent {t.MessagesSent} received {t.MessagesReceived}") +
                   $", round trip {Client.RoundTripTime * 1000:0} ms";
        }
    }
    /// <summary>
    /// Reads 0 while not connected, so a caller must not take 0 for a real time when working out
    /// differences.
    /// </summary>
    public double ServerTime => Client.IsConnected ? Client.ServerTime : 0;
    public RelayPlayer LocalPlayer => Wrap(Client.LocalPlayer);

    public RelayRoom? CurrentRoom
    {
        get
        {
            var room = Client.CurrentRoom;
            // Leaving a room also drops the cached wrapper, so it does not hold on to the old
            // room.
            if (room == null) return _room = null;
            // Compared by reference: the same client room gives the same wrapper on repeated
            // reads, while a new room object gets a new wrapper even if its name is the same.
            if (_room == null || !ReferenceEquals(_room.Inner, room)) _room = new ClientRoom(room, this);
            return _room;
        }
    }

    /// <summary>
    /// A new list on each read, but the player objects in it are the shared wrappers, so they can
    /// be compared by reference between reads.
    /// </summary>
    public IReadOnlyList<RelayPlayer> PlayerList => Client.PlayerList.Select(Wrap).ToList();
    public RelayPlayer? MasterClient => WrapOrNull(Client.MasterClient);
    public bool IsMasterClient => Client.IsMasterClient;
    public IReadOnlyList<RoomInfo> RoomList => _roomList;

    public event Action? ConnectedToMaster;
    public event Action<DisconnectCause>? Disconnected;
    public event Action? JoinedLobby;
    public event Action<IReadOnlyList<RoomInfo>>? RoomListUpdated;
    public IReadOnlyDictionary<string, int> PlayersByRoomKey => Client.PlayersByRoomKey;
    public event Action? PlayersByRoomKeyChanged;
    public event Action? CreatedRoom;
    public event Action<RelayErrorCode, string>? CreateRoomFailed;
    public event Action? JoinedRoom;
    public event Action<RelayErrorCode, string>? JoinRoomFailed;
    public event Action<RelayErrorCode, string>? JoinRandomFailed;
    public event Action? LeftRoom;
    public event Action<RelayPlayer>? PlayerEntered;
    public event Action<RelayPlayer>? PlayerLeft;
    public event Action<RelayPlayer>? MasterClientSwitched;
    public event Action<IReadOnlyDictionary<string, object?>>? RoomPropertiesChanged;
    public event Action<RelayPlayer, IReadOnlyDictionary<string, object?>>? PlayerPropertiesChanged;
    public event Action<OperationFailure>? OperationFailed;
    public event Action<RelayEvent>? EventReceived;
    public event Action<RpcCall>? RpcReceived;
    public event Action<InstantiateRequest>? InstantiateReceived;
    public event Action<int, MessageInfo>? DestroyReceived;

    public void ConnectUsingSettings()
    {
        // Asked again while a connect is under way (the room page's lobby, then a search): the one under way serves both.
        if (Client.State == Hoopclash.Relay.ClientState.Connecting) return;
        // Copied at the last moment so that the ticket set most recently is the one used for this
        // connect.
        Client.AuthTicket = AuthTicket;
        var (host, port) = _node ?? (_settings.Host, _settings.Port);
        // Noted before Connect, so a UseNode call made while the connect is still under way can
        // compare its target with the node being dialled.
        _connectedTo = (host, port);
        Client.Connect(host, port, _settings.AppId, GameVersion);
    }

    /// <summary>
    /// The node chosen by UseNode; null means the host and port from the settings.
    /// </summary>
    private (string Host, int Port)? _node;
    /// <summary>
    /// The node last dialled. It is not cleared on disconnect, so it says where the client is only
    /// together with Client.State.
    /// </summary>
    private (string Host, int Port)? _connectedTo;

    /// <summary>The node the next connect goes to.</summary>
    public (string Host, int Port) Node => _node ?? (_settings.Host, _settings.Port);

    /// <summary>
    /// Sets the node for the next connect. A null host goes back to the settings, and the port is
    /// then ignored. With the client connected to a:1, UseNode("b", 2) stores b:2, finds it differs
    /// and disconnects; UseNode("a", 1) would leave the connection alone.
    /// </summary>
    public void UseNode(string? host, int port)
    {
        _node = host == null ? null : (host, port);
        var target = Node;
        // When disconnected there is nothing to end, and a connection already on the target is
        // kept. Hosts are compared as plain text, so a different spelling of the same host counts
        // as another node.
        if (Client.State == Hoopclash.Relay.ClientState.Disconnected || _connectedTo == target) return;
        // The room key's searches meet on another node: this connection (the lobby, most often) ends here.
        Log.Info($"RelayClientAdapter.cs moving to relay node {target.Host}:{target.Port}");
        // Only ends the connection. The caller must call ConnectUsingSettings afterwards to reach
        // the new node.
        Client.Disconnect();
    }

    public void JoinOrCreateRandomRoom(IDictionary<string, object?>? expectedProperties, int maxPlayers, RoomOptions options) =>
        Client.JoinOrCreateRandomRoom(expectedProperties, maxPlayers, ToClientOptions(options));
    public void Disconnect() => Client.Disconnect();

    /// <summary>
    /// Refreshes the ticket and returns the client's own answer. It does not look at the node set
    /// by UseNode; only ConnectUsingSettings does.
    /// </summary>
    public bool ReconnectAndRejoin()
    {
        Client.AuthTicket = AuthTicket;
        return Client.ReconnectAndRejoin();
    }
    public void JoinLobby() => Client.JoinLobby();
    public void JoinRandomRoom(IDictionary<string, object?>? expectedProperties, int expectedMaxPlayers) => Client.JoinRandomRoom(expectedProperties, expectedMaxPlayers);
    public void CreateRoom(string? name, RoomOptions? options) => Client.CreateRoom(name, ToClientOptions(options));
    public void JoinRoom(string name) => Client.JoinRoom(name);
    public void LeaveRoom() => Client.LeaveRoom();
    public void SetLocalPlayerProperties(IDictionary<string, object?> properties) => Client.LocalPlayer.SetCustomProperties(properties);

    public void SetRoomProperties(IDictionary<string, object?> properties, IDictionary<string, object?>? expected = null)
    {
        var room = Client.CurrentRoom;
        // Outside a room the change is dropped with a logged error, and the caller gets no other
        // sign of it.
        if (room == null) { Log.Error("RelayClientAdapter.cs not in a room method id : SetRoomProperties"); return; }
        room.SetCustomProperties(properties, expected);
    }

    /// <summary>
    /// Null leaves a flag as it is: (false, null) closes the room and keeps its visibility. The
    /// flags are set one after the other, not as one change. Outside a room the call does nothing
    /// and logs nothing.
    /// </summary>
    public void SetRoomOpenAndVisible(bool? open, bool? visible)
    {
        var room = Client.CurrentRoom;
        if (room == null) return;
        if (open.HasValue) room.IsOpen = open.Value;
        if (visible.HasValue) room.IsVisible = visible.Value;
    }

    /// <summary>
    /// Null when not in a room, or when the client finds no next player.
    /// </summary>
    public RelayPlayer? GetNextPlayer() => WrapOrNull(Client.CurrentRoom?.GetNext(Client.LocalPlayer));
    /// <summary>
    /// The receivers are cast by number, so both ReceiverGroup enums must list the same values; the
    /// RpcTarget casts below need the same.
    /// </summary>
    public void RaiseEvent(byte code, object?[] content, ReceiverGroup receivers, bool reliable) => Client.RaiseEvent(code, content, (Lib.ReceiverGroup)receivers, reliable);
    public void SendOutgoingCommands() => Client.SendOutgoingCommands();

    public int AllocateViewId(bool roomObject) => Client.AllocateViewId(roomObject);

    public void SendInstantiate(int viewId, string template, Vector3 position, Quaternion rotation, byte group, object?[]? data) =>
        Client.Instantiate(viewId, template, position, rotation, group, data);

    public void SendDestroy(int viewId) => Client.Destroy(viewId);
    public void SendRpc(int viewId, string method, RpcTarget target, object?[] args) => Client.Rpc(viewId, method, (Lib.RpcTarget)target, args);
    public void SendRpc<T>(int viewId, string method, RpcTarget target, T arg) => Client.Rpc(viewId, method, (Lib.RpcTarget)target, arg);
    public bool Controls(int viewId) => Client.Controls(viewId);

    /// <summary>
    /// Starts handing the view's state stream to the handler, or stops it when the handler is null.
    /// </summary>
    public void Observe(int viewId, StreamHandler? handler)
    {
        if (handler == null)
        {
            Client.UnregisterStream(viewId);
            _streams.Remove(viewId);
            return;
        }
        // One wrapper serves the whole registration and is pointed at a new client stream on each
        // call, which avoids an allocation per tick. The handler must therefore use the stream
        // only during the call and not keep it.
        var stream = new ClientStateStream(this);
        _streams[viewId] = stream;
        Client.RegisterStream(viewId, s =>
        {
            stream.Point(s);
            // This callback does not go through Raise, so it needs its own catch. A handler that
            // throws loses the rest of this call, but the registration stays and the exception
            // does not reach the client.
            try { handler(stream); }
            catch (Exception e) { Failed("state stream of view " + viewId, handler, e); }
        });
    }

    /// <summary>
    /// Teaches the codec a type whose encoded form has a fixed length. The code and size must match
    /// on both ends. The registration goes to a static table, not to this adapter's client.
    /// </summary>
    public void RegisterType<T>(byte code, int size, SnapshotEncoder<T> encode, SnapshotDecoder<T> decode) =>
        Lib.CustomTypes.Register<T>(code,
            (Lib.ValueWriter w, in T value) =>
            {
                // The buffer is on the stack, so sending a value makes no garbage; size must stay
                // small for that reason. All size bytes are written, so encode should fill the
                // whole span.
                Span<byte> body = stackalloc byte[size];
                encode(value, body);
                w.WriteRaw(body);
            },
            body => body.Length >= size
                ? decode(body)
                : throw new Lib.RelayCodecException($"{typeof(T).Name} needs {size} bytes, got {body.Length}."));

    public void Dispose() => Client.Dispose();

    // ---- raising ---------------------------------------------------------------------------

    // One game handler that throws never keeps the others, or the rest of the frame's network work, from running.
    private static readonly LogThrottle HandlerFailures = new();

    /// <summary>
    /// Names the handler's class and method in the log, since the stack here would show only the
    /// raising code.
    /// </summary>
    private static void Failed(string name, Delegate handler, Exception e) =>
        HandlerFailures.Write(LogLevel.Error, $"RelayClientAdapter.cs {handler.Method.DeclaringType?.Name}.{handler.Method.Name} threw on {name}: {e.GetType().Name}: {e.Message} method id : Raise");

    // Walked without copying the invocation list: calls arrive every shot and must not allocate.
    private static void Raise(Action? handlers, string name)
    {
        if (handlers == null) return;
        // Delegates are immutable, so this walks the handlers as they were when the event was
        // raised; one that unsubscribes during the walk takes effect from the next raise. With
        // three handlers where the second throws, the first and third still run.
        foreach (var d in Delegate.EnumerateInvocationList(handlers))
        {
            try { d(); } catch (Exception e) { Failed(name, d, e); }
        }
    }

    /// <summary>
    /// The same argument object goes to the handlers in turn, so one that changes it changes what
    /// the later ones see.
    /// </summary>
    private static void Raise<T>(Action<T>? handlers, T arg, string name)
    {
        if (handlers == null) return;
        foreach (var d in Delegate.EnumerateInvocationList(handlers))
        {
            try { d(arg); } catch (Exception e) { Failed(name, d, e); }
        }
    }

    private static void Raise<T1, T2>(Action<T1, T2>? handlers, T1 a, T2 b, string name)
    {
        if (handlers == null) return;
        foreach (var d in Delegate.EnumerateInvocationList(handlers))
        {
            try { d(a, b); } catch (Exception e) { Failed(name, d, e); }
        }
    }

    // ---- translation ---------------------------------------------------------------------

    internal RelayPlayer Wrap(Lib.RelayPlayer player) => _players.GetValue(player, p => new ClientPlayer(p));
    internal RelayPlayer? WrapOrNull(Lib.RelayPlayer? player) => player == null ? null : Wrap(player);

    /// <summary>
    /// The sender can be null while SenderActor still carries the number, so code that must
    /// identify the sender should allow for that.
    /// </summary>
    internal MessageInfo Map(Lib.MessageInfo info) => new(WrapOrNull(info.Sender), info.SenderActor, info.SentServerTime, info.ViewId);

    /// <summary>
    /// Translated by name, so the two enums may number their values differently. A cause without
    /// its own line becomes DroppedByServer, and one added to the client needs a line here to be
    /// told apart.
    /// </summary>
    private static DisconnectCause Map(Lib.DisconnectCause cause) => cause switch
    {
        Lib.DisconnectCause.None => DisconnectCause.None,
        Lib.DisconnectCause.ClientCall => DisconnectCause.ClientCall,
        Lib.DisconnectCause.ServerClosed => DisconnectCause.ServerClosed,
        Lib.DisconnectCause.Timeout => DisconnectCause.Timeout,
        Lib.DisconnectCause.ConnectFailed => DisconnectCause.ConnectFailed,
        Lib.DisconnectCause.Refused => DisconnectCause.Refused,
        Lib.DisconnectCause.AuthenticationFailed => DisconnectCause.AuthenticationFailed,
        Lib.DisconnectCause.ReplacedByNewConnection => DisconnectCause.ReplacedByNewConnection,
        _ => DisconnectCause.DroppedByServer,
    };

    /// <summary>The client's form of the game's room options (protocol-level test peers use it too).</summary>
    public static Lib.RoomOptions? ToClientOptions(RoomOptions? o) => o == null ? null : new Lib.RoomOptions
    {
        MaxPlayers = o.MaxPlayers,
        IsVisible = o.IsVisible,
        IsOpen = o.IsOpen,
        CustomRoomProperties = o.CustomRoomProperties,
        CustomRoomPropertiesForLobby = o.CustomRoomPropertiesForLobby,
        PlayerTtl = o.PlayerTtl,
        EmptyRoomTtl = o.EmptyRoomTtl,
        CleanupCacheOnLeave = o.CleanupCacheOnLeave,
    };
}
