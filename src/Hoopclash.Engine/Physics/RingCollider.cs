using System.Numerics;

namespace Hoopclash.Engine;

/// <summary>
/// A torus around the local Y axis (a hoop). Exact distance to the tube, so a sphere can pass
/// through the middle and bounce off the tube.
/// </summary>
public sealed class RingCollider : Collider
{
    internal Vector3 Axis = Vector3.UnitY;
    internal float WorldRadius, WorldTube;

    /// <summary>Distance from the centre to the middle of the tube.</summary>
    public float Radius { get; set; } = 0.225f;
    /// <summary>Radius of the tube itself.</summary>
    public float TubeRadius { get; set; } = 0.01f;

    internal override void UpdatePose()
    {
        WorldCenter = Transform.TransformPoint(Center);
        WorldRotation = Transform.Rotation;
        var s = UniformScale();
        WorldRadius = Radius * s;
        WorldTube = TubeRadius * s;
        Axis = Vector3.Transform(Vector3.UnitY, WorldRotation);
        var n2 = Axis * Axis;
        var e = new Vector3(
            WorldRadius * MathF.Sqrt(MathF.Max(0, 1 - n2.X)),
            WorldRadius * MathF.Sqrt(MathF.Max(0, 1 - n2.Y)),
            WorldRadius * MathF.Sqrt(MathF.Max(0, 1 - n2.Z))) + new Vector3(WorldTube);
        BoundsMin = WorldCenter - e;
        BoundsMax = WorldCenter + e;
    }

    /// <summary>Nearest point of the tube's centre circle to a world point.</summary>
    internal Vector3 ClosestOnCircle(Vector3 p)
    {
        var rel = p - WorldCenter;
        var planar = rel - Axis * Vector3.Dot(rel, Axis);
        var len = planar.Length();
        Vector3 dir;
        if (len > 1e-9f) dir = planar / len;
        else dir = Vector3.Transform(Vector3.UnitX, WorldRotation); // on the axis every rim point is nearest
        return WorldCenter + dir * WorldRadius;
    }

    internal override float SignedDistance(Vector3 p, out Vector3 normal)
    {
        var c = ClosestOnCircle(p);
        var d = p - c;
        var len = d.Length();
        normal = len > 1e-9f ? d / len : Axis;
        return len - WorldTube;
    }
}
