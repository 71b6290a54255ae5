using System.Diagnostics;

namespace Hoopclash.Hosting.Tests;

/// <summary>Waits with a deadline: every wait of these tests ends, in success or in a failure that says what was awaited.</summary>
public static class Wait
{
    public static readonly TimeSpan Default = TimeSpan.FromSeconds(20);

    /// <summary>Checks the condition every few milliseconds, running <paramref name="each"/> (a client's service) before each check.</summary>
    public static async Task UntilAsync(Func<bool> condition, string what, Action? each = null, TimeSpan? limit = null)
    {
        var deadline = limit ?? Default;
        var sw = Stopwatch.StartNew();
        while (true)
        {
            each?.Invoke();
            if (condition()) return;
            if (sw.Elapsed > deadline) throw new TimeoutException($"Not within {deadline.TotalSeconds:0} s: {what}");
            await Task.Delay(5);
        }
    }

    /// <summary>As above for a condition that needs a call (a backend query) to check; answers its last value.</summary>
    public static async Task<T> UntilAsync<T>(Func<Task<T>> probe, Func<T, bool> condition, Func<T, string> what, Action? each = null, TimeSpan? limit = null)
    {
        var deadline = limit ?? Default;
        var sw = Stopwatch.StartNew();
        while (true)
        {
            each?.Invoke();
            var value = await probe();
            if (condition(value)) return value;
            if (sw.Elapsed > deadline) throw new TimeoutException($"Not within {deadline.TotalSeconds:0} s: {what(value)}");
            await Task.Delay(20);
        }
    }
}
