namespace Hoopclash.Engine;

/// <summary>How a bone curve moves between two keys.</summary>
public enum CurveInterpolation
{
    /// <summary>Eases in and out of every key (smoothstep): the natural default for poses.</summary>
    Smooth,
    Linear,
    /// <summary>Holds each key until the next.</summary>
    Step,
}
