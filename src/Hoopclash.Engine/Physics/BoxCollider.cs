/*
 * Implements an oriented box by working in its own rotated frame, where the faces line up with the
 * axes. UpdatePose derives the world centre, rotation, half extents and bounds from the transform
 * and must run before the distance and ray queries, which read those stored values. Both queries
 * rotate their input into the box frame, solve there and rotate the normal back.
 */
using System.Numerics;

namespace Hoopclash.Engine;

/// <summary>An oriented box: size in local units, turned and scaled with its transform.</summary>
public sealed class BoxCollider : Collider
{
    internal Vector3 HalfExtents;

    public Vector3 Size { get; set; } = Vector3.One;

    internal override void UpdatePose()
    {
        WorldCenter = Transform.TransformPoint(Center);
        WorldRotation = Transform.Rotation;
        var s = Transform.LossyScale;
        // Scale is folded in here, and Abs keeps the extents non-negative under a mirrored
        // (negative) scale.
        HalfExtents = Vector3.Abs(Size * s) * 0.5f;
        var ax = Vector3.Transform(Vector3.UnitX, WorldRotation);
        var ay = Vector3.Transform(Vector3.UnitY, WorldRotation);
        var az = Vector3.Transform(Vector3.UnitZ, WorldRotation);
        // Sums how far the turned half axes reach along each world axis. A box with half extents
        // of 1 turned 45 degrees about Y reaches 0.707 + 0.707 = 1.414 along X.
        var e = Vector3.Abs(ax) * HalfExtents.X + Vector3.Abs(ay) * HalfExtents.Y + Vector3.Abs(az) * HalfExtents.Z;
        BoundsMin = WorldCenter - e;
        BoundsMax = WorldCenter + e;
    }

    /// <summary>
    /// Undoes translation and rotation but not scale, so distances stay in world units. The
    /// conjugate is the inverse because the rotation is a unit quaternion.
    /// </summary>
    internal Vector3 ToLocal(Vector3 p) => Vector3.Transform(p - WorldCenter, Quaternion.Conjugate(WorldRotation));

    internal override float SignedDistance(Vector3 p, out Vector3 normal)
    {
        var q = ToLocal(p);
        // Per axis, positive means beyond the face and negative means depth behind it. With half
        // extents of 1, q = (2, 0.5, 0) gives (1, -0.5, -1): distance 1, normal +X.
        var d = Vector3.Abs(q) - HalfExtents;
        var outside = Vector3.Max(d, Vector3.Zero);
        var outLen = outside.Length();
        Vector3 n;
        float dist;
        if (outLen > 0)
        {
            n = new Vector3(MathF.CopySign(outside.X, q.X), MathF.CopySign(outside.Y, q.Y), MathF.CopySign(outside.Z, q.Z)) / outLen;
            dist = outLen;
        }
        else
        {
            // Inside: leave through the nearest face.
            if (d.X >= d.Y && d.X >= d.Z) { n = new Vector3(MathF.CopySign(1, q.X), 0, 0); dist = d.X; }
            else if (d.Y >= d.Z) { n = new Vector3(0, MathF.CopySign(1, q.Y), 0); dist = d.Y; }
            else { n = new Vector3(0, 0, MathF.CopySign(1, q.Z)); dist = d.Z; }
        }
        normal = Vector3.Transform(n, WorldRotation);
        return dist;
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 dir, float maxDistance, out float t, out Vector3 normal)
    {
        var inv = Quaternion.Conjugate(WorldRotation);
        var o = Vector3.Transform(origin - WorldCenter, inv);
        var d = Vector3.Transform(dir, inv);
        // Rotation keeps lengths, so t found in the box frame is also the world distance.
        if (!Geometry.RayAabb(o, d, -HalfExtents, HalfExtents, maxDistance, out t, out var n)) { normal = default; return false; }
        normal = Vector3.Transform(n, WorldRotation);
        return true;
    }
}
