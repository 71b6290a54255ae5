using System.Diagnostics;
using RL = Raylib_cs.Raylib;

namespace Hoopclash.Engine.Raylib;

/// <summary>Counts presented frames over a span after a short warm-up and prints the rate.</summary>
internal sealed class FrameRateMeter
{
    private readonly double WarmupSeconds;
    private readonly double _seconds;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly List<double> _frameTimes = new();
    private double _start = -1, _last;
    private int _frames;

    /// <param name="warmupSeconds">Frames before this are not counted (menus, matchmaking, countdown).</param>
    public FrameRateMeter(double seconds, double warmupSeconds = 1.0)
    {
        _seconds = Math.Max(0.5, seconds);
        WarmupSeconds = Math.Max(0, warmupSeconds);
    }

    /// <summary>Counts one frame; true when the measurement is done (and printed).</summary>
    public bool Tick(int drawCalls)
    {
        var now = _clock.Elapsed.TotalSeconds;
        if (now < WarmupSeconds) { _last = now; return false; }
        if (_start < 0) { _start = now; _last = now; return false; }
        _frames++;
        _frameTimes.Add(now - _last);
        _last = now;
        if (now - _start < _seconds) return false;
        var elapsed = now - _start;
        _frameTimes.Sort();
        double p95 = _frameTimes[(int)(_frameTimes.Count * 0.95)] * 1000;
        Console.WriteLine($"bench-fps: {_frames / elapsed:F1} fps ({_frames} frames in {elapsed:F2} s, " +
            $"{RL.GetScreenWidth()}x{RL.GetScreenHeight()}, {drawCalls} draw calls, p95 frame {p95:F2} ms)");
        return true;
    }
}
