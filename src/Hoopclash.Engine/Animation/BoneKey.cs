using System.Numerics;

namespace Hoopclash.Engine;

/// <summary>A bone's local rotation at a normalised time of its clip (0..1).</summary>
public readonly record struct RotationKey(float Time, Quaternion Rotation)
{
    /// <summary>From Euler degrees (X pitch, Y yaw, Z roll), as <see cref="Transform.LocalEulerAngles"/>.</summary>
    public RotationKey(float time, Vector3 eulerDegrees) : this(time, MathUtil.FromEuler(eulerDegrees)) { }
}

/// <summary>A bone's local position at a normalised time of its clip (0..1).</summary>
public readonly record struct PositionKey(float Time, Vector3 Position);
