using System.Numerics;

namespace Hoopclash.Engine;

/// <summary>Builds a net: bone chains hanging from a ring, each linked to its neighbours.</summary>
public static class SpringBoneNet
{
    /// <summary>
    /// Creates an object "Net" under <paramref name="rim"/> with <paramref name="chains"/> bone chains
    /// of <paramref name="pointsPerChain"/> points each, hanging <paramref name="length"/> below the rim
    /// and narrowing from <paramref name="topRadius"/> to <paramref name="bottomRadius"/>.
    /// Points are in the chain's <see cref="SpringBoneChain.GetPosition"/>; draw each point to its
    /// parent and each of <see cref="SpringBoneChain.Links"/>.
    /// </summary>
    public static SpringBoneChain Create(Transform rim, int chains = 12, int pointsPerChain = 5,
        float topRadius = 0.225f, float bottomRadius = 0.14f, float length = 0.4f, bool linkNeighbours = true)
    {
        if (chains < 1) throw new ArgumentOutOfRangeException(nameof(chains));
        if (pointsPerChain < 2) throw new ArgumentOutOfRangeException(nameof(pointsPerChain));
        var net = new GameObject("Net", rim);
        for (int c = 0; c < chains; c++)
        {
            var ang = c * MathF.Tau / chains;
            var dir = new Vector3(MathF.Cos(ang), 0, MathF.Sin(ang));
            Transform? parent = null;
            Vector3 prev = Vector3.Zero;
            for (int j = 0; j < pointsPerChain; j++)
            {
                var f = j / (float)(pointsPerChain - 1);
                var p = dir * (topRadius + (bottomRadius - topRadius) * f) + new Vector3(0, -length * f, 0);
                var bone = new GameObject($"Net_{c}_{j}", parent ?? net.Transform);
                bone.Transform.LocalPosition = parent == null ? p : p - prev;
                parent = bone.Transform;
                prev = p;
            }
        }
        var chain = net.AddComponent<SpringBoneChain>();
        chain.LinkNeighbours = linkNeighbours;
        chain.ClosedLoop = true;
        chain.Stiffness = 30f;
        chain.Damping = 4f;
        for (int c = 0; c < chains; c++) chain.AddRootBone(net.Transform.GetChild(c));
        return chain;
    }
}
