/*
 * Runs iterator methods as routines spread over frames. Start calls Advance at once, which steps
 * the body until a yield has to wait and then parks the routine in one of three lists: ordinary
 * waits, end of frame, or after a fixed step. RunFrame, RunEndOfFrame and RunAfterFixed each work
 * through one list with RunList, which advances the routines that are due. IsDone is the shared
 * stop signal: a routine waiting on another polls it, and both RunList and Advance check it. The
 * lists have no lock.
 */
using System.Collections;

namespace Hoopclash.Engine;

/// <summary>Yield to resume after this many seconds of scaled game time.</summary>
public sealed class WaitForSeconds(float seconds) { public float Seconds { get; } = seconds; }
/// <summary>Yield to resume after this many unscaled (real) seconds.</summary>
public sealed class WaitForSecondsRealtime(float seconds) { public float Seconds { get; } = seconds; }
/// <summary>Yield to resume once the condition is true (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition) { public Func<bool> Condition { get; } = condition; }
/// <summary>Yield to resume once the condition is false (checked once per frame).</summary>
public sealed class WaitWhile(Func<bool> condition) { public Func<bool> Condition { get; } = condition; }
/// <summary>Yield to resume at the end of this frame, after input, update, physics and drawing.</summary>
public sealed class WaitForEndOfFrame { public static readonly WaitForEndOfFrame Instance = new(); }
/// <summary>Yield to resume after the next fixed step.</summary>
public sealed class WaitForFixedUpdate { public static readonly WaitForFixedUpdate Instance = new(); }

/// <summary>Handle of a running routine. Yield it from another routine to wait for it.</summary>
public sealed class Routine
{
    internal static readonly Routine Finished = new(null, null!) { IsDone = true };
    /// <summary>
    /// The innermost iterator is on top; the ones below wait for it to finish.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    /// <summary>
    /// Null means no condition to check, so the routine resumes at its next pass.
    /// </summary>
    internal object? Waiting;
    /// <summary>
    /// Measured on Clock.Time or Clock.RealTime, depending on which wait is in Waiting.
    /// </summary>
    internal double ResumeAt;
    internal int QueuedFrame;

    internal Routine(Component? owner, IEnumerator body)
    {
        Owner = owner;
        if (body != null) Stack.Push(body);
    }

    public Component? Owner { get; }
    public bool IsDone { get; internal set; }
    internal Scene? Scene;
}

/// <summary>Runs routines once per frame, after Update (and end-of-frame waits after drawing).</summary>
public sealed class RoutineRunner
{
    private readonly GameHost _host;
    private readonly List<Routine> _running = new();
    private readonly List<Routine> _endOfFrame = new();
    private readonly List<Routine> _fixed = new();
    /// <summary>
    /// Shared by all three passes, so one pass must not be started from inside another: it would
    /// change the list being walked.
    /// </summary>
    private readonly List<Routine> _scratch = new();

    internal RoutineRunner(GameHost host) { _host = host; }

    public int Count => _running.Count + _endOfFrame.Count + _fixed.Count;

