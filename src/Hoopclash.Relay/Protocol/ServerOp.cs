namespace Hoopclash.Relay.Protocol;

/// <summary>Messages the server sends. The first byte of every server message.</summary>
public enum ServerOp : byte
{
    /// <summary>server time (double seconds).</summary>
    Welcome = 64,
    /// <summary>the client clock it was sent, server time.</summary>
    Pong = 65,
    JoinedLobby = 66,
    LeftLobby = 67,
    /// <summary>count, then per room: name, players, max players, open, visible, lobby properties.</summary>
    RoomList = 68,
    /// <summary>created, name, own actor, master actor, max players, flags, properties, players.</summary>
    JoinedRoom = 69,
    /// <summary>operation, error code, message.</summary>
    OperationFailed = 70,
    LeftRoom = 71,
    /// <summary>actor, nickname, user id, properties.</summary>
    PlayerJoined = 72,
    /// <summary>actor.</summary>
    PlayerLeft = 73,
    /// <summary>new master actor.</summary>
    MasterChanged = 74,
    /// <summary>sender actor, changed properties (null value = removed).</summary>
    RoomPropertiesChanged = 75,
    /// <summary>sender actor, target actor, changed properties.</summary>
    PlayerPropertiesChanged = 76,
    /// <summary>open, visible.</summary>
    RoomFlagsChanged = 77,
    /// <summary>code, sender, server time, content.</summary>
    Event = 78,
    /// <summary>sender, server time, view id, method, arguments.</summary>
    Rpc = 79,
    /// <summary>sender, server time, view id, template, position, rotation, group, data.</summary>
    Instantiate = 80,
    /// <summary>sender, view id.</summary>
    Destroy = 81,
    /// <summary>sender, server time, view id, sequence, stream values.</summary>
    State = 82,
    /// <summary>actor, nickname.</summary>
    NicknameChanged = 83,
}
