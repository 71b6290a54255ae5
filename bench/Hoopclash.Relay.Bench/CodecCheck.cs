/*
 * Times a million snapshot round trips on one reused writer and prints the cost of each; the
 * snapshot type must already be registered.
 */
using System.Diagnostics;

namespace Hoopclash.Relay.Bench;

/// <summary>Encode + decode of one snapshot through the codec: time and bytes allocated.</summary>
public static class CodecCheck
{
    public static void Run()
    {
        var w = new ValueWriter();
        var s = new BenchSnapshot { Sequence = 1, X = 1, Y = 2, Z = 3, Active = true };
        w.WriteCustom(s);
        // One uncounted round trip first, so that one-time set-up is not charged to the loop.
        var r0 = new ValueReader(w.WrittenSpan); r0.ReadCustom<BenchSnapshot>();
        const int n = 1_000_000;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++)
        {
            w.Reset(); s.Sequence = i; w.WriteCustom(s);
            var r = new ValueReader(w.WrittenSpan);
            // The sequence differs on each turn, so a stale or misread buffer throws instead of
            // giving a good figure.
            if (r.ReadCustom<BenchSnapshot>().Sequence != i) throw new InvalidOperationException("codec round trip failed");
        }
        var alloc = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"codec: {alloc / (double)n:F3} bytes allocated per snapshot encode+decode, {sw.Elapsed.TotalNanoseconds / n:F0} ns each, {w.Length} bytes encoded");
    }
}
