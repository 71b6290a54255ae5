using System.Numerics;

namespace Hoopclash.Engine;

/// <summary>A half-line in world space; <see cref="Direction"/> is unit length.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }

    public Vector3 Origin { get; }
    public Vector3 Direction { get; }
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    /// <summary>Distance along the ray to the horizontal plane at <paramref name="y"/>, or null when it never gets there.</summary>
    public float? IntersectPlaneY(float y)
    {
        if (MathF.Abs(Direction.Y) < 1e-6f) return null;
        var t = (y - Origin.Y) / Direction.Y;
        return t >= 0 ? t : null;
    }

    public override string ToString() => $"Ray({Origin} -> {Direction})";
}
