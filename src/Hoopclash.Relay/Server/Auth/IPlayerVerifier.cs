namespace Hoopclash.Relay;

/// <summary>
/// Checks the session ticket a client presents at hello, with whoever issued it (the game's backend). Called off
/// the relay's loop; the hello completes when the answer arrives. Null, an exception or no answer within
/// <see cref="RelayServerOptions.VerificationTimeoutMs"/> refuses the client.
/// </summary>
public interface IPlayerVerifier
{
    /// <param name="ct">Cancelled when the relay stops waiting (time-out or shutdown).</param>
    ValueTask<VerifiedPlayer?> VerifyAsync(string ticket, CancellationToken ct);
}

/// <summary>Who a valid ticket belongs to. The id becomes the player's user id and the name its nickname.</summary>
public sealed record VerifiedPlayer(string PlayerId, string DisplayName);
