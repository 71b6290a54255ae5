namespace Hoopclash.Relay;

/// <summary>The answer to one hello's ticket, handed from the verifying task to the loop.</summary>
internal sealed record Verification(ServerPeer Peer, VerifiedPlayer? Player, VerificationFailure Failure, string? Detail);

internal enum VerificationFailure { None, Rejected, TimedOut, Unavailable }
