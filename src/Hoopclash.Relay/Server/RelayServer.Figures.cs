namespace Hoopclash.Relay;

/// <summary>The per-key figures, made on the loop once a second for readers on other threads (the metrics scrape).</summary>
public sealed partial class RelayServer
{
    private readonly Dictionary<(string RoomKey, bool Human), long> _matchesStarted = new();
    private volatile RelayFigures _figures = RelayFigures.None;

    /// <summary>The figures as of the loop's last second.</summary>
    public RelayFigures Figures => _figures;

    private IReadOnlyDictionary<string, int>? _otherNodesKeys;
    private IReadOnlyDictionary<string, int> _otherNodesKeysShown = new Dictionary<string, int>();

    /// <summary>
    /// Players per room key on the other relay nodes of the deployment (from the backend's directory). The lobby is
    /// told these added to this node's own, so the room page counts the players of every node; this node's own
    /// <see cref="Figures"/> stay its own.
    /// </summary>
    public void SetOtherNodesPlayersByRoomKey(IReadOnlyDictionary<string, int> counts)
    {
        // The loop takes them at its next timer pass, a few milliseconds from now.
        Volatile.Write(ref _otherNodesKeys, new Dictionary<string, int>(counts, StringComparer.Ordinal));
    }

    /// <summary>On the loop: takes figures of the other nodes that came meanwhile; every lobby is due a publication if they changed.</summary>
    private void TakeOtherNodesKeys()
    {
        var came = Interlocked.Exchange(ref _otherNodesKeys, null);
        if (came == null || (came.Count == _otherNodesKeysShown.Count && came.All(kv => _otherNodesKeysShown.TryGetValue(kv.Key, out var n) && n == kv.Value))) return;
        _otherNodesKeysShown = came;
        foreach (var part in _partitions.Values) part.KeysDirty = true;
    }

    private void CountMatchStart(ServerRoom room)
    {
        var human = room.Players.Count >= 2;
        foreach (var key in room.LobbyKeys)
            _matchesStarted[(key, human)] = _matchesStarted.GetValueOrDefault((key, human)) + 1;
    }

    private void PublishFigures()
    {
        var players = new Dictionary<string, int>(StringComparer.Ordinal);
        var searching = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var part in _partitions.Values)
        {
            // The same table the lobby's publications are made from.
            foreach (var (key, n) in part.PlayersByKey) players[key] = players.GetValueOrDefault(key) + n;
            foreach (var room in part.Rooms.Values)
            {
                if (!room.Listed || room.Players.Count == 0) continue;
                foreach (var key in room.LobbyKeys) searching[key] = searching.GetValueOrDefault(key) + room.Players.Count;
            }
        }
        _figures = new RelayFigures
        {
            PlayersByRoomKey = players,
            SearchingByRoomKey = searching,
            MatchesStarted = new Dictionary<(string, bool), long>(_matchesStarted),
            AtUtc = DateTime.UtcNow,
        };
    }
}
