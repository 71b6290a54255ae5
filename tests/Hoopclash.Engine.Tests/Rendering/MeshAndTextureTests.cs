/*
 * Checks the data that drawing relies on: built-in and custom meshes, material slots, the list of
 * enabled renderers, world bounds, line segments and generated textures. Nothing is drawn; the
 * tests read arrays, pixels and bounds directly. Tests that need objects in a scene open a
 * GameHost, while the mesh and texture tests call static functions that work without one. Several
 * tests depend on order, such as marking a mesh after editing it or stepping the host after a
 * Destroy.
 */
using System.Numerics;
using Hoopclash.Engine;

namespace Hoopclash.Engine.Tests.Rendering;

[Collection("RenderingHost")]
public sealed class MeshAndTextureTests
{
    /// <summary>
    /// Full extents for each type. The torus is a ring of radius 0.5 with a tube radius of 0.06, so
    /// it is 2 × 0.56 = 1.12 wide and 0.12 high.
    /// </summary>
    public static TheoryData<PrimitiveType, Vector3> Sizes => new()
    {
        { PrimitiveType.Box, new Vector3(1, 1, 1) },
        { PrimitiveType.Sphere, new Vector3(1, 1, 1) },
        { PrimitiveType.Cylinder, new Vector3(1, 1, 1) },
        { PrimitiveType.Capsule, new Vector3(1, 2, 1) },
        { PrimitiveType.Torus, new Vector3(1.12f, 0.12f, 1.12f) },
        { PrimitiveType.Plane, new Vector3(1, 0, 1) },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void PrimitivesHaveUnitSizesAndOutwardWinding(PrimitiveType type, Vector3 size)
    {
        var m = Mesh.Primitive(type);
        // Curved shapes are built from flat triangles and may fall slightly short of the ideal
        // size, hence the tolerance.
        Assert.True(Vector3.Distance(size, m.Bounds.Size) < 0.02f, $"{type} is {m.Bounds.Size}");
        Assert.True(Vector3.Distance(Vector3.Zero, m.Bounds.Center) < 1e-4f);
        Assert.True(m.SubMeshes[0].Length >= 6);
        foreach (var tris in m.SubMeshes)
            for (int i = 0; i < tris.Length; i += 3)
            {
                var a = m.Vertices[tris[i]]; var b = m.Vertices[tris[i + 1]]; var c = m.Vertices[tris[i + 2]];
                // The cross product follows the winding order, so it must point the same way as
                // the vertex normals. Swapping two indices of a triangle would flip it and fail
                // the check.
                var face = Vector3.Cross(b - a, c - a);
                // A triangle with almost no area has no usable direction, so it is skipped.
                if (face.LengthSquared() < 1e-12f) continue;
                var n = m.Normals[tris[i]] + m.Normals[tris[i + 1]] + m.Normals[tris[i + 2]];
                Assert.True(Vector3.Dot(face, n) > 0, $"{type} triangle {i / 3} faces inward");
            }
        foreach (var n in m.Normals) Assert.Equal(1f, n.Length(), 3);
        // Primitives are cached and shared, so editing one would change it for everyone who asked
        // for that type.
        Assert.Same(m, Mesh.Primitive(type));
    }

    [Fact]
    public void CustomMeshChecksItsArrays()
    {
        var v = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        var n = new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ };
        var uv = new Vector2[3];
        var ok = new Mesh(v, n, uv, new[] { 0, 1, 2 });
        Assert.Equal(1, ok.SubMeshCount);
        // Three refusals follow: index 3 with only vertices 0 to 2, two indices that do not make a
        // triangle, and two normals for three vertices.
        Assert.Throws<ArgumentException>(() => new Mesh(v, n, uv, new[] { 0, 1, 3 }));
        Assert.Throws<ArgumentException>(() => new Mesh(v, n, uv, new[] { 0, 1 }));
        Assert.Throws<ArgumentException>(() => new Mesh(v, n[..2], uv, new[] { 0, 1, 2 }));
        int before = ok.Version;
        // Vertices can be edited in place, which the mesh cannot notice by itself. MarkChanged
        // raises Version by one, and the bounds then include the new height of 5.
        ok.Vertices[2] = new Vector3(0, 5, 0);
        ok.MarkChanged();
        Assert.Equal(before + 1, ok.Version);
        Assert.Equal(5f, ok.Bounds.Max.Y);
    }

