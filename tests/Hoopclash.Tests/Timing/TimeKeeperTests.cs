/*
 * Checks how TimeKeeper holds an action back, either for a span of scaled game time or until a
 * shared flag turns false. Each test schedules on one keeper and then moves game time on by
 * stepping or running the headless host. The actions run inside those steps and not in the
 * scheduling call, so a test can compare exact call counts before and after a known stretch of
 * time.
 */
using Hoopclash.Engine;

namespace Hoopclash.Tests.Timing;

public sealed class TimeKeeperTests : IDisposable
{
    private readonly GameHost _host = new();
    private readonly TimeKeeper _keeper;

    /// <summary>
    /// The single step takes the keeper through a frame before a test schedules on it.
    /// </summary>
    public TimeKeeperTests()
    {
        _keeper = new GameObject("keeper").AddComponent<TimeKeeper>();
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Two_tasks_are_independent_and_a_stopped_one_never_runs()
    {
        int a = 0, b = 0;
        var first = _keeper.Task(0.5f, () => a++);
        _keeper.Task(0.5f, () => b++);
        _keeper.StopTask(first);
        _host.Run(1f);
        Assert.Equal(0, a);
        Assert.Equal(1, b);
    }

    [Fact]
    public void Action_runs_once_on_the_first_frame_at_or_after_the_deadline_and_never_inside_the_call()
    {
        int runs = 0;
        var startTime = Time.time;
        float ranAt = -1;
        var handle = _keeper.Task(0.25f, () => { runs++; ranAt = Time.time; });
        Assert.Equal(0, runs);
        _host.Run(1f);
        Assert.Equal(1, runs);
        // The action may come up to one frame of 1/60 s late but not early; the 1e-4 absorbs float
        // rounding.
        Assert.InRange(ranAt - startTime, 0.25f - 1e-4f, 0.25f + 1f / 60f + 1e-4f);
        _keeper.StopTask(handle); // after it ran: nothing changes
        _host.Run(0.5f);
        Assert.Equal(1, runs);
        Assert.True(handle.IsFinished);
    }

    [Fact]
    public void Zero_duration_resumes_on_the_next_frame()
    {
        int runs = 0;
        _keeper.Task(0f, () => runs++);
        Assert.Equal(0, runs);
        _host.Step();
        Assert.Equal(1, runs);
    }

    [Fact]
    public void Time_scale_zero_freezes_timed_waits()
    {
        int runs = 0;
        Time.timeScale = 0f;
        _keeper.Task(1f, () => runs++);
        _host.Run(3f);
        Assert.Equal(0, runs);
        Time.timeScale = 1f;
        // The three frozen seconds count for nothing: 0.9 s is still short of the 1 s wait, and
        // 1.1 s in all passes it.
        _host.Run(0.9f);
        Assert.Equal(0, runs);
        _host.Run(0.2f);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void Parameter_is_captured_at_the_call()
    {
        int seen = -1;
        int value = 7;
        // The value goes in as an argument, so v is 7; a lambda reading the variable itself would
        // see 99.
        _keeper.Task(0.1f, v => seen = v, value);
        value = 99;
        _host.Run(0.5f);
        Assert.Equal(7, seen);
        Assert.Equal(99, value);
    }

    [Fact]
    public void Condition_wait_runs_when_the_shared_flag_drops_and_dies_with_the_keeper()
    {
        var alreadyFalse = new Ref<bool>(false);
        var inFlight = new Ref<bool>(true);
        var staysTrue = new Ref<bool>(true);
        int a = 0, b = 0, c = 0;
        _keeper.Task(alreadyFalse, () => a++);
        _keeper.Task(inFlight, () => b++);
        _keeper.Task(staysTrue, () => c++);
        _host.Step();
        Assert.Equal(1, a);
        Assert.Equal(0, b);
        inFlight.Value = false; // another holder of the same cell
        _host.Step();
        Assert.Equal(1, b);
        // The step after Destroy lets it take effect before the flag drops, so a wait that
        // outlived the keeper would show up in c.
        GameObject.Destroy(_keeper.GameObject);
        _host.Step();
        staysTrue.Value = false;
        _host.Run(0.5f);
        Assert.Equal(0, c);
        Assert.Null(TimeKeeper.Instance);
    }

    [Fact]
    public void HourGlass_measures_scaled_time()
    {
        var glass = new TimeKeeper.HourGlass(Time.time);
        _host.Run(0.5f);
        Assert.InRange(glass.elapsedTime, 0.49f, 0.51f);
    }
}
