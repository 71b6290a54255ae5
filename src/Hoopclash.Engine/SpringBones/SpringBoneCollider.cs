using System.Numerics;

namespace Hoopclash.Engine;

/// <summary>A sphere that pushes spring-bone points out (a sphere through a net, a head under hair).</summary>
public sealed class SpringBoneCollider : Component
{
    public float Radius { get; set; } = 0.12f;
    /// <summary>Centre in the transform's local space.</summary>
    public Vector3 Offset { get; set; }

    public Vector3 WorldCenter => Transform.TransformPoint(Offset);

    public float WorldRadius
    {
        get
        {
            var s = Transform.LossyScale;
            return Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        }
    }
}
