/*
 * Redraws a spring-bone net as separate line segments, rebuilt from the chain's current point
 * positions at each LateUpdate. Awake creates the line renderer, so it has to run before Refresh
 * is called with a chain set.
 */
using Hoopclash.Engine;

namespace Hoopclash.Desktop.Demo;

/// <summary>Draws the spring-bone net as cords: down each chain and across to the neighbours in a diamond weave.</summary>
internal sealed class NetLines : Component
{
    private LineRenderer _lines = null!;

    /// <summary>
    /// While this is null, Refresh returns early and leaves the renderer's points as they were.
    /// </summary>
    public SpringBoneChain? Chain { get; set; }

    protected override void Awake()
    {
        _lines = GameObject.AddComponent<LineRenderer>();
        _lines.Topology = LineTopology.Segments;
        _lines.Width = 0.012f;
        _lines.Color = new Color(0.97f, 0.97f, 0.97f);
    }

    protected override void LateUpdate() => Refresh();

    public void Refresh()
    {
        if (Chain == null) return;
        var pts = _lines.Points;
        pts.Clear();
        int chains = Chain.ChainCount;
        for (int c = 0; c < chains; c++)
        {
            // The last chain wraps round to the first and closes the ring: with 8 chains, chain 7
            // pairs with chain 0.
            int next = (c + 1) % chains;
            for (int d = 0; ; d++)
            {
                int a = Chain.GetChainPoint(c, d), below = Chain.GetChainPoint(c, d + 1);
                if (a < 0 || below < 0) break;
                int nb = Chain.GetChainPoint(next, d + 1), na = Chain.GetChainPoint(next, d);
                // Points go in by pairs, one pair per segment. The two pairs are the crossing
                // diagonals of a cell: (c, d) to (next, d + 1), and (next, d) to (c, d + 1). A
                // negative index means no such point, so a shorter neighbour drops only its own
                // diagonal.
                if (nb >= 0) { pts.Add(Chain.GetPosition(a)); pts.Add(Chain.GetPosition(nb)); }
                if (na >= 0) { pts.Add(Chain.GetPosition(na)); pts.Add(Chain.GetPosition(below)); }
            }
        }
    }
}
