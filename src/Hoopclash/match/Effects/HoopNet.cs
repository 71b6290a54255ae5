using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// The hoop's net: spring-bone chains hanging from the rim, drawn as white cords in a diamond
/// weave that follow the bones as the ball pushes them.
/// </summary>
public sealed class HoopNet : Component
{
    public const int Chains = 12;
    public const int PointsPerChain = 5;

    public readonly List<SpringBoneChain> chains = new();
    private readonly List<(LineRenderer line, int[] points)> cords = new();
    private SpringBoneChain? chain;

    /// <summary>Hangs the net under this object's parent (the rim).</summary>
    public void Build(float rimRadius)
    {
        var rim = Transform.Parent ?? Transform;
        chain = SpringBoneNet.Create(rim, Chains, PointsPerChain, rimRadius, rimRadius * 0.62f, 0.42f);
        chain.Stiffness = 45f;
        chain.Damping = 5f;
        chains.Add(chain);

        // Two helices around the net make the diamonds; one strand per chain in each direction.
        for (int dir = -1; dir <= 1; dir += 2)
            for (int c = 0; c < Chains; c++)
            {
                var pts = new int[PointsPerChain];
                for (int d = 0; d < PointsPerChain; d++) pts[d] = chain.GetChainPoint(((c + dir * d) % Chains + Chains) % Chains, d);
                var line = GameObject.AddComponent<LineRenderer>();
                line.Width = 0.012f;
                line.Color = new Color(0.96f, 0.96f, 0.96f);
                cords.Add((line, pts));
            }
        LateUpdate();
    }

    protected override void LateUpdate()
    {
        if (chain == null) return;
        foreach (var (line, pts) in cords)
        {
            line.Points.Clear();
            foreach (var p in pts) if (p >= 0) line.Points.Add(chain.GetBone(p).Position);
        }
    }
}
