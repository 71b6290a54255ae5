namespace Hoopclash.Engine;

/// <summary>
/// A running tween; set its options right after starting it (they chain). The default value is
/// "no tween". A handle goes inactive when its tween completes or is cancelled.
/// </summary>
public readonly struct TweenHandle : IEquatable<TweenHandle>
{
    private readonly TweenJob? _job;
    private readonly int _version;

    internal TweenHandle(TweenJob job) { _job = job; _version = job.Version; }

    internal TweenJob? Job => _job != null && _job.Version == _version ? _job : null;

    /// <summary>Waiting for its delay or running.</summary>
    public bool IsActive => Job is { State: TweenState.Waiting or TweenState.Running };

    /// <summary>The object the tween is bound to, if any.</summary>
    public GameObject? Target => Job?.Target;

    public TweenHandle SetEase(Ease ease) { if (Job is { } j) { j.Ease = ease; j.CustomEase = null; } return this; }

    /// <summary>A curve of your own: progress 0..1 in, eased progress out.</summary>
    public TweenHandle SetEase(Func<float, float> curve) { if (Job is { } j) j.CustomEase = curve; return this; }

    /// <summary>Seconds before the tween begins; a moving tween takes its start value when it begins.</summary>
    public TweenHandle SetDelay(float seconds) { if (Job is { } j && !j.Started) j.DelayLeft = Math.Max(0, seconds); return this; }

    /// <summary>
    /// Number of legs (each lasting the duration); -1 repeats without end. With
    /// <see cref="LoopType.PingPong"/> legs alternate direction: 2 legs go there and back once.
    /// </summary>
    public TweenHandle SetLoops(int count, LoopType type = LoopType.Restart)
    {
        if (Job is { } j) { j.Loops = count < 0 ? -1 : Math.Max(1, count); j.LoopType = type; }
        return this;
    }

    /// <summary>Shorthand for <see cref="SetLoops"/> with <see cref="LoopType.PingPong"/>.</summary>
    public TweenHandle SetPingPong(int legs = -1) => SetLoops(legs, LoopType.PingPong);

    /// <summary>Runs on real time, ignoring the time scale (menus while the game is paused).</summary>
    public TweenHandle SetUnscaledTime(bool unscaled = true) { if (Job is { } j) j.Unscaled = unscaled; return this; }

    /// <summary>Ends the tween silently when the object is destroyed.</summary>
    public TweenHandle SetTarget(GameObject? target) { if (Job is { } j) j.Target = target; return this; }

    /// <summary>Runs once the whole tween (all legs) has finished, or when cancelled with completion.</summary>
    public TweenHandle OnComplete(Action action) { if (Job is { } j) j.OnComplete = action; return this; }

    /// <summary>Each tick with the eased progress (0..1 of the current leg; can overshoot with Back and Elastic).</summary>
    public TweenHandle OnUpdate(Action<float> onProgress) { if (Job is { } j) j.OnProgress = onProgress; return this; }

    /// <summary>Stops the tween; with <paramref name="complete"/> it jumps to its end and runs its completion.</summary>
    public void Cancel(bool complete = false) => Tween.Cancel(this, complete);

    public bool Equals(TweenHandle other) => _job == other._job && _version == other._version;
    public override bool Equals(object? obj) => obj is TweenHandle h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(_job, _version);
    public static bool operator ==(TweenHandle a, TweenHandle b) => a.Equals(b);
    public static bool operator !=(TweenHandle a, TweenHandle b) => !a.Equals(b);
}
