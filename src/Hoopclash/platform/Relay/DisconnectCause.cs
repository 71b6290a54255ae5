namespace Hoopclash;

/// <summary>Why the relay connection ended.</summary>
public enum DisconnectCause
{
    None,
    /// <summary>This client called Disconnect.</summary>
    ClientCall,
    /// <summary>The server closed the connection or went away.</summary>
    ServerClosed,
    Timeout,
    /// <summary>No connection could be made.</summary>
    ConnectFailed,
    /// <summary>The server refused this client (application id, version, sign-in, limits).</summary>
    Refused,
    /// <summary>The server dropped this client for breaking its rules.</summary>
    DroppedByServer,
    /// <summary>The relay could not verify this player's session with the backend.</summary>
    AuthenticationFailed,
    /// <summary>The same player connected again elsewhere; this older connection was closed.</summary>
    ReplacedByNewConnection,
}
