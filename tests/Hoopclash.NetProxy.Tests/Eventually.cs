using System.Diagnostics;

namespace Hoopclash.NetProxy.Tests;

internal static class Eventually
{
    /// <summary>Polls until the condition holds or the deadline passes; returns whether it held.</summary>
    public static bool Holds(Func<bool> condition, double seconds = 10)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Thread.Sleep(2);
        }
        return condition();
    }
}
