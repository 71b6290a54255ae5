namespace Hoopclash.Hosting;

/// <summary>
/// Logs a failing dependency at most once per interval, however many calls fail, and once when it answers again.
/// Safe to call from many threads: verifications run in parallel.
/// </summary>
internal sealed class OutageLog(Action<string> log, TimeSpan interval, TimeProvider time)
{
    private readonly object _gate = new();
    private bool _failing;
    private DateTimeOffset _lastLogged;
    private int _failures;
    private int _unlogged;

    public void Failed(string what)
    {
        string? line = null;
        lock (_gate)
        {
            _failures++;
            var now = time.GetUtcNow();
            if (!_failing || now - _lastLogged >= interval)
            {
                line = _unlogged == 0 ? what : $"{what} ({_unlogged} more failure(s) since the last report)";
                _failing = true;
                _lastLogged = now;
                _unlogged = 0;
            }
            else _unlogged++;
        }
        if (line != null) log(line);
    }

    public void Answered(string what)
    {
        int failures;
        lock (_gate)
        {
            if (!_failing) return;
            failures = _failures;
            _failing = false;
            _failures = _unlogged = 0;
        }
        log($"{what} again after {failures} failure(s)");
    }
}
