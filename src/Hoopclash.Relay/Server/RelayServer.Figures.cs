namespace Hoopclash.Relay;

/// <summary>The per-key figures, made on the loop once a second for readers on other threads (the metrics scrape).</summary>
public sealed partial class RelayServer
{
    private readonly Dictionary<(string RoomKey, bool Human), long> _matchesStarted = new();
    private volatile RelayFigures _figures = RelayFigures.None;

    /// <summary>The figures as of the loop's last second.</summary>
    public RelayFigures Figures => _figures;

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
