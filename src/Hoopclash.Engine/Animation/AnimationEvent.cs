namespace Hoopclash.Engine;

/// <summary>A named moment of a clip, delivered to the components on the animator's object.</summary>
public sealed class AnimationEvent
{
    public AnimationEvent(float normalizedTime, string functionName)
    {
        if (string.IsNullOrEmpty(functionName)) throw new ArgumentException("An event needs a name.", nameof(functionName));
        NormalizedTime = normalizedTime;
        FunctionName = functionName;
    }

    /// <summary>Moment in the clip, 0 = start, 1 = end.</summary>
    public float NormalizedTime { get; }
    public string FunctionName { get; }
    public string StringParameter { get; init; } = "";
    public float FloatParameter { get; init; }
    public int IntParameter { get; init; }

    public override string ToString() => $"{FunctionName}@{NormalizedTime:0.###}";
}
