using System.Numerics;

namespace Hoopclash.Engine;

/// <summary>How <see cref="LineRenderer.Points"/> join: one strip through them all, or separate pairs.</summary>
public enum LineTopology { Strip, Segments }

/// <summary>Straight segments through points (world space, or the object's space when
/// <see cref="UseWorldSpace"/> is off), drawn as flat ribbons facing the camera.</summary>
public sealed class LineRenderer : Component
{
    /// <summary>Strip: 0-1, 1-2, 2-3...; Segments: 0-1, 2-3, 4-5... (a net or a wireframe in one renderer).</summary>
    public LineTopology Topology { get; set; } = LineTopology.Strip;
    public List<Vector3> Points { get; } = new();
    public float Width { get; set; } = 0.02f;
    public Color Color { get; set; } = Color.White;
    public bool UseWorldSpace { get; set; } = true;
    /// <summary>Joins the last point back to the first (strips only).</summary>
    public bool Loop { get; set; }
    public bool Visible { get; set; } = true;

    public void SetPoints(IEnumerable<Vector3> points) { Points.Clear(); Points.AddRange(points); }

    /// <summary>Point i in world space.</summary>
    public Vector3 WorldPoint(int i) => UseWorldSpace ? Points[i] : Transform.TransformPoint(Points[i]);

    /// <summary>Number of segments drawn.</summary>
    public int SegmentCount => Topology == LineTopology.Segments ? Points.Count / 2
        : Points.Count < 2 ? 0 : Loop ? Points.Count : Points.Count - 1;

    /// <summary>End points of segment i in world space.</summary>
    public (Vector3 A, Vector3 B) Segment(int i) => Topology == LineTopology.Segments
        ? (WorldPoint(i * 2), WorldPoint(i * 2 + 1))
        : (WorldPoint(i), WorldPoint((i + 1) % Points.Count));
}
