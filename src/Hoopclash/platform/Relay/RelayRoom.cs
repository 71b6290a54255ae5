namespace Hoopclash;

/// <summary>The room this client is in.</summary>
public abstract class RelayRoom
{
    public abstract string Name { get; }
    public abstract int MaxPlayers { get; }
    public abstract int MasterClientId { get; }
    public abstract int PlayerCount { get; }
    public abstract IReadOnlyDictionary<string, object?> CustomProperties { get; }
    /// <summary>Setting sends the change; the value reads the new state once the server confirms it.</summary>
    public abstract bool IsOpen { get; set; }
    public abstract bool IsVisible { get; set; }
    /// <summary>The players by actor number, in actor order.</summary>
    public abstract IReadOnlyList<RelayPlayer> Players { get; }

    public abstract RelayPlayer? GetPlayer(int actor);

    /// <summary>Merges properties (null removes a key); with <paramref name="expected"/> only when those values are current.</summary>
    public abstract void SetCustomProperties(IDictionary<string, object?> properties, IDictionary<string, object?>? expected = null);

    /// <summary>The player after <paramref name="player"/> in actor order, wrapping round; null when alone.</summary>
    public RelayPlayer? GetNext(RelayPlayer player)
    {
        var players = Players;
        foreach (var p in players) if (p.ActorNumber > player.ActorNumber) return p;
        foreach (var p in players) return p.ActorNumber == player.ActorNumber ? null : p;
        return null;
    }
}
