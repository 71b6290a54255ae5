namespace Hoopclash.Relay.Protocol;

/// <summary>Messages the server sends: the first byte of every server message. Each has its message type in Messages/.</summary>
public enum ServerOp : byte
{
    Welcome = 64,
    Pong = 65,
    JoinedLobby = 66,
    LeftLobby = 67,
    RoomList = 68,
    JoinedRoom = 69,
    OperationFailed = 70,
    LeftRoom = 71,
    PlayerJoined = 72,
    PlayerLeft = 73,
    MasterChanged = 74,
    RoomPropertiesChanged = 75,
    PlayerPropertiesChanged = 76,
    RoomFlagsChanged = 77,
    Event = 78,
    Rpc = 79,
    Instantiate = 80,
    Destroy = 81,
    /// <summary>Unreliable.</summary>
    State = 82,
    NicknameChanged = 83,
    PlayersByRoomKey = 84,
}
