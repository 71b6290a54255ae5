namespace Hoopclash;

/// <summary>How a room is created.</summary>
public sealed class RoomOptions
{
    /// <summary>0: the server's limit.</summary>
    public int MaxPlayers { get; set; }
    public bool IsVisible { get; set; } = true;
    public bool IsOpen { get; set; } = true;
    public Dictionary<string, object?>? CustomRoomProperties { get; set; }
    public string[]? CustomRoomPropertiesForLobby { get; set; }
    /// <summary>How long a dropped player's seat is held (ms); 0 removes them at once.</summary>
    public int PlayerTtl { get; set; }
    /// <summary>How long an empty room lives on (ms); 0 ends it as soon as it is empty.</summary>
    public int EmptyRoomTtl { get; set; }
    /// <summary>Remove a leaving player's instantiations and buffered calls (and destroy their objects).</summary>
    public bool CleanupCacheOnLeave { get; set; } = true;
}
