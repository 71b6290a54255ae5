/*
 * Derives centre and size from two stored corners on each read, so they cannot disagree.
 */
using System.Numerics;

namespace Hoopclash.Engine;

/// <summary>Axis-aligned box given by its corners.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;
    public Vector3 Extents => (Max - Min) * 0.5f;

    public static Bounds FromPoints(ReadOnlySpan<Vector3> points)
    {
        if (points.Length == 0) return default;
        // Starts from a real point; starting from zero would stretch the box to the origin.
        var min = points[0]; var max = points[0];
        foreach (var p in points) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return new Bounds(min, max);
    }
}
