namespace Hoopclash.Relay;

/// <summary>How a message travels: reliable and ordered, or unreliable (may be lost or reordered).</summary>
public enum Delivery : byte { Reliable = 0, Unreliable = 1 }

/// <summary>Why a transport connection ended.</summary>
public enum TransportCloseReason
{
    /// <summary>This side asked to disconnect.</summary>
    Local,
    /// <summary>The other side closed the connection (or dropped this peer).</summary>
    Remote,
    Timeout,
    /// <summary>No connection could be made.</summary>
    ConnectFailed,
}
