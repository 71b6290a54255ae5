namespace Hoopclash.Relay;

/// <summary>
/// Seconds on a <see cref="TimeProvider"/>'s clock since this clock was made. The system provider and any
/// provider that overrides <see cref="TimeProvider.GetTimestamp"/> are read through timestamps (monotonic);
/// a provider that only overrides <see cref="TimeProvider.GetUtcNow"/> (the usual hand-stepped test clock)
/// is read through its UTC time, so it is followed too instead of silently falling back to the stopwatch.
/// </summary>
internal sealed class ProviderClock
{
    private readonly TimeProvider _provider;
    private readonly bool _timestamps;
    private readonly long _originTicks;
    private readonly DateTimeOffset _originUtc;

    public ProviderClock(TimeProvider provider)
    {
        _provider = provider;
        _timestamps = ReadsTimestamps(provider);
        if (_timestamps) _originTicks = provider.GetTimestamp();
        else _originUtc = provider.GetUtcNow();
    }

    public TimeProvider Provider => _provider;

    public double Seconds => _timestamps
        ? (_provider.GetTimestamp() - _originTicks) / (double)_provider.TimestampFrequency
        : (_provider.GetUtcNow() - _originUtc).TotalSeconds;

    public long Milliseconds => (long)Math.Floor(Seconds * 1000);

    private static bool ReadsTimestamps(TimeProvider provider)
    {
        if (ReferenceEquals(provider, TimeProvider.System)) return true;
        var m = provider.GetType().GetMethod(nameof(TimeProvider.GetTimestamp), Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(TimeProvider);
    }
}
