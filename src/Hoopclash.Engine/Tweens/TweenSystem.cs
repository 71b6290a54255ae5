/*
 * Advances pooled tween jobs and writes their values to objects, UI or callbacks. Rent puts a job
 * in _active; OnTweens ticks it, Begin captures start values on the first tick past the delay, and
 * Apply blends from them until Finish writes the end value and calls OnComplete. A job ends by
 * being marked Done; Compact later removes it, raises its Version so old handles go dead, and
 * returns it to the pool. _ticking holds Compact back while a loop is indexing _active, because
 * callbacks may start or cancel tweens in the middle of it.
 */
using System.Numerics;

namespace Hoopclash.Engine;

/// <summary>
/// Runs the host's tweens once per frame, after LateUpdate. Tween objects are pooled, so a
/// frame of ticking allocates nothing. A tween started during a frame begins counting on the next.
/// </summary>
public sealed class TweenSystem : EngineSystem
{
    private readonly List<TweenJob> _active = new();
    private readonly Stack<TweenJob> _pool = new();
    private bool _ticking;

    /// <summary>Tweens waiting or running.</summary>
    public int Count
    {
        get
        {
            // Counted by state, since Done jobs stay in the list until the next Compact.
            int n = 0;
            foreach (var j in _active) if (j.State is TweenState.Waiting or TweenState.Running) n++;
            return n;
        }
    }

    /// <summary>
    /// A pooled job was reset before it was stored, so only the fields that differ from the
    /// defaults are set here. A negative duration becomes 0, which finishes a single-leg tween on
    /// its first tick.
    /// </summary>
    internal TweenJob Rent(TweenKind kind, GameObject? target, float duration)
    {
        var j = _pool.Count > 0 ? _pool.Pop() : new TweenJob();
        j.Kind = kind;
        j.Target = target;
        j.Duration = Math.Max(0, duration);
        j.State = TweenState.Waiting;
        // -1 matches no running frame, so a tween started outside a frame counts from the first
        // tick it meets.
        j.CreatedFrame = Host.InFrame ? Host.Clock.FrameCount : -1;
        _active.Add(j);
        return j;
    }

    public override void OnTweens()
    {
        if (_active.Count == 0) return;
        var clock = Host.Clock;
        _ticking = true;
        // Tweens added by callbacks during the tick are past the end and wait for the next frame.
        int n = _active.Count;
        for (int i = 0; i < n; i++)
        {
            var j = _active[i];
            if (j.State is TweenState.Done or TweenState.Free) continue;
            // Started earlier in this same frame: skipping it keeps this frame's delta, which
            // mostly passed before the tween existed, out of its elapsed time.
            if (j.CreatedFrame == clock.FrameCount) continue;
            Tick(j, j.Unscaled ? clock.UnscaledDeltaTime : clock.DeltaTime);
        }
        _ticking = false;
        Compact();
    }

    private void Tick(TweenJob j, float dt)
    {
        if (j.TargetLost) { j.State = TweenState.Done; return; }
        if (j.DelayLeft > 0)
        {
            j.DelayLeft -= dt;
            if (j.DelayLeft > 0) return;
            // Time left over after the delay goes into the tween: a delay of 0.10 with a step of
            // 0.25 starts it 0.15 in.
            dt = -j.DelayLeft;
            j.DelayLeft = 0;
        }
        try
        {
            if (!j.Started) Begin(j);
            j.Elapsed += dt;
            // One long step can finish several legs. With a duration of 1 and 2.3 elapsed, two
            // legs are counted, 0.3 remains, and a ping-pong has flipped twice, back to its first
            // direction.
            while (j.Elapsed >= j.Duration)
            {
                j.LegsDone++;
                if (j.Loops >= 0 && j.LegsDone >= j.Loops)
                {
                    Finish(j);
                    return;
                }
                // Subtracting a zero duration would never end the loop, so a zero-length repeating
                // tween does one leg per tick and shows that leg's end value.
                if (j.Duration <= 0) { j.Elapsed = 0; if (j.LoopType == LoopType.PingPong) j.Reversed = !j.Reversed; break; }
                j.Elapsed -= j.Duration;
                if (j.LoopType == LoopType.PingPong) j.Reversed = !j.Reversed;
            }
            var p = j.Duration <= 0 ? 1f : j.Elapsed / j.Duration;
            Apply(j, j.Reversed ? 1 - p : p);
        }
        catch (Exception e)
        {
            // Callbacks run inside this try, so one that throws ends its own tween and the
            // remaining jobs still tick.
            Log.Error($"Tween {j.Kind} on {j.Target?.Name ?? "no object"} threw and was stopped: {e}");
            j.State = TweenState.Done;
        }
    }

