namespace Hoopclash.Relay;

/// <summary>
/// What a relay holds per room key (a property its rooms list for the lobby), as the loop last worked it out: the
/// players present in rooms of each key (the figures the lobby is told, the room page's online count) and those
/// among them still waiting in an open, visible room for an opponent. Safe to read from any thread.
/// </summary>
public sealed record RelayFigures
{
    public static readonly RelayFigures None = new();

    public IReadOnlyDictionary<string, int> PlayersByRoomKey { get; init; } = new Dictionary<string, int>();
    public IReadOnlyDictionary<string, int> SearchingByRoomKey { get; init; } = new Dictionary<string, int>();
    /// <summary>Rounds started since the relay started, by room key and whether two players (not one and the computer) played.</summary>
    public IReadOnlyDictionary<(string RoomKey, bool Human), long> MatchesStarted { get; init; } = new Dictionary<(string, bool), long>();
    public DateTime AtUtc { get; init; }
}
