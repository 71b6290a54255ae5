/*
 * Checks when coroutines resume, what they can wait on and what ends them. A RoutineHost component
 * starts an iterator with StartRoutine, which runs it at once up to its first yield; the object
 * yielded then decides in which later frame, or part of a frame, it goes on. Tests step a TestHost
 * and read the lists or flags the iterators fill in. Routines belong to the component that started
 * them: disabling it, or destroying it with its scene, ends them and turns IsDone true.
 */
using System.Collections;

namespace Hoopclash.Engine.Tests.Core;

public sealed class RoutineHost : Component
{
    public Action? OnUpdate;
    protected internal override void Update() => OnUpdate?.Invoke();
}

public class RoutineTests
{
    private static IEnumerator Frames(List<int> seen)
    {
        // Records before yielding, so the list holds one entry from StartRoutine itself plus one
        // for each resume.
        while (true)
        {
            seen.Add(Time.frameCount);
            yield return null;
        }
    }

    private static IEnumerator AfterWait(object wait, Action done)
    {
        yield return wait;
        done();
    }

    [Fact]
    public void Next_frame_resumes_once_per_frame_starting_with_the_next_one()
    {
        using var t = new TestHost();
        t.Step();
        var seen = new List<int>();
        var c = new GameObject("R").AddComponent<RoutineHost>();
        c.StartRoutine(Frames(seen));
        Assert.Equal(new[] { 1 }, seen); // runs at once up to its first yield
        t.Steps(3);
        Assert.Equal(new[] { 1, 2, 3, 4 }, seen);
    }

    [Fact]
    public void Scaled_waits_freeze_at_time_scale_zero_while_realtime_waits_go_on()
    {
        using var t = new TestHost();
        var c = new GameObject("R").AddComponent<RoutineHost>();
        bool scaled = false, real = false;
        c.StartRoutine(AfterWait(new WaitForSeconds(0.5f), () => scaled = true));
        c.StartRoutine(AfterWait(new WaitForSecondsRealtime(0.5f), () => real = true));
        t.Host.Clock.TimeScale = 0f;
        // 60 steps of 0.05 s make 3 s of real time, well past 0.5 s, while game time stands still.
        t.Steps(60, 0.05f);
        Assert.True(real);
        Assert.False(scaled);

        t.Host.Clock.TimeScale = 1f;
        t.Steps(9, 0.05f);
        Assert.False(scaled); // 0.45 s of game time so far
        // Two more steps bring game time to 0.55 s; a single one would land on 0.5 s, where
        // rounding could decide.
        t.Steps(2, 0.05f);
        Assert.True(scaled);
    }

    [Fact]
    public void Wait_until_and_wait_while_check_once_per_frame()
    {
        using var t = new TestHost();
        var c = new GameObject("R").AddComponent<RoutineHost>();
        bool flag = false, untilDone = false, whileDone = false;
        int checks = 0;
        c.StartRoutine(AfterWait(new WaitUntil(() => { checks++; return flag; }), () => untilDone = true));
        c.StartRoutine(AfterWait(new WaitWhile(() => !flag), () => whileDone = true));
        t.Steps(5);
        Assert.False(untilDone);
        Assert.False(whileDone);
        // Allows for one check more than the five frames, should the condition also be tested when
        // the routine starts.
        Assert.InRange(checks, 5, 6);
        flag = true;
        t.Step();
        Assert.True(untilDone);
        Assert.True(whileDone);
    }

    [Fact]
    public void End_of_frame_resumes_in_the_same_frame_after_that_frames_input()
    {
        using var t = new TestHost();
        var c = new GameObject("R").AddComponent<RoutineHost>();
        int resumedFrame = -1;
        bool sawPress = false;
        IEnumerator Body()
        {
            yield return WaitForEndOfFrame.Instance;
            resumedFrame = Time.frameCount;
            sawPress = Input.GetMouseButtonDown(0);
        }
        c.OnUpdate = () =>
        {
            // The press is seen in frame 2's Update, so Body starts there and must resume before
            // that frame closes, while the button still counts as just pressed.
            if (Input.GetMouseButtonDown(0)) c.StartRoutine(Body());
        };
        t.Step();
        t.Input.PointerDown = true;
        t.Step();
        Assert.Equal(2, resumedFrame);
        Assert.True(sawPress);
    }

