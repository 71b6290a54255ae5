using System.Globalization;

namespace Hoopclash.Soak;

/// <summary>One sample of a process from /proc: CPU time used so far and resident memory.</summary>
public readonly record struct ProcSample(DateTime At, double CpuSeconds, long RssBytes, int Threads);

/// <summary>Reads /proc/PID/stat and /proc/PID/status (Linux).</summary>
public static class ProcSampler
{
    // USER_HZ: the clock ticks of /proc/PID/stat; 100 on every Linux this runs on.
    private const double TicksPerSecond = 100.0;

    public static ProcSample? Read(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // The command name is in parentheses and may hold blanks: the fields count from after it.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            var cpu = (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / TicksPerSecond;
            var threads = int.Parse(fields[17], CultureInfo.InvariantCulture);
            long rss = 0;
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (!line.StartsWith("VmRSS:", StringComparison.Ordinal)) continue;
                rss = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
                break;
            }
            return new ProcSample(DateTime.UtcNow, cpu, rss, threads);
        }
        catch (Exception e) when (e is IOException or FormatException or IndexOutOfRangeException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>CPU use between two samples, in per cent of one core.</summary>
    public static double CpuPercent(ProcSample from, ProcSample to)
    {
        var wall = (to.At - from.At).TotalSeconds;
        return wall <= 0 ? 0 : 100.0 * (to.CpuSeconds - from.CpuSeconds) / wall;
    }
}
