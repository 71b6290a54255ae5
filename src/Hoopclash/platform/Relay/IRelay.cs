using System.Numerics;
using Hoopclash.Engine;
using Hoopclash.Relay;

namespace Hoopclash;

/// <summary>
/// The relay as game code sees it. Every event is raised on the engine's frame thread (the adapter
/// services the client once per frame).
/// </summary>
public interface IRelay
{
    int SendRate { get; set; }
    int SerializationRate { get; set; }
    string GameVersion { get; set; }
    string NickName { get; set; }
    string UserId { get; set; }

    bool IsConnected { get; }
    bool IsConnectedAndReady { get; }
    bool InLobby { get; }
    bool InRoom { get; }
    DisconnectCause DisconnectCause { get; }

    /// <summary>Relay server time in seconds, shared by every client of the server.</summary>
    double ServerTime { get; }
    RelayPlayer LocalPlayer { get; }
    RelayRoom? CurrentRoom { get; }
    IReadOnlyList<RelayPlayer> PlayerList { get; }
    RelayPlayer? MasterClient { get; }
    bool IsMasterClient { get; }
    IReadOnlyList<RoomInfo> RoomList { get; }

    /// <summary>Connects with the configured settings and <see cref="GameVersion"/>.</summary>
    void ConnectUsingSettings();
    void Disconnect();
    void JoinLobby();
    void JoinRandomRoom(IDictionary<string, object?>? expectedProperties, int expectedMaxPlayers);
    void CreateRoom(string? name, RoomOptions? options);
    void JoinRoom(string name);
    void LeaveRoom();

    void SetLocalPlayerProperties(IDictionary<string, object?> properties);
    void SetRoomProperties(IDictionary<string, object?> properties, IDictionary<string, object?>? expected = null);
    void SetRoomOpenAndVisible(bool? open, bool? visible);
    /// <summary>The player after the local one in the room (wrapping); null when alone.</summary>
    RelayPlayer? GetNextPlayer();

    void RaiseEvent(byte code, object?[] content, ReceiverGroup receivers, bool reliable);
    void SendOutgoingCommands();

    /// <summary>Builds <paramref name="template"/> here and on every client of the room; owned by this player.</summary>
    GameObject Instantiate(string template, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null);
    /// <summary>As <see cref="Instantiate"/> but a room object: kept when its creator leaves, controlled by the master.</summary>
    GameObject InstantiateRoomObject(string template, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null);
    void Destroy(GameObject networked);
    void Destroy(NetworkView view);

    /// <summary>For offline play (practice, the computer opponent before a room): the actor number the local player counts as.</summary>
    void SetLocalActorNumber(int actorNumber);
    int LocalActorNumber { get; }

    event Action? ConnectedToMaster;
    event Action<DisconnectCause>? Disconnected;
    event Action? JoinedLobby;
    event Action<IReadOnlyList<RoomInfo>>? RoomListUpdated;
    event Action? CreatedRoom;
    event Action<RelayErrorCode, string>? CreateRoomFailed;
    event Action? JoinedRoom;
    event Action<RelayErrorCode, string>? JoinRoomFailed;
    event Action<RelayErrorCode, string>? JoinRandomFailed;
    event Action? LeftRoom;
    event Action<RelayPlayer>? PlayerEnteredRoom;
    event Action<RelayPlayer>? PlayerLeftRoom;
    event Action<RelayPlayer>? MasterClientSwitched;
    /// <summary>Changed room keys; also raised (with no keys) when the open or visible flag changes.</summary>
    event Action<IReadOnlyDictionary<string, object?>>? RoomPropertiesUpdated;
    event Action<RelayPlayer, IReadOnlyDictionary<string, object?>>? PlayerPropertiesUpdated;
    event Action<OperationFailure>? OperationFailed;
    event Action<RelayEvent>? EventReceived;
}
