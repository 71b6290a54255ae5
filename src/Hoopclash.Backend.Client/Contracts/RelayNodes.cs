namespace Hoopclash.Backend.Client;

/// <summary>
/// A relay node's beat: who it is, where players reach it, how many it takes, and how many it holds now. The first
/// beat registers the node; a node that misses beats for the backend's expiry is taken out of the directory.
/// </summary>
public sealed record RelayNodeHeartbeat
{
    /// <summary>Chosen by the node (1 to 64 letters, digits, ".", "-", "_"), the same for its whole run.</summary>
    public string NodeId { get; init; } = "";
    /// <summary>The host name or address players connect to (not necessarily the address the node binds).</summary>
    public string Host { get; init; } = "";
    public int Port { get; init; }
    /// <summary>Players the node takes; a node at or above it gets no new room keys.</summary>
    public int Capacity { get; init; }
    /// <summary>Connected players and open rooms now.</summary>
    public int Players { get; init; }
    public int Rooms { get; init; }
    /// <summary>Players in rooms of each room key on this node (at most <see cref="MaxRoomKeys"/> keys), what its lobby is told.</summary>
    public Dictionary<string, int>? PlayersByRoomKey { get; init; }

    public const int MaxRoomKeys = 64;
}

public sealed record RelayNodeHeartbeatResult
{
    /// <summary>
    /// Players per room key on the other live nodes: added to the node's own, its lobby shows what the whole
    /// fleet holds (the room page's online count), since each key's players are on one node.
    /// </summary>
    public Dictionary<string, int> OtherNodesPlayersByRoomKey { get; init; } = new();
    /// <summary>True when this beat put the node in the directory (its first, or the first after it was taken out).</summary>
    public bool Registered { get; init; }
    /// <summary>A node silent this long is taken out; it should beat several times within it.</summary>
    public double ExpirySeconds { get; init; }
}

public sealed record RelayNodeLeaveRequest(string NodeId);

public sealed record RelayNodeLeaveResult
{
    public bool Removed { get; init; }
}

/// <summary>One node of the directory as operators and tests see it.</summary>
public sealed record RelayNodeEntry
{
    public string NodeId { get; init; } = "";
    public string Host { get; init; } = "";
    public int Port { get; init; }
    public int Capacity { get; init; }
    public int Players { get; init; }
    public int Rooms { get; init; }
    public DateTime LastBeatUtc { get; init; }
    /// <summary>Room keys whose searches go to this node.</summary>
    public List<string> RoomKeys { get; init; } = [];
}

public sealed record RelayNodesResult
{
    public List<RelayNodeEntry> Nodes { get; init; } = [];
}

/// <summary>Which relay node serves the searches of a room key ("shooting_race/pro").</summary>
public sealed record LocateRelayNodeRequest(string RoomKey);

public sealed record RelayNodeResult
{
    /// <summary>False when no relay node is registered: the game keeps the relay it is configured with.</summary>
    public bool Found { get; init; }
    public string? NodeId { get; init; }
    public string? Host { get; init; }
    public int Port { get; init; }
}
