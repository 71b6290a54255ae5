/*
 * Stores a corner and a size, and computes far edges, centre and overlap from them on demand.
 */
using System.Numerics;

namespace Hoopclash.Engine;

/// <summary>Axis-aligned rectangle; in UI space the origin is top-left and Y grows downward.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public Vector2 Min => new(X, Y);
    public Vector2 Size => new(Width, Height);
    /// <summary>
    /// Edges are inclusive, so touching rectangles both contain a point on their shared border.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;

    public RectF Intersect(RectF o)
    {
        var x0 = MathF.Max(X, o.X); var y0 = MathF.Max(Y, o.Y);
        var x1 = MathF.Min(XMax, o.XMax); var y1 = MathF.Min(YMax, o.YMax);
        // Disjoint spans clamp to zero size: X 0 to 2 against 5 to 6 gives x0 = 5, x1 = 2, width
        // 0.
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
