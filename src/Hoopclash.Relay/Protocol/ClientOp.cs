namespace Hoopclash.Relay.Protocol;

/// <summary>Operations a client sends: the first byte of every client message. Each has its message type in Messages/.</summary>
public enum ClientOp : byte
{
    Hello = 1,
    Ping = 2,
    JoinLobby = 3,
    LeaveLobby = 4,
    CreateRoom = 5,
    JoinRoom = 6,
    JoinRandom = 7,
    LeaveRoom = 8,
    SetRoomProperties = 9,
    SetPlayerProperties = 10,
    SetRoomFlags = 11,
    RaiseEvent = 12,
    Rpc = 13,
    Instantiate = 14,
    Destroy = 15,
    /// <summary>Unreliable.</summary>
    State = 16,
    SetNickname = 17,
    JoinOrCreateRandom = 18,
    RejoinRoom = 19,
}
