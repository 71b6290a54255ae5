namespace Hoopclash;

/// <summary>Where the relay is and which application this game is: deployment configuration, never built in.</summary>
public sealed class RelaySettings
{
    public string Host { get; set; } = "127.0.0.1";
    public int Port { get; set; } = 5055;
    public string AppId { get; set; } = "hoopclash";
}
