using System.Numerics;

namespace Hoopclash.Engine;

/// <summary>Builders for the primitive shapes and a few parametric ones (a torus of any thickness).</summary>
public static class MeshShapes
{
    public static Mesh Box()
    {
        var b = new Builder();
        // (normal, u axis, v axis) per face: u runs to the right and v down as a viewer facing the
        // face sees it (the view keeps +X to the right when looking along +Z), so textures read unmirrored.
        Span<(Vector3 n, Vector3 u, Vector3 v)> faces = stackalloc (Vector3, Vector3, Vector3)[]
        {
            (Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitY), (-Vector3.UnitX, -Vector3.UnitZ, -Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, -Vector3.UnitX, -Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitY),
        };
        foreach (var (n, u, v) in faces)
        {
            int i0 = b.Add(0.5f * (n - u - v), n, new Vector2(0, 0));
            int i1 = b.Add(0.5f * (n + u - v), n, new Vector2(1, 0));
            int i2 = b.Add(0.5f * (n + u + v), n, new Vector2(1, 1));
            int i3 = b.Add(0.5f * (n - u + v), n, new Vector2(0, 1));
            b.Quad(i0, i1, i2, i3);
        }
        return b.Build("Box");
    }

    /// <summary>UV sphere, 1 across. u runs around from +X toward +Z, v from the north pole (0) to the south pole (1).</summary>
    public static Mesh Sphere(int segments = 32, int rings = 20)
    {
        var b = new Builder();
        for (int r = 0; r <= rings; r++)
        {
            float v = r / (float)rings;
            for (int s = 0; s <= segments; s++)
            {
                float u = s / (float)segments;
                var n = SpherePoint(u, v);
                b.Add(n * 0.5f, n, new Vector2(u, v));
            }
        }
        b.Grid(rings, segments);
        return b.Build("Sphere");
    }

