using System.Numerics;

namespace Hoopclash.Engine;

/// <summary>
/// A procedural clip: keyframed poses of named bones over normalised time, a length in seconds,
/// a loop flag and events at set moments. Clips are data and can be shared by many animators.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<BoneCurve> _curves = new();
    private readonly List<AnimationEvent> _events = new();

    public AnimationClip(string name, float length = 1f, bool loop = false)
    {
        if (length <= 0) throw new ArgumentOutOfRangeException(nameof(length), "A clip must last longer than zero.");
        Name = name;
        Length = length;
        IsLooping = loop;
    }

    public string Name { get; }
    /// <summary>Seconds of one pass at speed 1.</summary>
    public float Length { get; }
    public bool IsLooping { get; }
    public IReadOnlyList<BoneCurve> Curves => _curves;
    /// <summary>Sorted by time.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    /// <summary>The bone's curve (created on first use).</summary>
    public BoneCurve Curve(string bone)
    {
        foreach (var c in _curves) if (c.Bone == bone) return c;
        var curve = new BoneCurve(bone);
        _curves.Add(curve);
        return curve;
    }

    /// <summary>Adds rotation keys for a bone.</summary>
    public AnimationClip AddCurve(string bone, params RotationKey[] keys)
    {
        Curve(bone).AddRotationKeys(keys);
        return this;
    }

    public AnimationClip AddCurve(string bone, CurveInterpolation interpolation, params RotationKey[] keys)
    {
        var c = Curve(bone);
        c.Interpolation = interpolation;
        c.AddRotationKeys(keys);
        return this;
    }

    /// <summary>Adds position keys for a bone (local position).</summary>
    public AnimationClip AddPositionCurve(string bone, params PositionKey[] keys)
    {
        Curve(bone).AddPositionKeys(keys);
        return this;
    }

    public AnimationClip AddEvent(float normalizedTime, string functionName) => AddEvent(new AnimationEvent(normalizedTime, functionName));

    public AnimationClip AddEvent(AnimationEvent evt)
    {
        int i = 0;
        while (i < _events.Count && _events[i].NormalizedTime <= evt.NormalizedTime) i++;
        _events.Insert(i, evt);
        return this;
    }

    /// <summary>Clip-local time (0..1) for a state's running normalised time.</summary>
    internal float Phase(float normalizedTime)
    {
        if (!IsLooping) return Math.Clamp(normalizedTime, 0f, 1f);
        var f = normalizedTime - MathF.Floor(normalizedTime);
        return f;
    }

    internal void Sample(float phase, int curveIndex, out Quaternion rotation, out Vector3 position)
    {
        var c = _curves[curveIndex];
        rotation = c.HasRotation ? c.SampleRotation(phase) : Quaternion.Identity;
        position = c.HasPosition ? c.SamplePosition(phase) : Vector3.Zero;
    }
}