    /// <summary>
    /// The body runs up to its first wait before this returns, so a short routine can come back
    /// already done.
    /// </summary>
    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body) { Scene = owner.GameObject.Scene };
        Advance(r);
        return r;
    }

    /// <summary>
    /// Also works on a routine that is in no list because it is running or due later in this pass:
    /// the IsDone flag makes Advance or RunList drop it.
    /// </summary>
    internal void Stop(Routine r)
    {
        if (r.IsDone) return;
        r.IsDone = true;
        r.Stack.Clear();
        _running.Remove(r); _endOfFrame.Remove(r); _fixed.Remove(r);
    }

    internal void StopAll(Component owner)
    {
        Remove(_running, owner); Remove(_endOfFrame, owner); Remove(_fixed, owner);
    }

    internal void StopScene(Scene scene)
    {
        RemoveWhere(_running, scene); RemoveWhere(_endOfFrame, scene); RemoveWhere(_fixed, scene);
    }

    private static void Remove(List<Routine> list, Component owner)
    {
        // Walks backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i].Owner == owner) { list[i].IsDone = true; list[i].Stack.Clear(); list.RemoveAt(i); }
    }

    /// <summary>
    /// Compares the owner's scene at the time of the call, not the one it had when the routine
    /// started.
    /// </summary>
    private static void RemoveWhere(List<Routine> list, Scene scene)
    {
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i].Owner?.GameObject.Scene == scene) { list[i].IsDone = true; list[i].Stack.Clear(); list.RemoveAt(i); }
    }

    internal void RunFrame() => RunList(_running, false);
    /// <summary>
    /// Being in this list is the whole wait, so resumeAll skips both the frame check and Ready.
    /// </summary>
    internal void RunEndOfFrame() => RunList(_endOfFrame, true);
    internal void RunAfterFixed() => RunList(_fixed, true);

    private void RunList(List<Routine> list, bool resumeAll)
    {
        if (list.Count == 0) return;
        _scratch.Clear();
        // Works on a copy with the list emptied, so Advance can queue routines again during the
        // loop. One that yields the same wait again is kept for the next pass instead of running
        // twice in this one.
        _scratch.AddRange(list);
        list.Clear();
        foreach (var r in _scratch)
        {
            if (r.IsDone) continue;
            // A routine never resumes in the frame it yielded in (next-frame means next frame).
            if (!resumeAll && r.QueuedFrame == _host.Clock.FrameCount) list.Add(r);
            else if (resumeAll || Ready(r)) { r.Waiting = null; Advance(r); }
            else list.Add(r);
        }
        _scratch.Clear();
    }

    private bool Ready(Routine r)
    {
        var clock = _host.Clock;
        switch (r.Waiting)
        {
            case null: return true;
            case WaitForSeconds: return clock.Time >= r.ResumeAt;
            case WaitForSecondsRealtime: return clock.RealTime >= r.ResumeAt;
            // A condition that throws ends the wait: Try returns true here and false for
            // WaitWhile, which is negated. The routine goes on instead of logging the error every
            // frame.
            case WaitUntil u: return Try(u.Condition, r, true);
            case WaitWhile w: return !Try(w.Condition, r, false);
            case Routine other: return other.IsDone;
            // Also true for a failed or cancelled task; its exception is not rethrown here, so the
            // body has to inspect the task.
            case Task t: return t.IsCompleted;
            default: return true;
        }
    }

    private static bool Try(Func<bool> f, Routine r, bool onError)
    {
        try { return f(); }
        catch (Exception e)
        {
            Log.Error($"Routine condition of {r.Owner} threw: {e.Message}");
            return onError;
        }
    }

    /// <summary>Runs the routine until it yields something that is not ready yet.</summary>
    private void Advance(Routine r)
    {
        // Lets RunFrame hold back what was queued in the same frame: a null yielded in frame 100
        // resumes in frame 101 at the earliest.
        r.QueuedFrame = _host.Clock.FrameCount;
        while (r.Stack.Count > 0)
        {
            // A disabled or inactive owner ends the routine for good rather than pausing it. The
            // check comes before each step, so a waiting routine is ended only when it is next
            // due.
            if (r.Owner is { IsActiveAndEnabled: false }) { r.IsDone = true; r.Stack.Clear(); return; }
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"Routine of {r.Owner} threw: {e}");
                r.IsDone = true; r.Stack.Clear();
                return;
            }
            // Must come before the Pop below, because Stop has already emptied the stack.
            if (r.IsDone) return; // stopped from inside itself
            // A finished nested iterator hands back to its caller in the same frame.
            if (!moved) { r.Stack.Pop(); continue; }
            var y = top.Current;
            switch (y)
            {
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case WaitForSeconds s:
                    // At Time 12.0 a wait of 0.5 gives 12.5, and the first frame pass at or past
                    // that resumes it.
                    r.Waiting = s; r.ResumeAt = _host.Clock.Time + s.Seconds;
                    if (s.Seconds <= 0) { r.Waiting = null; }
                    _running.Add(r); return;
                case WaitForSecondsRealtime rt:
                    r.Waiting = rt; r.ResumeAt = _host.Clock.RealTime + rt.Seconds;
                    _running.Add(r); return;
                case WaitForEndOfFrame:
                    _endOfFrame.Add(r); return;
                case WaitForFixedUpdate:
                    _fixed.Add(r); return;
                // A wait that is already over costs no frame; the body carries on at once.
                case WaitUntil u when Try(u.Condition, r, true):
                    continue;
                case WaitWhile w when !Try(w.Condition, r, false):
                    continue;
                case Routine other when other.IsDone:
                    continue;
                // Takes null, tasks, unmet conditions, unfinished routines and unknown objects.
                // Ready later decides, letting null and unknown objects through on the next frame.
                default:
                    r.Waiting = y; _running.Add(r); return;
            }
        }
        r.IsDone = true;
    }
}
