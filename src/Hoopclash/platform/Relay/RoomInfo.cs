namespace Hoopclash;

/// <summary>A room as the lobby lists it: open and visible rooms only, with their lobby-listed properties.</summary>
public sealed record RoomInfo(string Name, int PlayerCount, int MaxPlayers, bool IsOpen, bool IsVisible,
    IReadOnlyDictionary<string, object?> CustomProperties)
{
    /// <summary>Lists carry only current rooms; kept for callers that test for removed entries.</summary>
    public bool RemovedFromList => false;
}