    private void Finish(TweenJob j)
    {
        // FinalProgress is 0 for a ping-pong with an even number of legs, so two legs end at the
        // start value; elapsed time plays no part.
        Apply(j, j.FinalProgress);
        // Marked Done before the callback runs, so a completion that cancels its own tween hits
        // the state check in Cancel and returns.
        j.State = TweenState.Done;
        var done = j.OnComplete;
        j.OnComplete = null;
        done?.Invoke();
    }

    internal void Cancel(TweenJob j, bool complete)
    {
        if (j.State is not (TweenState.Waiting or TweenState.Running)) return;
        // A lost target overrides the request to complete: nothing is written and OnComplete does
        // not run.
        if (!complete || j.TargetLost)
        {
            j.State = TweenState.Done;
            if (!_ticking) Compact();
            return;
        }
        try
        {
            // A tween still waiting has no captured start value, and Finish needs one for even
            // ping-pongs and for rotations.
            if (!j.Started) Begin(j);
            Finish(j);
        }
        catch (Exception e)
        {
            Log.Error($"Tween {j.Kind} completion threw: {e}");
            j.State = TweenState.Done;
        }
        if (!_ticking) Compact();
    }

    /// <summary>
    /// A null target matches every job.
    /// </summary>
    internal void CancelAll(GameObject? target, bool complete)
    {
        // Completions can start new tweens; only the ones present now are cancelled.
        int n = _active.Count;
        bool wasTicking = _ticking;
        // Keeps the nested Cancel calls from compacting, which would shift jobs under index i. The
        // earlier value is restored afterwards, so a call from inside a tick leaves compaction to
        // OnTweens.
        _ticking = true;
        for (int i = 0; i < n; i++)
        {
            var j = _active[i];
            if (target == null || j.Target == target) Cancel(j, complete);
        }
        _ticking = wasTicking;
        if (!_ticking) Compact();
    }

    internal bool IsTweening(GameObject go)
    {
        foreach (var j in _active)
            if (j.Target == go && j.State is TweenState.Waiting or TweenState.Running) return true;
        return false;
    }

