using Hoopclash.Engine.Raylib;
using Xunit;

namespace Hoopclash.Desktop.Tests;

public class FrameRateMeterTests
{
    /// <summary>A meter on a clock and a processor-time count the test moves.</summary>
    private sealed class Run
    {
        public double Now;
        public TimeSpan Cpu;
        public readonly FrameRateMeter Meter;

        public Run(double seconds, double warmup, int parts, double resumeWarmup) =>
            Meter = new FrameRateMeter(seconds, warmup, parts, resumeWarmup, () => Now, () => Cpu);

        /// <summary>Frames until the meter says its part is over; the number of frames ticked.</summary>
        public int TickPart(double frameSeconds, double cpuPerFrameMs, bool ready = true)
        {
            for (int n = 1; n < 100_000; n++)
            {
                Now += frameSeconds;
                Cpu += TimeSpan.FromMilliseconds(cpuPerFrameMs);
                if (Meter.Tick(3, default, ready)) return n;
            }
            throw new InvalidOperationException("the part never ended");
        }
    }

    [Fact]
    public void A_span_measured_by_turns_counts_only_the_turns_and_warms_up_again_after_each_pause()
    {
        // 2 s in two turns of 1 s; the first turn waits 1 s, every later one 0.5 s.
        var run = new Run(2, warmup: 1, parts: 2, resumeWarmup: 0.5);
        run.TickPart(0.01, 4);                     // turn 1: 100 frames a second
        Assert.False(run.Meter.Done);
        Assert.Equal(1, run.Meter.PartsDone);

        // Time spent elsewhere (the other scene) counts for nothing, frames or processor time.
        run.Now += 30;
        run.Cpu += TimeSpan.FromSeconds(30);
        run.Meter.Resume();
        run.TickPart(0.02, 8);                     // turn 2: 50 frames a second
        Assert.True(run.Meter.Done);

        // About 100 + 50 frames over about 2 s; the warm-ups' frames and the pause are left out.
        Assert.InRange(run.Meter.Frames, 148, 152);
        Assert.InRange(run.Meter.Elapsed, 1.99, 2.05);
        Assert.InRange(run.Meter.Fps, 73, 77);
        // Processor time: 100 frames at 4 ms and 50 at 8 ms, per frame.
        Assert.InRange(run.Meter.CpuMillisecondsPerFrame, 5.2, 5.5);
        // The slow turn's frames are the slowest twentieth.
        Assert.Equal(20, run.Meter.P95Milliseconds, 3);
        Assert.Equal(3, run.Meter.MeanDrawCalls);
    }

    [Fact]
    public void Frames_before_the_scene_is_ready_and_during_the_warm_up_do_not_count()
    {
        var run = new Run(1, warmup: 1, parts: 1, resumeWarmup: 0.5);
        for (int i = 0; i < 500; i++) Assert.False(run.Meter.Tick(1, default, ready: false));
        run.Now += 100; // not ready for a long time: the warm-up starts only once it is
        int frames = run.TickPart(0.01, 1);
        // 1 s of warm-up (100 frames), the frame that starts the clock, then 1 s counted.
        Assert.InRange(frames, 200, 202);
        Assert.InRange(run.Meter.Frames, 99, 101);
        Assert.True(run.Meter.Done);
        // A finished meter stays finished and counts nothing more.
        Assert.True(run.Meter.Tick(1, default));
        Assert.Equal(frames - 101, run.Meter.Frames);
    }
}
