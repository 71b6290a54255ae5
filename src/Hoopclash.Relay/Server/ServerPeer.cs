namespace Hoopclash.Relay;

/// <summary>One connection as the server sees it.</summary>
internal sealed class ServerPeer
{
    public ServerPeer(int connection, long connectedAtMs) { Connection = connection; ConnectedAtMs = connectedAtMs; }

    public int Connection { get; }
    public long ConnectedAtMs { get; }
    public bool Ready { get; set; }
    public bool Dropped { get; set; }
    /// <summary>App id and game version: only peers of one partition meet.</summary>
    public string Partition { get; set; } = "";
    public string NickName { get; set; } = "";
    public string UserId { get; set; } = "";
    public PropertyStore Properties { get; } = new();
    public bool InLobby { get; set; }
    public ServerRoom? Room { get; set; }
    public int Actor { get; set; }
    public int Violations { get; set; }
    public readonly Queue<long> RoomCreations = new();

    // token bucket of the message rate limit
    public double Tokens { get; set; } = -1;
    public long TokensAtMs { get; set; }
}
