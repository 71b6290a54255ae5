using System.Numerics;

namespace Hoopclash.Engine;

/// <summary>One running tween. Pooled: <see cref="Version"/> changes on reuse so stale handles go dead.</summary>
internal sealed class TweenJob
{
    public int Version;
    public TweenState State;
    public TweenKind Kind;
    public GameObject? Target;
    public object? Subject;          // the Graphic, CanvasGroup or UIRect a tween drives
    public GameObject? MoveTarget;   // destination object of MoveToObject
    public Vector4 From, To;
    public bool FromGiven;
    public int AxisMask = 7;         // move/scale: which of X, Y, Z are driven
    public Quaternion RotFrom;
    public Vector3 Axis;
    public float Duration, DelayLeft, Elapsed;
    public Ease Ease;
    public Func<float, float>? CustomEase;
    public int Loops = 1;            // legs in all; -1 without end
    public int LegsDone;
    public LoopType LoopType;
    public bool Reversed;
    public bool Unscaled;
    public bool Started;
    public int CreatedFrame = -1;
    public Action<float>? OnFloat;
    public Action<Vector3>? OnVector;
    public Action<Color>? OnColor;
    public Action<float>? OnProgress;
    public Action? OnComplete;

    public void Reset()
    {
        State = TweenState.Free;
        Target = null; Subject = null; MoveTarget = null;
        From = To = default; FromGiven = false; AxisMask = 7;
        RotFrom = Quaternion.Identity; Axis = default;
        Duration = DelayLeft = Elapsed = 0;
        Ease = Ease.Linear; CustomEase = null;
        Loops = 1; LegsDone = 0; LoopType = LoopType.Restart; Reversed = false;
        Unscaled = false; Started = false; CreatedFrame = -1;
        OnFloat = null; OnVector = null; OnColor = null; OnProgress = null; OnComplete = null;
    }

    /// <summary>True when the object or component the tween drives is gone.</summary>
    public bool TargetLost =>
        (Target != null && Target.IsDestroyed) || (Subject is Component c && c.IsDestroyed);

    public float Evaluate(float p) => CustomEase != null ? CustomEase(p) : Easing.Evaluate(Ease, p);

    /// <summary>Progress (0..1, before easing) at which the whole tween ends.</summary>
    public float FinalProgress
    {
        get
        {
            if (LoopType != LoopType.PingPong) return 1f;
            if (Loops < 0) return 0f;
            return (Math.Max(1, Loops) - 1) % 2 == 1 ? 0f : 1f;
        }
    }
}
