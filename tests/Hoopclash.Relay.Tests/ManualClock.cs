namespace Hoopclash.Relay.Tests;

/// <summary>
/// A clock the test moves by hand, safe to read from the relay's threads. It overrides only
/// <see cref="GetUtcNow"/>, like most hand-made test clocks; <see cref="ManualTimestampClock"/> also serves
/// its own timestamps, as library fakes do. The relay must follow either.
/// </summary>
public class ManualClock : TimeProvider
{
    private long _ticks = new DateTimeOffset(2026, 12, 23, 12, 0, 0, TimeSpan.Zero).UtcTicks;

    protected long Ticks => Interlocked.Read(ref _ticks);
    public override DateTimeOffset GetUtcNow() => new(Ticks, TimeSpan.Zero);

    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
    public void Advance(double seconds) => Advance(TimeSpan.FromTicks((long)Math.Round(seconds * TimeSpan.TicksPerSecond)));
    public override string ToString() => "manual clock (UTC only)";

    public static ManualClock Create(bool timestamps) => timestamps ? new ManualTimestampClock() : new ManualClock();
}

public sealed class ManualTimestampClock : ManualClock
{
    public override long GetTimestamp() => Ticks;
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    public override string ToString() => "manual clock with timestamps";
}
