namespace Hoopclash.Engine;

/// <summary>Frame time of the running host (scaled game time, real time, frame count).</summary>
public static class Time
{
    private static TimeState S => GameHost.Current?.Clock ?? TimeState.Empty;

    /// <summary>Scaled seconds since the host started.</summary>
    public static float time => (float)S.Time;
    public static double timeAsDouble => S.Time;
    /// <summary>Scaled seconds of this frame (the fixed step inside FixedUpdate).</summary>
    public static float deltaTime => S.InFixedStep ? S.FixedDeltaTime * S.TimeScale : S.DeltaTime;
    public static float unscaledDeltaTime => S.UnscaledDeltaTime;
    public static float fixedDeltaTime { get => S.FixedDeltaTime; set => S.FixedDeltaTime = value; }
    /// <summary>Unscaled seconds since the host started.</summary>
    public static float realtimeSinceStartup => (float)S.RealTime;
    public static float unscaledTime => (float)S.RealTime;
    public static float timeScale { get => S.TimeScale; set => S.TimeScale = Math.Max(0f, value); }
    public static int frameCount => S.FrameCount;
}

public sealed class TimeState
{
    internal static readonly TimeState Empty = new();
    public double Time { get; internal set; }
    public double RealTime { get; internal set; }
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public float TimeScale { get; set; } = 1f;
    public float FixedDeltaTime { get; set; } = 1f / 60f;
    /// <summary>Largest real frame time counted, so a stall doesn't explode physics.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    public int FrameCount { get; internal set; }
    internal bool InFixedStep;
    internal double FixedTime;
}
