namespace Hoopclash.Outside.Realtime;

/// <summary>The realtime database's, push messaging's and the cloud functions' settings and bounds.</summary>
public sealed class RealtimeOptions
{
    /// <summary>The app whose players' social tokens the database and the functions accept.</summary>
    public string AppId { get; set; } = OutsideOptions.GameAppId;

    /// <summary>How often the server pings a connection, and how long it waits for any frame before it counts the connection as gone.</summary>
    public TimeSpan HeartbeatInterval { get; set; } = TimeSpan.FromSeconds(5);
    public TimeSpan HeartbeatTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>How long a push message waits for a device that is not connected before it is dropped.</summary>
    public TimeSpan PushTimeToLive { get; set; } = TimeSpan.FromSeconds(30);
    /// <summary>Messages kept for one device at most; the oldest goes first.</summary>
    public int PushQueueLimit { get; set; } = 32;

    /// <summary>The largest frame a client may send; a larger one closes its connection.</summary>
    public int MaxFrameBytes { get; set; } = 16 * 1024;
    /// <summary>Writes (sets and on-disconnect registrations) per second per connection, and the burst allowed above that.</summary>
    public double WritesPerSecond { get; set; } = 10;
    public int WriteBurst { get; set; } = 20;
    /// <summary>Other requests per second per connection, and their burst.</summary>
    public double RequestsPerSecond { get; set; } = 30;
    public int RequestBurst { get; set; } = 60;
    public int MaxSubscriptions { get; set; } = 32;
    public int MaxOnDisconnect { get; set; } = 16;
    /// <summary>Frames waiting to go out to one connection; a client that reads no faster than this is dropped.</summary>
    public int MaxOutgoingFrames { get; set; } = 1024;
    /// <summary>The longest presence value (a push token).</summary>
    public int MaxPresenceValueLength { get; set; } = 256;

    /// <summary>Invitations one inviter may send per window.</summary>
    public int InvitesPerWindow { get; set; } = 5;
    public TimeSpan InviteWindow { get; set; } = TimeSpan.FromMinutes(1);
}
