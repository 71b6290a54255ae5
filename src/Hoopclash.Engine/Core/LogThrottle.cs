namespace Hoopclash.Engine;

/// <summary>
/// Keeps a repeated log line to one per interval of real time, counting the ones it held back, so a
/// peer that floods bad input cannot flood the log too.
/// </summary>
public sealed class LogThrottle(double intervalSeconds = 1.0)
{
    private readonly object _gate = new();
    private long _nextTicks;
    private int _held;

    /// <summary>Writes <paramref name="message"/> at <paramref name="level"/> unless a line went out less than an interval ago.</summary>
    public void Write(LogLevel level, string message)
    {
        int held;
        lock (_gate)
        {
            var now = System.Diagnostics.Stopwatch.GetTimestamp();
            if (now < _nextTicks) { _held++; return; }
            _nextTicks = now + (long)(intervalSeconds * System.Diagnostics.Stopwatch.Frequency);
            held = _held;
            _held = 0;
        }
        Log.Write(level, held > 0 ? $"{message} ({held} more like it not logged)" : message);
    }
}