    /// <summary>
    /// Slides surviving jobs down in place, keeping their order. Version must rise before a job is
    /// reused, or an old handle would control the new tween; Reset also releases the callbacks and
    /// objects it held.
    /// </summary>
    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _active.Count; r++)
        {
            var j = _active[r];
            if (j.State == TweenState.Done)
            {
                j.Version++;
                j.Reset();
                _pool.Push(j);
                continue;
            }
            _active[w++] = j;
        }
        if (w < _active.Count) _active.RemoveRange(w, _active.Count - w);
    }

    public override void OnShutdown()
    {
        // Ends every tween without running completions; the version change turns outstanding
        // handles inactive.
        foreach (var j in _active) { j.Version++; j.Reset(); }
        _active.Clear();
    }

    // ---- start values and application ---------------------------------------------

    private static void Begin(TweenJob j)
    {
        j.Started = true;
        j.State = TweenState.Running;
        var go = j.Target;
        // Value kinds have no case because their start value was set on creation, and Delay drives
        // nothing.
        switch (j.Kind)
        {
            case TweenKind.Move:
            case TweenKind.MoveToObject:
                if (go != null) j.From = new Vector4(GetPosition(go, false), 0);
                // Aims at where the destination is now; if it has been destroyed, the position
                // stored when the tween was created stands.
                if (j.Kind == TweenKind.MoveToObject && j.MoveTarget != null && !j.MoveTarget.IsDestroyed)
                    j.To = new Vector4(GetPosition(j.MoveTarget, false), 0);
                break;
            case TweenKind.MoveLocal:
                if (go != null) j.From = new Vector4(GetPosition(go, true), 0);
                break;
            case TweenKind.Scale:
                if (go != null) j.From = new Vector4(go.Transform.LocalScale, 0);
                break;
            case TweenKind.Rotate:
                if (go != null)
                {
                    var e = go.Transform.LocalEulerAngles;
                    j.From = new Vector4(e, 0);
                    // Turn the short way round on each axis.
                    j.To = new Vector4(e.X + DeltaAngle(e.X, j.To.X), e.Y + DeltaAngle(e.Y, j.To.Y), e.Z + DeltaAngle(e.Z, j.To.Z), 0);
                }
                break;
            case TweenKind.RotateAround:
                if (go != null) j.RotFrom = go.Transform.LocalRotation;
                break;
            case TweenKind.Fade:
                if (!j.FromGiven) j.From = new Vector4(GetAlpha(j.Subject), 0, 0, 0);
                break;
            case TweenKind.ColorTo:
                if (j.Subject is Graphic g) j.From = g.Color.ToVector4();
                break;
            case TweenKind.Size:
                if (j.Subject is UIRect r) j.From = new Vector4(r.Size, 0, 0);
                break;
        }
    }

    private static void Apply(TweenJob j, float p)
    {
        var e = j.Evaluate(p);
        // Not clamped, so curves that overshoot carry the value past either end.
        var v = j.From + (j.To - j.From) * e;
        var go = j.Target;
        switch (j.Kind)
        {
            case TweenKind.Value: j.OnFloat?.Invoke(v.X); break;
            case TweenKind.ValueVector3: j.OnVector?.Invoke(new Vector3(v.X, v.Y, v.Z)); break;
            case TweenKind.ValueColor: j.OnColor?.Invoke(new Color(v.X, v.Y, v.Z, v.W)); break;
            case TweenKind.Move:
            case TweenKind.MoveToObject:
                // Undriven axes are re-read on each tick, so MoveX and MoveY tweens can run on one
                // object without undoing each other.
                if (go != null) SetPosition(go, false, Masked(GetPosition(go, false), v, j.AxisMask));
                break;
            case TweenKind.MoveLocal:
                if (go != null) SetPosition(go, true, Masked(GetPosition(go, true), v, j.AxisMask));
                break;
            case TweenKind.Scale:
                if (go != null) go.Transform.LocalScale = Masked(go.Transform.LocalScale, v, j.AxisMask);
                break;
            case TweenKind.Rotate:
                if (go != null) go.Transform.LocalEulerAngles = new Vector3(v.X, v.Y, v.Z);
                break;
            case TweenKind.RotateAround:
                if (go != null)
                {
                    var angle = (j.From.X + (j.To.X - j.From.X) * e) * MathUtil.Deg2Rad;
                    // Rebuilt from the captured rotation each tick, so turns do not accumulate and
                    // a Shake ends back at RotFrom. As the right-hand factor, the turn is about
                    // the object's own axis.
                    go.Transform.LocalRotation = j.RotFrom * Quaternion.CreateFromAxisAngle(j.Axis, angle);
                }
                break;
            case TweenKind.Fade: SetAlpha(j.Subject, v.X); break;
            case TweenKind.ColorTo:
                if (j.Subject is Graphic g) g.Color = new Color(v.X, v.Y, v.Z, v.W);
                break;
            case TweenKind.Size:
                if (j.Subject is UIRect r) r.SetSize(new Vector2(v.X, v.Y));
                break;
            case TweenKind.Delay: break;
        }
        // Called after the value is written, with eased rather than linear progress.
        j.OnProgress?.Invoke(e);
    }

    private static Vector3 Masked(Vector3 current, Vector4 v, int mask) => new(
        (mask & 1) != 0 ? v.X : current.X,
        (mask & 2) != 0 ? v.Y : current.Y,
        (mask & 4) != 0 ? v.Z : current.Z);

    /// <summary>
    /// Signed turn within -180..180. From 350 to 10 the remainder is -340, which becomes 20, so
    /// Begin aims at 370 instead of swinging back through 180.
    /// </summary>
    private static float DeltaAngle(float from, float to)
    {
        var d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }

    /// <summary>UI objects move in canvas units (pivot position, or anchored position for local); others in 3D.</summary>
    internal static Vector3 GetPosition(GameObject go, bool local)
    {
        var rect = go.GetComponent<UIRect>();
        if (rect != null)
        {
            var p = local ? rect.AnchoredPosition : rect.Position;
            return new Vector3(p.X, p.Y, 0);
        }
        return local ? go.Transform.LocalPosition : go.Transform.Position;
    }

    internal static void SetPosition(GameObject go, bool local, Vector3 value)
    {
        var rect = go.GetComponent<UIRect>();
        if (rect != null)
        {
            // Z is dropped for UI objects, matching the 0 that GetPosition reports.
            if (local) rect.AnchoredPosition = new Vector2(value.X, value.Y);
            else rect.Position = new Vector2(value.X, value.Y);
            return;
        }
        if (local) go.Transform.LocalPosition = value; else go.Transform.Position = value;
    }

    private static float GetAlpha(object? subject) => subject switch
    {
        CanvasGroup g => g.Alpha,
        Graphic gr => gr.Color.A,
        _ => 1f,
    };

    private static void SetAlpha(object? subject, float a)
    {
        switch (subject)
        {
            case CanvasGroup g: g.Alpha = a; break;
            // Clamped because an overshooting ease can pass 0 or 1; red, green and blue keep their
            // current values.
            case Graphic gr: gr.Color = gr.Color with { A = MathUtil.Clamp01(a) }; break;
        }
    }
}
