/*
 * Models a capsule as a core segment PointA–PointB thickened by WorldRadius. UpdatePose must run
 * first, since the distance query reads those stored values; ray casts use the base class's
 * marching, which relies on that distance and the bounds.
 */
using System.Numerics;

namespace Hoopclash.Engine;

/// <summary>Local axis a capsule runs along.</summary>
public enum CapsuleDirection { X = 0, Y = 1, Z = 2 }

/// <summary>A capsule: <see cref="Height"/> is the full length including both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    internal Vector3 PointA, PointB;
    internal float WorldRadius;

    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
    public CapsuleDirection Direction { get; set; } = CapsuleDirection.Y;

    internal override void UpdatePose()
    {
        WorldCenter = Transform.TransformPoint(Center);
        WorldRotation = Transform.Rotation;
        var scale = UniformScale();
        WorldRadius = Radius * scale;
        // The caps take one radius at either end: height 2 and radius 0.5 at scale 1 leave 0.5
        // each way. A height below twice the radius clamps to 0, which makes a sphere.
        var half = MathF.Max(0, Height * scale * 0.5f - WorldRadius);
        var axis = Direction switch { CapsuleDirection.X => Vector3.UnitX, CapsuleDirection.Z => Vector3.UnitZ, _ => Vector3.UnitY };
        var w = Vector3.Transform(axis, WorldRotation) * half;
        PointA = WorldCenter - w;
        PointB = WorldCenter + w;
        var e = new Vector3(WorldRadius);
        BoundsMin = Vector3.Min(PointA, PointB) - e;
        BoundsMax = Vector3.Max(PointA, PointB) + e;
    }

    internal override float SignedDistance(Vector3 p, out Vector3 normal)
    {
        var c = Geometry.ClosestOnSegment(p, PointA, PointB);
        var d = p - c;
        var len = d.Length();
        // On the core segment there is no unique outward direction, so the rotated X axis replaces
        // a division by zero.
        normal = len > 1e-9f ? d / len : Vector3.Transform(Vector3.UnitX, WorldRotation);
        return len - WorldRadius;
    }
}
