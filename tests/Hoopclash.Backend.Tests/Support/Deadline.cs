namespace Hoopclash.Backend.Tests;

/// <summary>Waits that end: each has a limit and fails with a message saying what never happened.</summary>
public static class Deadline
{
    public static readonly TimeSpan Default = TimeSpan.FromSeconds(60);

    /// <summary>Polls <paramref name="condition"/> until it holds; fails with <paramref name="failure"/> at the limit.</summary>
    public static async Task UntilAsync(Func<bool> condition, TimeSpan limit, Func<string> failure)
    {
        var end = DateTime.UtcNow + limit;
        while (!condition())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException($"Not within {limit.TotalSeconds:0} s: {failure()}");
            await Task.Delay(10);
        }
    }

    /// <summary>As above for a condition that needs a call to check.</summary>
    public static async Task UntilAsync(Func<Task<bool>> condition, TimeSpan limit, Func<string> failure)
    {
        var end = DateTime.UtcNow + limit;
        while (!await condition())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException($"Not within {limit.TotalSeconds:0} s: {failure()}");
            await Task.Delay(20);
        }
    }

    public static async Task WithinAsync(Task task, TimeSpan limit, string what)
    {
        try { await task.WaitAsync(limit); }
        catch (TimeoutException) { throw new TimeoutException($"{what} did not finish within {limit.TotalSeconds:0} s."); }
    }

    public static async Task<T> WithinAsync<T>(Task<T> task, TimeSpan limit, string what)
    {
        try { return await task.WaitAsync(limit); }
        catch (TimeoutException) { throw new TimeoutException($"{what} did not finish within {limit.TotalSeconds:0} s."); }
    }
}
