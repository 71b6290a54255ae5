/*
 * Keeps a ball's world centre, radius and bounds for distance and ray tests. Both tests read the
 * values stored by UpdatePose, so that must run after the transform moves.
 */
using System.Numerics;

namespace Hoopclash.Engine;

public sealed class SphereCollider : Collider
{
    internal float WorldRadius;

    public float Radius { get; set; } = 0.5f;

    internal override void UpdatePose()
    {
        WorldCenter = Transform.TransformPoint(Center);
        WorldRotation = Transform.Rotation;
        WorldRadius = Radius * UniformScale();
        var e = new Vector3(WorldRadius);
        BoundsMin = WorldCenter - e;
        BoundsMax = WorldCenter + e;
    }

    internal override float SignedDistance(Vector3 p, out Vector3 normal)
    {
        var d = p - WorldCenter;
        var len = d.Length();
        // At the exact centre there is no outward direction, so up is used and nothing divides by
        // zero.
        normal = len > 1e-9f ? d / len : Vector3.UnitY;
        return len - WorldRadius;
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 dir, float maxDistance, out float t, out Vector3 normal) =>
        Geometry.RaySphere(origin, dir, WorldCenter, WorldRadius, maxDistance, out t, out normal);
}