    [Fact]
    public void MaterialSlotsRepeatTheLastOne()
    {
        using var host = new GameHost();
        var r = MeshRenderer.Create("Box", PrimitiveType.Box, new Material(Color.Red));
        var red = r.Material;
        // A slot past the end gets the last material, so a mesh with more submeshes than materials
        // still has one for each.
        Assert.Same(red, r.MaterialFor(3));
        var blue = new Material(Color.Blue);
        r.Materials = new[] { red, blue };
        Assert.Same(blue, r.MaterialFor(1));
        Assert.Same(blue, r.MaterialFor(5));
        r.Materials = Array.Empty<Material>();
        // An empty array still leaves one material, so there is a last one to repeat.
        Assert.Single(r.Materials);
    }

    [Fact]
    public void RenderWorldTracksWhatIsEnabled()
    {
        using var host = new GameHost();
        var world = RenderWorld.Of(host);
        var r = MeshRenderer.Create("Ball", PrimitiveType.Sphere, new Material());
        var line = new GameObject("Net").AddComponent<LineRenderer>();
        var light = new GameObject("Sun").AddComponent<Light>();
        Assert.Contains(r, world.MeshRenderers);
        Assert.Contains(line, world.LineRenderers);
        Assert.Same(light, world.MainLight);
        // Enabled takes effect at once, while Destroy further down needs a step before the
        // renderer leaves the list.
        r.Enabled = false;
        Assert.DoesNotContain(r, world.MeshRenderers);
        r.Enabled = true;
        GameObject.Destroy(r.GameObject);
        host.Step();
        Assert.Empty(world.MeshRenderers);
    }

