namespace Hoopclash.Tests;

/// <summary>
/// The clock of an in-process relay server and its clients in a test: it moves only when the test steps
/// it (once per frame), so server time follows game time instead of the wall clock.
/// </summary>
public sealed class SteppedClock : TimeProvider
{
    private long _ticks = new DateTimeOffset(2026, 12, 23, 12, 0, 0, TimeSpan.Zero).UtcTicks;

    private long Ticks => Interlocked.Read(ref _ticks);
    public override DateTimeOffset GetUtcNow() => new(Ticks, TimeSpan.Zero);
    public override long GetTimestamp() => Ticks;
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public void Advance(double seconds) => Interlocked.Add(ref _ticks, (long)Math.Round(seconds * TimeSpan.TicksPerSecond));
}
