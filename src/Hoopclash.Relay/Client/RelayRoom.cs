namespace Hoopclash.Relay;

/// <summary>The room this client is in.</summary>
public sealed class RelayRoom
{
    private readonly RelayClient _client;

    internal RelayRoom(RelayClient client, string name) { _client = client; Name = name; }

    public string Name { get; }
    public int MaxPlayers { get; internal set; }
    public int MasterClientId { get; internal set; }
    public bool CleanupCacheOnLeave { get; internal set; }
    internal bool OpenFlag { get; set; }
    internal bool VisibleFlag { get; set; }
    internal SortedDictionary<int, RelayPlayer> PlayerMap { get; } = new();
    internal Dictionary<string, object?> Properties { get; } = new(StringComparer.Ordinal);
    internal string[] LobbyKeys { get; set; } = [];

    public IReadOnlyDictionary<int, RelayPlayer> Players => PlayerMap;
    public int PlayerCount => PlayerMap.Count;
    public IReadOnlyDictionary<string, object?> CustomProperties => Properties;
    public IReadOnlyList<string> PropertiesListedInLobby => LobbyKeys;

    /// <summary>Setting sends the change; the value reads the new state once the server confirms it.</summary>
    public bool IsOpen { get => OpenFlag; set => _client.SetRoomFlags(open: value, visible: null); }
    public bool IsVisible { get => VisibleFlag; set => _client.SetRoomFlags(open: null, visible: value); }

    public RelayPlayer? GetPlayer(int actor) => PlayerMap.GetValueOrDefault(actor);

    /// <summary>Merges properties (null removes a key); with <paramref name="expected"/> only when those values are current.</summary>
    public void SetCustomProperties(IDictionary<string, object?> properties, IDictionary<string, object?>? expected = null) =>
        _client.SetRoomProperties(properties, expected);

    /// <summary>The player after <paramref name="player"/> in actor order, wrapping round; null when alone.</summary>
    public RelayPlayer? GetNext(RelayPlayer player)
    {
        foreach (var kv in PlayerMap) if (kv.Key > player.ActorNumber) return kv.Value;
        foreach (var kv in PlayerMap) return kv.Value.ActorNumber == player.ActorNumber ? null : kv.Value;
        return null;
    }
}
