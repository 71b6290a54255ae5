namespace Hoopclash.Relay;

public enum ClientState
{
    Disconnected,
    Connecting,
    /// <summary>Connected and accepted: ready for lobby and room operations.</summary>
    ConnectedToMaster,
    JoiningLobby,
    JoinedLobby,
    Joining,
    Joined,
    Leaving,
}

/// <summary>Why the client is no longer connected.</summary>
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
    /// <summary>The server refused this client (application id, version, limits); see the message.</summary>
    Refused,
    /// <summary>The server dropped this client for breaking its rules (malformed or too many messages).</summary>
    DroppedByServer,
    /// <summary>The server did not accept the session ticket (unknown, expired, or it could not be checked); see the message.</summary>
    AuthenticationFailed,
    /// <summary>The same player connected again from elsewhere, and this connection was closed.</summary>
    ReplacedByNewConnection,
}
