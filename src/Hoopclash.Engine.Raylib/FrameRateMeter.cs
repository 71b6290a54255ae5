using System.Diagnostics;

namespace Hoopclash.Engine.Raylib;

/// <summary>
/// Counts presented frames over a span once it is allowed to start, and keeps the rate and draw calls. The span may
/// be measured in several parts (<see cref="Resume"/>), each with its own warm-up, so two scenes measured by turns
/// see the same spells of a shared machine's speed.
/// </summary>
internal sealed class FrameRateMeter
{
    private readonly double _partSeconds;
    private readonly Func<double> _now;
    private readonly Func<TimeSpan> _cpu;
    private readonly List<double> _frameTimes = new();
    private double _start = -1, _last, _readyAt = -1, _warmupNow;
    private TimeSpan _cpuStart, _cpuSpent;
    private long _drawCalls, _triangles, _frameTicks, _worldTicks, _uiTicks, _presentTicks, _batchTicks;

    /// <param name="warmupSeconds">Seconds after <c>ready</c> first holds before frames count.</param>
    /// <param name="parts">Pieces the span is measured in; <see cref="Tick(int, FrameCosts, bool)"/> is true at the end of each.</param>
    /// <param name="resumeWarmupSeconds">Warm-up of every part after the first.</param>
    public FrameRateMeter(double seconds, double warmupSeconds, int parts = 1, double resumeWarmupSeconds = 0.5,
        Func<double>? now = null, Func<TimeSpan>? processorTime = null)
    {
        Parts = Math.Max(1, parts);
        _partSeconds = Math.Max(0.5, seconds) / Parts;
        _warmupNow = Math.Max(0, warmupSeconds);
        ResumeWarmup = Math.Max(0, resumeWarmupSeconds);
        if (now == null)
        {
            var clock = Stopwatch.StartNew();
            now = () => clock.Elapsed.TotalSeconds;
        }
        _now = now;
        _cpu = processorTime ?? ProcessorTime;
    }

    public int Parts { get; }
    public double ResumeWarmup { get; }
    /// <summary>Parts measured so far.</summary>
    public int PartsDone { get; private set; }
    /// <summary>Every part has been measured: the figures are final.</summary>
    public bool Done => PartsDone >= Parts;

    /// <summary>Starts the next part: it warms up again before its frames count.</summary>
    public void Resume()
    {
        _readyAt = -1;
        _start = -1;
        _warmupNow = ResumeWarmup;
    }

    public int Frames { get; private set; }
    public double Elapsed { get; private set; }
    public double Fps => Elapsed > 0 ? Frames / Elapsed : 0;
    public double MeanDrawCalls => Frames > 0 ? _drawCalls / (double)Frames : 0;
    public double P95Milliseconds { get; private set; }
    /// <summary>
    /// Processor time of the whole process (every thread: the software rasteriser's too) per counted frame. A
    /// loaded machine stretches the frames' wall time much more than the work each one takes.
    /// </summary>
    public double CpuMillisecondsPerFrame { get; private set; }

    private static TimeSpan ProcessorTime()
    {
        using var p = Process.GetCurrentProcess();
        return p.TotalProcessorTime;
    }

    /// <summary>Counts one frame; true when the part (or the span) is over.</summary>
    public bool Tick(int drawCalls, bool ready = true) => Tick(drawCalls, default, ready);

    /// <summary>Counts one frame with where its time went; true when the part (or the span) is over.</summary>
    public bool Tick(int drawCalls, FrameCosts costs, bool ready = true)
    {
        if (Done) return true;
        var now = _now();
        if (_readyAt < 0)
        {
            if (!ready) return false;
            _readyAt = now;
        }
        if (now - _readyAt < _warmupNow) return false;
        if (_start < 0) { _start = now; _last = now; _cpuStart = _cpu(); return false; }
        Frames++;
        _drawCalls += drawCalls;
        _triangles += costs.Triangles; _frameTicks += costs.Frame; _worldTicks += costs.World; _uiTicks += costs.Ui; _presentTicks += costs.Present; _batchTicks += costs.Batch;
        _frameTimes.Add(now - _last);
        _last = now;
        if (now - _start < _partSeconds) return false;
        Elapsed += now - _start;
        _cpuSpent += _cpu() - _cpuStart;
        PartsDone++;
        CpuMillisecondsPerFrame = _cpuSpent.TotalMilliseconds / Frames;
        var sorted = _frameTimes.ToArray();
        Array.Sort(sorted);
        P95Milliseconds = sorted[(int)(sorted.Length * 0.95)] * 1000;
        return true;
    }

    public string Describe() =>
        $"{Fps,7:F1} fps  p95 frame {P95Milliseconds:F2} ms  {MeanDrawCalls:F0} draw calls/frame  {(Frames > 0 ? _triangles / Frames : 0)} triangles/frame  ({Frames} frames in {Elapsed:F2} s{(Parts > 1 ? $" over {Parts} turns" : "")})  cpu {CpuMillisecondsPerFrame:F2} ms/frame";

    /// <summary>Mean milliseconds per frame: game code, issuing the world, issuing the UI, presenting (the GPU finishing).</summary>
    public string DescribeCosts()
    {
        double Ms(long ticks) => Frames == 0 ? 0 : ticks * 1000.0 / Stopwatch.Frequency / Frames;
        return $"game {Ms(_frameTicks - _worldTicks - _uiTicks):F2} ms, world {Ms(_worldTicks):F2} ms (merging {Ms(_batchTicks):F2} ms), ui {Ms(_uiTicks):F2} ms, present {Ms(_presentTicks):F2} ms";
    }
}

/// <summary>Stopwatch ticks of one frame: the whole host frame (drawing included), its world and UI drawing, and presenting.</summary>
internal readonly record struct FrameCosts(long Frame, long World, long Ui, long Present, long Batch, int Triangles);
