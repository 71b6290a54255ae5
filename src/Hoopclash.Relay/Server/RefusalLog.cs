namespace Hoopclash.Relay;

/// <summary>
/// The log of refused and dropped peers at a bounded rate. Every refusal is counted by reason; the first few of
/// an interval are written as they come, the rest only counted, and the interval ends with one line that says
/// how many went unwritten. A flood of garbage costs a counter increment per message, not a log line.
/// Used by the loop thread only; the totals are safe to read from others.
/// </summary>
internal sealed class RefusalLog
{
    private readonly Action<string> _write;
    private readonly int _maxLines;
    private readonly int _intervalMs;
    private readonly Dictionary<string, long> _unwritten = new(StringComparer.Ordinal);
    private long _intervalStartMs;
    private int _linesThisInterval;
    private long _total, _suppressed;

    public RefusalLog(Action<string> write, int maxLinesPerInterval, int intervalMs)
    {
        _write = write;
        _maxLines = Math.Max(0, maxLinesPerInterval);
        _intervalMs = Math.Max(1, intervalMs);
    }

    /// <summary>Refusals and drops noted since the start.</summary>
    public long Total => Interlocked.Read(ref _total);
    /// <summary>Those of them that were only counted.</summary>
    public long Suppressed => Interlocked.Read(ref _suppressed);

    /// <param name="reason">A short fixed name of the kind of refusal, for the summary.</param>
    /// <param name="line">The full line, built only when it will be written.</param>
    public void Note(string reason, long nowMs, Func<string> line)
    {
        Interlocked.Increment(ref _total);
        Roll(nowMs);
        if (_linesThisInterval < _maxLines)
        {
            _linesThisInterval++;
            _write(line());
            return;
        }
        Interlocked.Increment(ref _suppressed);
        _unwritten[reason] = _unwritten.GetValueOrDefault(reason) + 1;
    }

    /// <summary>Ends the interval when it is over: writes the summary of what went unwritten.</summary>
    public void Roll(long nowMs)
    {
        if (nowMs - _intervalStartMs < _intervalMs) return;
        if (_unwritten.Count > 0)
        {
            long n = 0;
            foreach (var v in _unwritten.Values) n += v;
            var parts = _unwritten.OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => $"{kv.Value} {kv.Key}");
            _write($"Refusals not logged one by one in the last {(nowMs - _intervalStartMs) / 1000.0:0.#} s: {n} ({string.Join(", ", parts)})");
            _unwritten.Clear();
        }
        _intervalStartMs = nowMs;
        _linesThisInterval = 0;
    }
}
