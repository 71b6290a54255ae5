namespace Hoopclash.Relay;

/// <summary>
/// A token bucket over one peer's messages: a sustained rate, with bursts of twice the rate tolerated. Taken
/// under a lock because state messages are counted on the transport threads and the rest on the loop.
/// </summary>
internal sealed class MessageRate
{
    private readonly object _gate = new();
    private double _tokens = -1;
    private long _atMs;

    /// <param name="rate">Messages per second; 0 or less: no limit.</param>
    public bool TryTake(int rate, long nowMs)
    {
        if (rate <= 0) return true;
        lock (_gate)
        {
            if (_tokens < 0) { _tokens = rate * 2.0; _atMs = nowMs; }
            _tokens = Math.Min(rate * 2.0, _tokens + (nowMs - _atMs) * rate / 1000.0);
            _atMs = nowMs;
            if (_tokens < 1) return false;
            _tokens -= 1;
            return true;
        }
    }
}