    /// <summary>Unit direction on a sphere for texture coordinates (u, v); textures drawn for spheres use it.</summary>
    public static Vector3 SpherePoint(float u, float v)
    {
        float lon = u * MathF.Tau, lat = (0.5f - v) * MathF.PI;
        return new Vector3(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon));
    }

    /// <summary>Cylinder along Y, 1 across and 1 tall, with caps.</summary>
    public static Mesh Cylinder(int segments = 24)
    {
        var b = new Builder();
        for (int row = 0; row <= 1; row++)
            for (int s = 0; s <= segments; s++)
            {
                float u = s / (float)segments, a = u * MathF.Tau;
                var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                b.Add(n * 0.5f + new Vector3(0, row == 0 ? 0.5f : -0.5f, 0), n, new Vector2(u, row));
            }
        b.Grid(1, segments);
        foreach (var y in new[] { 0.5f, -0.5f }) Cap(b, y, segments);
        return b.Build("Cylinder");
    }

    /// <summary>Capsule along Y, 1 across and 2 tall.</summary>
    public static Mesh Capsule(int segments = 24, int capRings = 8)
    {
        var b = new Builder();
        int rows = capRings * 2 + 1;
        for (int r = 0; r <= rows; r++)
        {
            // Rings 0..capRings are the top cap, the rest the bottom; the gap between is the straight part.
            bool top = r <= capRings;
            float t = top ? r / (float)capRings * 0.5f : 0.5f + (r - capRings - 1) / (float)capRings * 0.5f;
            float lat = (0.5f - t) * MathF.PI;
            for (int s = 0; s <= segments; s++)
            {
                float u = s / (float)segments, lon = u * MathF.Tau;
                var n = new Vector3(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon));
                var p = n * 0.5f + new Vector3(0, top ? 0.5f : -0.5f, 0);
                b.Add(p, n, new Vector2(u, (1f - p.Y) / 2f));
            }
        }
        b.Grid(rows, segments);
        return b.Build("Capsule");
    }

    /// <summary>Ring in the XZ plane around Y: <paramref name="radius"/> to the tube's centre, <paramref name="tube"/> thick (radius).</summary>
    public static Mesh Torus(float radius, float tube, int segments = 40, int sides = 12)
    {
        var b = new Builder();
        for (int s = 0; s <= segments; s++)
        {
            float u = s / (float)segments, a = u * MathF.Tau;
            var radial = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            for (int k = 0; k <= sides; k++)
            {
                float v = k / (float)sides, t = v * MathF.Tau;
                var n = radial * MathF.Cos(t) + Vector3.UnitY * MathF.Sin(t);
                b.Add(radial * radius + n * tube, n, new Vector2(u, v));
            }
        }
        b.Grid(segments, sides);
        return b.Build("Torus");
    }

    /// <summary>Square of 1x1 in the XZ plane facing +Y; texture row 0 lies at +Z.</summary>
    public static Mesh Plane(int subdivisions = 1)
    {
        var b = new Builder();
        int n = Math.Max(1, subdivisions);
        for (int r = 0; r <= n; r++)
            for (int c = 0; c <= n; c++)
            {
                float u = c / (float)n, v = r / (float)n;
                b.Add(new Vector3(u - 0.5f, 0, 0.5f - v), Vector3.UnitY, new Vector2(u, v));
            }
        b.Grid(n, n);
        return b.Build("Plane");
    }

    private static void Cap(Builder b, float y, int segments)
    {
        var n = new Vector3(0, MathF.Sign(y), 0);
        int center = b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int first = b.Count;
        for (int s = 0; s <= segments; s++)
        {
            float a = s / (float)segments * MathF.Tau;
            b.Add(new Vector3(MathF.Cos(a) * 0.5f, y, MathF.Sin(a) * 0.5f), n, new Vector2(0.5f + MathF.Cos(a) * 0.5f, 0.5f + MathF.Sin(a) * 0.5f));
        }
        for (int s = 0; s < segments; s++) b.Triangle(center, first + s, first + s + 1);
    }

    /// <summary>Collects vertices and triangles; every triangle is turned to face along its vertices' normals.</summary>
    public sealed class Builder
    {
        private readonly List<Vector3> _v = new();
        private readonly List<Vector3> _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<List<int>> _subs = new() { new List<int>() };

        public int Count => _v.Count;

        public int Add(Vector3 position, Vector3 normal, Vector2 uv)
        {
            _v.Add(position); _n.Add(normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : Vector3.UnitY); _uv.Add(uv);
            return _v.Count - 1;
        }

        /// <summary>Starts the next material slot; following triangles go to it.</summary>
        public void NextSubMesh() => _subs.Add(new List<int>());

        public void Triangle(int a, int b, int c)
        {
            var cross = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
            var n = _n[a] + _n[b] + _n[c];
            var tris = _subs[^1];
            if (Vector3.Dot(cross, n) < 0) { tris.Add(a); tris.Add(c); tris.Add(b); }
            else { tris.Add(a); tris.Add(b); tris.Add(c); }
        }

        public void Quad(int a, int b, int c, int d) { Triangle(a, b, c); Triangle(a, c, d); }

        /// <summary>Triangles over the last (rows+1) x (cols+1) vertices added, row by row.</summary>
        public void Grid(int rows, int cols)
        {
            int start = _v.Count - (rows + 1) * (cols + 1);
            for (int r = 0; r < rows; r++)
                for (int c = 0; c < cols; c++)
                {
                    int i0 = start + r * (cols + 1) + c, i1 = i0 + 1, i2 = i0 + cols + 1, i3 = i2 + 1;
                    // Skip the slivers a pole makes (all three corners at one point).
                    if (_v[i0] != _v[i1]) Triangle(i0, i2, i1);
                    if (_v[i2] != _v[i3]) Triangle(i1, i2, i3);
                }
        }

        public Mesh Build(string name) =>
            new(_v.ToArray(), _n.ToArray(), _uv.ToArray(), _subs.Select(s => s.ToArray()).ToArray(), name);
    }
}
