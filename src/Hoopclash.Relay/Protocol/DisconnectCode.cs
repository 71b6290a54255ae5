namespace Hoopclash.Relay.Protocol;

/// <summary>First byte of the data a server attaches when it drops a peer (see <see cref="Messages.DisconnectNotice"/>).</summary>
internal enum DisconnectCode : byte
{
    Refused = 1,
    ProtocolViolation = 2,
    ServerShutdown = 3,
    TooManyMessages = 4,
    /// <summary>The session ticket was not verified.</summary>
    AuthenticationFailed = 5,
    /// <summary>The same player connected again; this older connection is closed.</summary>
    Replaced = 6,
}