    [Fact]
    public void Nested_routines_and_waiting_on_another_routine()
    {
        using var t = new TestHost();
        var c = new GameObject("R").AddComponent<RoutineHost>();
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add("inner start");
            yield return null;
            yield return null;
            log.Add("inner end");
        }
        IEnumerator Outer()
        {
            // Yielding an iterator runs it to its end before Outer goes on; below, the same is
            // done through a separately started routine, whose first part runs inside
            // StartRoutine.
            yield return Inner();
            log.Add("outer after nested");
            var other = c.StartRoutine(Inner());
            yield return other;
            log.Add("outer after other");
        }
        var r = c.StartRoutine(Outer());
        t.Steps(10);
        Assert.Equal(new[] { "inner start", "inner end", "outer after nested", "inner start", "inner end", "outer after other" }, log);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void Stop_one_stop_all_and_disabling_end_routines()
    {
        using var t = new TestHost();
        var c = new GameObject("R").AddComponent<RoutineHost>();
        var a = new List<int>(); var b = new List<int>(); var d = new List<int>();
        var ra = c.StartRoutine(Frames(a));
        var rb = c.StartRoutine(Frames(b));
        t.Step();
        c.StopRoutine(ra);
        t.Steps(2);
        Assert.Single(a.Skip(1));           // ran in frame 1, never again
        Assert.True(ra.IsDone);
        // b has four entries, its start and frames 1 to 3; taking off the start leaves 3.
        Assert.Equal(3, b.Count - 1);
        c.StopAllRoutines();
        t.Steps(2);
        Assert.Equal(4, b.Count);
        Assert.True(rb.IsDone);

        var rd = c.StartRoutine(Frames(d));
        c.Enabled = false;
        t.Steps(2);
        // The single entry is from StartRoutine; disabling ended the routine before a frame could
        // resume it.
        Assert.Single(d);
        Assert.True(rd.IsDone);
        Assert.Equal(0, t.Host.Routines.Count);
    }

    [Fact]
    public void Routines_of_an_unloaded_scene_end_while_kept_objects_routines_go_on()
    {
        using var t = new TestHost();
        t.Host.Scenes.Register("One", 0, _ => { });
        t.Host.Scenes.Register("Two", 1, _ => { });
        t.Host.Scenes.LoadSceneImmediate(0);
        var sceneBound = new GameObject("Bound").AddComponent<RoutineHost>();
        var kept = new GameObject("Kept");
        // Exempts the object from the unload of scene One, and its routine with it.
        GameObject.DontDestroyOnLoad(kept);
        var keptHost = kept.AddComponent<RoutineHost>();
        var a = new List<int>(); var b = new List<int>();
        var ra = sceneBound.StartRoutine(AfterWaitLoop(a));
        keptHost.StartRoutine(AfterWaitLoop(b));
        t.Step();
        var boundRuns = a.Count;
        var keptRuns = b.Count;
        // Takes effect at the start of the next frame, so the bound routine is gone before it can
        // run again, while the kept one runs in all three steps.
        t.Host.Scenes.LoadScene("Two");
        t.Steps(3);
        Assert.True(ra.IsDone);
        Assert.True(sceneBound.IsDestroyed);
        Assert.Equal(boundRuns, a.Count);
        Assert.Equal(keptRuns + 3, b.Count);
        Assert.Equal(1, t.Host.Routines.Count);
    }

    private static IEnumerator AfterWaitLoop(List<int> seen)
    {
        while (true)
        {
            seen.Add(Time.frameCount);
            // A wait of zero seconds still gives up the frame, so the loop runs once per frame
            // instead of spinning.
            yield return new WaitForSeconds(0);
        }
    }

    [Fact]
    public void A_routine_that_throws_is_logged_and_ended()
    {
        using var t = new TestHost();
        using var log = new LogCapture();
        var c = new GameObject("R").AddComponent<RoutineHost>();
        IEnumerator Bad()
        {
            yield return null;
            // Reached in a step, not inside StartRoutine, so the error arises in the host's own
            // frame; the steps must return normally and the text must reach the log.
            throw new InvalidOperationException("boom");
        }
        var r = c.StartRoutine(Bad());
        t.Steps(2);
        Assert.True(r.IsDone);
        Assert.Contains(log.Errors, e => e.Contains("boom"));
    }
}
