namespace Hoopclash.Relay.Protocol;

/// <summary>Operations a client sends. The first byte of every client message.</summary>
public enum ClientOp : byte
{
    /// <summary>app id, version, nickname, user id (strings), player properties (map).</summary>
    Hello = 1,
    /// <summary>client clock (double seconds).</summary>
    Ping = 2,
    JoinLobby = 3,
    LeaveLobby = 4,
    /// <summary>name ("" lets the server choose), max players, flags, properties, lobby keys, player TTL ms, empty-room TTL ms.</summary>
    CreateRoom = 5,
    /// <summary>name.</summary>
    JoinRoom = 6,
    /// <summary>expected properties (map), expected max players (0 = any).</summary>
    JoinRandom = 7,
    LeaveRoom = 8,
    /// <summary>properties, expected values (map, empty for none).</summary>
    SetRoomProperties = 9,
    /// <summary>target actor, properties, expected values.</summary>
    SetPlayerProperties = 10,
    /// <summary>mask (1 open, 2 visible), open, visible.</summary>
    SetRoomFlags = 11,
    /// <summary>code, receivers, reliable, content (tagged value).</summary>
    RaiseEvent = 12,
    /// <summary>view id, method, target, arguments (tagged value).</summary>
    Rpc = 13,
    /// <summary>view id, template, position, rotation, group, data (tagged value).</summary>
    Instantiate = 14,
    /// <summary>view id.</summary>
    Destroy = 15,
    /// <summary>view id, sequence, then the stream's tagged values to the end. Unreliable.</summary>
    State = 16,
    /// <summary>nickname.</summary>
    SetNickname = 17,
}
