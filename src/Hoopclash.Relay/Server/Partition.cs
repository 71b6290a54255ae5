namespace Hoopclash.Relay;

/// <summary>The rooms and lobby of one application id and game version.</summary>
internal sealed class Partition
{
    public HashSet<ServerPeer> Lobby { get; } = new();
    public Dictionary<string, ServerRoom> Rooms { get; } = new(StringComparer.Ordinal);
    public bool ListDirty { get; set; }
    public long LastListMs { get; set; } = long.MinValue / 2;
}
