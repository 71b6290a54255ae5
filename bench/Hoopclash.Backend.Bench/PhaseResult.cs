namespace Hoopclash.Backend.Bench;

/// <summary>One measured phase: achieved rate and latency percentiles in milliseconds.</summary>
/// <remarks>
/// Server CPU per operation (the node's process, not the database's) does not depend on how busy
/// the rest of the machine is, so it compares runs that latency alone cannot.
/// </remarks>
public sealed record PhaseResult(string Operation, string Load, double PerSecond, double P50Ms, double P99Ms, double MaxMs, int Errors, double ServerCpuUsPerOp)
{
    /// <summary>How many operations were measured.</summary>
    public int Count { get; init; }

    public static PhaseResult From(string operation, string load, double[] latencies, double seconds, int errors, TimeSpan serverCpu)
    {
        Array.Sort(latencies);
        return new PhaseResult(operation, load, latencies.Length / seconds, At(latencies, 0.50), At(latencies, 0.99),
            latencies.Length == 0 ? 0 : latencies[^1], errors, latencies.Length == 0 ? 0 : serverCpu.TotalMicroseconds / latencies.Length) { Count = latencies.Length };
    }

    private static double At(double[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
}
