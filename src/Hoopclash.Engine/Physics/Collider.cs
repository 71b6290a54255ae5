using System.Numerics;

namespace Hoopclash.Engine;

/// <summary>
/// Base of the physics shapes. A collider without a rigidbody in its parent chain is static
/// (it may still be moved by its transform; it then has no velocity). Shapes follow the world
/// position, rotation and scale of their transform; radii use the largest scale component.
/// </summary>
public abstract class Collider : Component
{
    private static int _nextId;
    internal readonly int Id = Interlocked.Increment(ref _nextId);

    // World pose, refreshed by the physics system before it is used.
    internal Vector3 WorldCenter;
    internal Quaternion WorldRotation = Quaternion.Identity;
    internal Vector3 BoundsMin, BoundsMax;

    /// <summary>A trigger reports overlaps and never pushes anything.</summary>
    public bool IsTrigger { get; set; }
    /// <summary>Surface response; <see cref="PhysicsMaterial.Default"/> when none.</summary>
    public PhysicsMaterial? Material { get; set; }
    /// <summary>Shape centre in the transform's local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>The rigidbody that moves this collider (on this object or a parent), or none.</summary>
    public Rigidbody? AttachedRigidbody { get; internal set; }

    internal PhysicsMaterial EffectiveMaterial => Material ?? PhysicsMaterial.Default;

    /// <summary>World-space box around the shape.</summary>
    public (Vector3 Min, Vector3 Max) Bounds { get { UpdatePose(); return (BoundsMin, BoundsMax); } }

    /// <summary>The nearest point of the shape to a world point (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        UpdatePose();
        var d = SignedDistance(point, out var n);
        return d <= 0 ? point : point - n * d;
    }

    /// <summary>Casts a ray against this collider alone.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        var len = direction.Length();
        if (len < 1e-12f) return false;
        UpdatePose();
        if (!RaycastShape(origin, direction / len, maxDistance, out var t, out var n)) return false;
        hit = new RaycastHit { Point = origin + direction / len * t, Normal = n, Distance = t, Collider = this };
        return true;
    }

    internal float UniformScale()
    {
        var s = Transform.LossyScale;
        return MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
    }

    /// <summary>Refreshes the world pose from the transform.</summary>
    internal abstract void UpdatePose();

    /// <summary>Signed distance from a world point to the surface (negative inside) and the outward normal there.</summary>
    internal abstract float SignedDistance(Vector3 p, out Vector3 normal);

    /// <summary>Ray with unit direction; origins inside the shape do not hit it.</summary>
    internal virtual bool RaycastShape(Vector3 origin, Vector3 dir, float maxDistance, out float t, out Vector3 normal) =>
        Geometry.SphereTrace(this, origin, dir, maxDistance, out t, out normal);

    internal bool BoundsOverlap(Vector3 min, Vector3 max) =>
        BoundsMin.X <= max.X && BoundsMax.X >= min.X &&
        BoundsMin.Y <= max.Y && BoundsMax.Y >= min.Y &&
        BoundsMin.Z <= max.Z && BoundsMax.Z >= min.Z;
}
