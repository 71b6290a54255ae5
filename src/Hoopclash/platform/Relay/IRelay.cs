using System.Numerics;

namespace Hoopclash;

/// <summary>
/// The relay as game code sees it: connection, lobby, rooms, properties, events, calls, networked
/// creation and state streams, and the shared server clock. Every callback is raised on the engine's
/// frame thread (the adapter services its client once per frame). Networked objects themselves are
/// the game's: <see cref="NetworkViews"/> builds and routes them over this port.
/// </summary>
public interface IRelay
{
    int SendRate { get; set; }
    int SerializationRate { get; set; }
    string GameVersion { get; set; }
    string NickName { get; set; }
    string UserId { get; set; }
    /// <summary>The backend session ticket presented at hello, so the relay can tell who this player is.</summary>
    string? AuthTicket { get; set; }

    bool IsConnected { get; }
    bool IsConnectedAndReady { get; }
    bool InLobby { get; }
    bool InRoom { get; }
    DisconnectCause DisconnectCause { get; }
    /// <summary>A line on the connection's state and traffic, for the log when something waits too long.</summary>
    string Diagnostics => "";

    /// <summary>Relay server time in seconds, shared by every client of the server (0 when not connected).</summary>
    double ServerTime { get; }
    RelayPlayer LocalPlayer { get; }
    RelayRoom? CurrentRoom { get; }
    IReadOnlyList<RelayPlayer> PlayerList { get; }
    RelayPlayer? MasterClient { get; }
    bool IsMasterClient { get; }
    IReadOnlyList<RoomInfo> RoomList { get; }

    /// <summary>Connects with the configured settings (or the node of <see cref="UseNode"/>) and <see cref="GameVersion"/>.</summary>
    void ConnectUsingSettings();
    /// <summary>
    /// Connects to this relay node from now on instead of the configured one (a null host: the configured one again).
    /// A connection to another node is closed at once (Disconnected follows), so the next connect goes to the new
    /// node; the same node changes nothing.
    /// </summary>
    void UseNode(string? host, int port);
    void Disconnect();
    /// <summary>
    /// After a lost connection: connects again and takes back this player's seat in the room it was in (the room
    /// holds it for its player TTL); JoinedRoom or JoinRoomFailed follows. False when there is nothing to go back to.
    /// </summary>
    bool ReconnectAndRejoin();
    void JoinLobby();
    void JoinRandomRoom(IDictionary<string, object?>? expectedProperties, int expectedMaxPlayers);
    /// <summary>
    /// In one step on the server: joins a random open room matching <paramref name="expectedProperties"/>
    /// with a free seat, or creates one with <paramref name="options"/> (then CreatedRoom is raised as well
    /// as JoinedRoom). Two players searching at the same instant always meet.
    /// </summary>
    void JoinOrCreateRandomRoom(IDictionary<string, object?>? expectedProperties, int maxPlayers, RoomOptions options);
    void CreateRoom(string? name, RoomOptions? options);
    void JoinRoom(string name);
    void LeaveRoom();

    void SetLocalPlayerProperties(IDictionary<string, object?> properties);
    void SetRoomProperties(IDictionary<string, object?> properties, IDictionary<string, object?>? expected = null);
    void SetRoomOpenAndVisible(bool? open, bool? visible);
    /// <summary>The player after the local one in the room (wrapping); null when alone.</summary>
    RelayPlayer? GetNextPlayer();

    void RaiseEvent(byte code, object?[] content, ReceiverGroup receivers, bool reliable);
    /// <summary>Sends the outgoing queue now instead of at the next send tick.</summary>
    void SendOutgoingCommands();

    // ---- networked objects (wire level; see NetworkViews) --------------------------------

    /// <summary>A view id of this player's range (or the room's, for a room object).</summary>
    int AllocateViewId(bool roomObject);
    void SendInstantiate(int viewId, string template, Vector3 position, Quaternion rotation, byte group, object?[]? data);
    void SendDestroy(int viewId);
    void SendRpc(int viewId, string method, RpcTarget target, object?[] args);
    /// <summary>A call with one argument; a relay that can send it without an argument array or a box does so.</summary>
    void SendRpc<T>(int viewId, string method, RpcTarget target, T arg) => SendRpc(viewId, method, target, new object?[] { arg });
    /// <summary>Whether this client controls the view in the current room (its owner, or the master for room views).</summary>
    bool Controls(int viewId);
    /// <summary>Streams the view at every serialization tick; null stops it.</summary>
    void Observe(int viewId, StreamHandler? handler);

    /// <summary>Registers a fixed-size snapshot type for events, calls and streams (idempotent per code).</summary>
    void RegisterType<T>(byte code, int size, SnapshotEncoder<T> encode, SnapshotDecoder<T> decode);

    /// <summary>
    /// Players in rooms of each room key (a property name the rooms list for the lobby, waiting or playing),
    /// as the relay last published them to this lobby member; empty until it has.
    /// </summary>
    IReadOnlyDictionary<string, int> PlayersByRoomKey { get; }

    event Action? ConnectedToMaster;
    /// <summary>The relay published new <see cref="PlayersByRoomKey"/> figures.</summary>
    event Action? PlayersByRoomKeyChanged;
    event Action<DisconnectCause>? Disconnected;
    event Action? JoinedLobby;
    event Action<IReadOnlyList<RoomInfo>>? RoomListUpdated;
    event Action? CreatedRoom;
    event Action<RelayErrorCode, string>? CreateRoomFailed;
    event Action? JoinedRoom;
    event Action<RelayErrorCode, string>? JoinRoomFailed;
    event Action<RelayErrorCode, string>? JoinRandomFailed;
    event Action? LeftRoom;
    event Action<RelayPlayer>? PlayerEntered;
    event Action<RelayPlayer>? PlayerLeft;
    event Action<RelayPlayer>? MasterClientSwitched;
    /// <summary>Changed room keys; also raised (with no keys) when the open or visible flag changes.</summary>
    event Action<IReadOnlyDictionary<string, object?>>? RoomPropertiesChanged;
    event Action<RelayPlayer, IReadOnlyDictionary<string, object?>>? PlayerPropertiesChanged;
    event Action<OperationFailure>? OperationFailed;
    event Action<RelayEvent>? EventReceived;
    event Action<RpcCall>? RpcReceived;
    event Action<InstantiateRequest>? InstantiateReceived;
    event Action<int, MessageInfo>? DestroyReceived;
}