    [Fact]
    public void WorldBoundsFollowTheTransform()
    {
        using var host = new GameHost();
        var r = MeshRenderer.Create("Board", PrimitiveType.Box, new Material());
        r.Transform.Position = new Vector3(0, 3, 1);
        r.Transform.LocalScale = new Vector3(2, 1, 0.1f);
        var b = r.WorldBounds;
        // The unit box has half extents 1, 0.5 and 0.05 after scaling; taken from the centre (0,
        // 3, 1) that gives the minimum (-1, 2.5, 0.95).
        Assert.True(Vector3.Distance(new Vector3(-1, 2.5f, 0.95f), b.Min) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(1, 3.5f, 1.05f), b.Max) < 1e-4f);
    }

    [Fact]
    public void LineSegmentsPairPointsOrJoinThem()
    {
        using var host = new GameHost();
        var l = new GameObject("L").AddComponent<LineRenderer>();
        l.SetPoints(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ });
        // Four points joined in a chain make three segments, and segment i runs from point i to
        // point i + 1. Loop adds a fourth, from the last point back to the first.
        Assert.Equal(3, l.SegmentCount);
        Assert.Equal((Vector3.UnitY, Vector3.UnitZ), l.Segment(2));
        l.Loop = true;
        Assert.Equal((Vector3.UnitZ, Vector3.Zero), l.Segment(3));
        l.Topology = LineTopology.Segments;
        // Now each pair of points is a segment of its own, so there are 4 / 2 = 2 and segment 1
        // uses points 2 and 3. Loop is still on but adds nothing here.
        Assert.Equal(2, l.SegmentCount);
        Assert.Equal((Vector3.UnitY, Vector3.UnitZ), l.Segment(1));
        l.UseWorldSpace = false;
        l.Transform.Position = new Vector3(0, 10, 0);
        // In local space the points move with the transform: (0, 1, 0) plus (0, 10, 0).
        Assert.Equal(new Vector3(0, 11, 0), l.Segment(1).A);
    }

    [Fact]
    public void A_sphere_map_lines_up_with_the_sphere_mesh_uvs()
    {
        // Each pixel holds the direction it was drawn for; read back through a vertex's uv it must be that vertex's normal.
        var t = ProceduralTextures.SphereMap(64, "directions", (p, x, y) => new Color((p.X + 1) / 2, (p.Y + 1) / 2, (p.Z + 1) / 2));
        Assert.Equal((128, 64, "directions"), (t.Width, t.Height, t.Name));
        Assert.True(t.Version > 0);
        var mesh = MeshShapes.Sphere();
        int checkedVertices = 0;
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            var uv = mesh.Uvs[i];
            if (uv.X <= 0.02f || uv.X >= 0.98f || uv.Y <= 0.05f || uv.Y >= 0.95f) continue; // seam and poles
            var c = t.GetPixel((int)(uv.X * t.Width), (int)(uv.Y * t.Height));
            var read = new Vector3(c.R * 2 - 1, c.G * 2 - 1, c.B * 2 - 1);
            // One of the 128 columns covers about 0.049 radians, so a pixel can differ a little
            // from the exact normal at the vertex; the tolerance allows for that.
            Assert.True(Vector3.Distance(read, Vector3.Normalize(mesh.Normals[i])) < 0.08f, $"vertex {i} at uv {uv}: {read}");
            checkedVertices++;
        }
        // Keeps the test from passing with nearly every vertex skipped.
        Assert.True(checkedVertices > 100);
    }

    [Fact]
    public void Drawn_textures_see_every_pixel_once_and_pixel_noise_is_repeatable()
    {
        var seen = new HashSet<(int, int)>();
        // Add returns false for a repeated pixel, and the 5 × 3 = 15 count below shows that none
        // was missed. Dividing by 4 and 2 brings the last pixel, (4, 2), to full red and green.
        var t = ProceduralTextures.Draw(5, 3, "grid", (x, y) => { Assert.True(seen.Add((x, y))); return new Color(x / 4f, y / 2f, 0); });
        Assert.Equal(15, seen.Count);
        Assert.Equal(Color.FromBytes(255, 255, 0, 255), t.GetPixel(4, 2));
        Assert.Equal(Color.FromBytes(0, 0, 0, 255), t.GetPixel(0, 0));
        Assert.Equal(ProceduralTextures.PixelNoise(3, 9, 1), ProceduralTextures.PixelNoise(3, 9, 1));
        var values = Enumerable.Range(0, 256).Select(i => ProceduralTextures.PixelNoise(i, 0, 1)).ToList();
        Assert.All(values, v => Assert.InRange(v, 0f, 1f));
        // The range, the average near one half and the number of distinct values together rule out
        // noise that is constant or bunched at one end.
        Assert.InRange(values.Average(), 0.4f, 0.6f);
        Assert.True(values.Distinct().Count() > 200);
        // The factor scales red, green and blue but leaves alpha alone: 1, 0.5 and 0.6 are halved
        // while alpha stays 0.5.
        Assert.Equal(new Color(0.5f, 0.25f, 0.3f, 0.5f), ProceduralTextures.Shade(new Color(1f, 0.5f, 0.6f, 0.5f), 0.5f));
        Assert.Equal(1f, ProceduralTextures.Shade(new Color(0.8f, 0f, 0f), 2f).R); // brighter never goes past full
    }

    [Fact]
    public void PatternsAlternateAndNoiseIsRepeatable()
    {
        // Four stripes over 8 pixels are 2 pixels wide each, so x = 2 starts the second colour.
        var s = ProceduralTextures.Stripes(8, 8, Color.White, Color.Black, 4);
        Assert.Equal(Color.White, s.GetPixel(0, 3));
        Assert.Equal(Color.Black, s.GetPixel(2, 3));
        // Two cells per side make each 4 pixels wide, so (4, 0) is the neighbouring cell and (4,
        // 4) the diagonal one, back to the first colour.
        var c = ProceduralTextures.Checker(8, 8, Color.White, Color.Black, 2);
        Assert.Equal(Color.White, c.GetPixel(0, 0));
        Assert.Equal(Color.Black, c.GetPixel(4, 0));
        Assert.Equal(Color.White, c.GetPixel(4, 4));
        var n1 = ProceduralTextures.Noise(32, 32, Color.Gray, 0.3f, seed: 4);
        var n2 = ProceduralTextures.Noise(32, 32, Color.Gray, 0.3f, seed: 4);
        Assert.Equal(n1.Pixels, n2.Pixels);
        // Guards against a flat image, which would pass the equality check above.
        Assert.NotEqual(n1.GetPixel(3, 3), n1.GetPixel(20, 17));
        var shadow = ProceduralTextures.RadialGradient(32);
        // The gradient is nearly opaque at the centre and fades to almost nothing by the corner.
        Assert.True(shadow.GetPixel(16, 16).A > 0.95f);
        Assert.True(shadow.GetPixel(0, 0).A < 0.01f);
    }
}
