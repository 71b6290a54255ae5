namespace Hoopclash.Engine;

/// <summary>Easing curves of tweens. <see cref="Shake"/> and <see cref="Punch"/> wobble and end where they started.</summary>
public enum Ease
{
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InSine, OutSine, InOutSine,
    InExpo, OutExpo, InOutExpo,
    InBack, OutBack, InOutBack,
    InBounce, OutBounce,
    OutElastic,
    Shake,
    Punch,
}

/// <summary>How a tween with more than one leg repeats.</summary>
public enum LoopType
{
    /// <summary>Every leg runs from the start value to the end value.</summary>
    Restart,
    /// <summary>Legs alternate: start to end, then end back to start.</summary>
    PingPong,
}
