namespace Hoopclash.Relay;

/// <summary>
/// Lag compensation over the whole path: a client stamps what it sends with its estimate of server time, the relay
/// stamps when it received it and forwards the sender's time bounded, so a receiver sees the full age of a message
/// (time spent queued in the sender included) and no sender can claim more than the relay allows.
/// </summary>
public sealed partial class RelayServer
{
    private double SentTime(double claimed, double received)
    {
        if (!double.IsFinite(claimed)) return received;
        return Math.Clamp(claimed, received - _options.MaxSendTimeAgeMs / 1000.0, received + _options.SendTimeToleranceMs / 1000.0);
    }
}
