namespace Hoopclash.Relay;

/// <summary>One connection as the server sees it.</summary>
internal sealed class ServerPeer
{
    public ServerPeer(int connection, long connectedAtMs) { Connection = connection; ConnectedAtMs = connectedAtMs; }

    public int Connection { get; }
    public long ConnectedAtMs { get; }
    public bool Ready { get; set; }
    /// <summary>Said hello; its ticket is being verified (the hello's other fields wait in <see cref="PendingProperties"/>).</summary>
    public bool Verifying { get; set; }
    public List<(string Key, byte[] Value)>? PendingProperties { get; set; }
    /// <summary>Its user id and nickname come from a verified ticket.</summary>
    public bool Authenticated { get; set; }
    private volatile bool _dropped;
    public bool Dropped { get => _dropped; set => _dropped = value; }
    /// <summary>App id and game version: only peers of one partition meet.</summary>
    public string Partition { get; set; } = "";
    public string NickName { get; set; } = "";
    public string UserId { get; set; } = "";
    public PropertyStore Properties { get; } = new();
    public bool InLobby { get; set; }
    /// <summary>Room list version this lobby member has been told up to (-1: it is owed a full list).</summary>
    public long ListCursor { get; set; }
    /// <summary>Real time before which it is sent no further room list update.</summary>
    public long NextListMs { get; set; }
    /// <summary>The players per room key this lobby member was last sent: it is not sent the same again.</summary>
    public IReadOnlyList<KeyValuePair<string, int>>? KeyCountsSent { get; set; }
    public ServerRoom? Room { get; set; }
    public int Actor { get; set; }
    public int Violations { get; set; }
    /// <summary>Network address it comes from (null: unknown), for the limits per address.</summary>
    public string? Address { get; set; }
    /// <summary>Rooms it made that still exist.</summary>
    public int RoomsOwned { get; set; }
    public readonly Queue<long> RoomCreations = new();

    /// <summary>Where this peer's state streams go; read by the transport threads, replaced by the loop (null: not in a room).</summary>
    public volatile StreamRoute? Route;

    public MessageRate Rate { get; } = new();

    private long _lastHeardMs;
    /// <summary>Real time of its last message; written by the loop and the transport threads.</summary>
    public long LastHeardMs { get => Volatile.Read(ref _lastHeardMs); set => Volatile.Write(ref _lastHeardMs, value); }
}

/// <summary>An immutable picture of a streaming peer's room: enough to forward a state message without the loop.</summary>
internal sealed record StreamRoute(int Actor, int MasterActor, int[] OtherConnections);
