/*
 * Holds the keys of one bone and samples them at a given time. Adding keys sorts them by time,
 * which the sampling methods rely on to find the pair around that time and blend it through Ease.
 */
using System.Numerics;

namespace Hoopclash.Engine;

/// <summary>Keyframed local rotation and/or position of one named bone.</summary>
public sealed class BoneCurve
{
    private readonly List<RotationKey> _rotations = new();
    private readonly List<PositionKey> _positions = new();

    internal BoneCurve(string bone) { Bone = bone; }

    public string Bone { get; }
    public CurveInterpolation Interpolation { get; set; } = CurveInterpolation.Smooth;
    public IReadOnlyList<RotationKey> RotationKeys => _rotations;
    public IReadOnlyList<PositionKey> PositionKeys => _positions;
    public bool HasRotation => _rotations.Count > 0;
    public bool HasPosition => _positions.Count > 0;

    public BoneCurve AddRotationKeys(params RotationKey[] keys)
    {
        _rotations.AddRange(keys);
        _rotations.Sort((a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    public BoneCurve AddPositionKeys(params PositionKey[] keys)
    {
        _positions.AddRange(keys);
        _positions.Sort((a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    /// <summary>
    /// Needs at least one key, as HasRotation reports. Times outside the keys hold the first or
    /// last one.
    /// </summary>
    internal Quaternion SampleRotation(float t)
    {
        var k = _rotations;
        if (t <= k[0].Time || k.Count == 1) return k[0].Rotation;
        if (t >= k[^1].Time) return k[^1].Rotation;
        int i = 0;
        while (i < k.Count - 2 && t >= k[i + 1].Time) i++;
        // The loop stops at the second-last key, so i + 1 exists. With keys at 0, 0.5 and 1, time
        // 0.7 gives i = 1 and fraction 0.4, which Smooth eases to 0.352. The minimum divisor
        // prevents division by zero.
        return Quaternion.Slerp(k[i].Rotation, k[i + 1].Rotation, Ease((t - k[i].Time) / MathF.Max(1e-6f, k[i + 1].Time - k[i].Time)));
    }

    internal Vector3 SamplePosition(float t)
    {
        var k = _positions;
        if (t <= k[0].Time || k.Count == 1) return k[0].Position;
        if (t >= k[^1].Time) return k[^1].Position;
        int i = 0;
        while (i < k.Count - 2 && t >= k[i + 1].Time) i++;
        return Vector3.Lerp(k[i].Position, k[i + 1].Position, Ease((t - k[i].Time) / MathF.Max(1e-6f, k[i + 1].Time - k[i].Time)));
    }

    /// <summary>
    /// Step returns 0, which holds the earlier key until the next is reached.
    /// </summary>
    private float Ease(float u) => Interpolation switch
    {
        CurveInterpolation.Linear => u,
        CurveInterpolation.Step => 0f,
        _ => u * u * (3f - 2f * u),
    };
}
