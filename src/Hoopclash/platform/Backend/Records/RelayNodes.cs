namespace Hoopclash;

/// <summary>The relay node that serves the searches of a room key, as the backend's directory names it.</summary>
public sealed record RelayNodeAddress
{
    /// <summary>False when the backend knows no relay node: the game keeps the relay it is configured with.</summary>
    public bool Found { get; init; }
    public string? NodeId { get; init; }
    public string? Host { get; init; }
    public int Port { get; init; }
}
