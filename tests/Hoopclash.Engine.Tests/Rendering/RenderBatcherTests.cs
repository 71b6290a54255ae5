using System.Numerics;
using Hoopclash.Engine;

namespace Hoopclash.Engine.Tests.Rendering;

/// <summary>What the renderer is handed to draw: merged batches in world space, each vertex with its own material.</summary>
[Collection("RenderingHost")]
public sealed class RenderBatcherTests
{
    private static MeshRenderer Box(string name, Vector3 position, Material material, bool isStatic = false)
    {
        var r = MeshRenderer.Create(name, PrimitiveType.Box, material);
        r.Transform.Position = position;
        r.Static = isStatic;
        return r;
    }

    private static (RenderBatcher batcher, RenderWorld world) Build(TestHost t, Vector3? camera = null)
    {
        var batcher = new RenderBatcher();
        var world = RenderWorld.Of(t.Host);
        batcher.Build(world, camera ?? new Vector3(0, 0, -10));
        return (batcher, world);
    }

    [Fact]
    public void Meshes_of_any_colour_sharing_a_texture_become_one_draw_with_their_colours_on_the_vertices()
    {
        using var t = new TestHost();
        var red = new Material(Color.FromHex("#FF0000"));
        var blue = new Material(Color.FromHex("#0000FF")) { Emissive = new Color(0, 0, 0.5f), Unlit = true };
        Box("a", new Vector3(-2, 0, 0), red);
        Box("b", new Vector3(2, 0, 0), blue);
        var tex = new Texture(4, 4);
        tex.Fill(Color.White);
        Box("c", Vector3.Zero, new Material(Color.White, tex));
        var hidden = Box("d", new Vector3(0, 5, 0), red);
        hidden.Visible = false;
        t.Step();

        var (batcher, _) = Build(t);
        Assert.Equal(2, batcher.DrawCalls);
        var plain = batcher.Batches.Single(b => b.Texture == null);
        var box = Mesh.Primitive(PrimitiveType.Box);
        Assert.Equal(2 * box.Vertices.Length, plain.VertexCount);
        Assert.Equal(2 * box.SubMeshes[0].Length, plain.IndexCount);
        // World space: the first box's vertices sit around x = -2, the second's around x = 2.
        Assert.All(plain.Positions.Take(box.Vertices.Length), p => Assert.InRange(p.X, -2.51f, -1.49f));
        Assert.Equal(0xFF0000FFu, plain.Colors[0]);
        Assert.Equal(0xFFFF0000u, plain.Colors[box.Vertices.Length]);
        Assert.Equal(new Vector4(0, 0, 0.5f, 1), plain.Emission[box.Vertices.Length]);
        Assert.Same(tex, batcher.Batches.Single(b => b.Texture != null).Texture);
        Assert.False(plain.NeedsBlending);
    }

    /// <summary>
    /// How a batch asks to be lit: per pixel when some lit surface in it wants its highlight to move across a wide
    /// face, at the corners when all its lit surfaces are content with that, not at all when nothing in it is lit.
    /// An unlit surface asking for per-pixel light asks for nothing.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false, true, false)]
    [InlineData(false, false, true, false, true, true)]
    [InlineData(true, false, true, false, true, false)]
    [InlineData(true, false, false, false, true, false)]
    [InlineData(true, true, true, true, false, false)]
    [InlineData(false, true, false, true, true, false)]
    [InlineData(true, false, false, true, true, true)]
    public void A_batch_is_lit_per_pixel_only_where_a_lit_surface_in_it_asks(bool firstUnlit, bool secondUnlit,
        bool firstPixelLit, bool secondPixelLit, bool lit, bool pixelLit)
    {
        using var t = new TestHost();
        Box("a", new Vector3(-2, 0, 0), new Material(Color.White) { Unlit = firstUnlit, PixelLit = firstPixelLit }, isStatic: true);
        Box("b", new Vector3(2, 0, 0), new Material(Color.White) { Unlit = secondUnlit, PixelLit = secondPixelLit }, isStatic: true);
        t.Step();

        var (batcher, _) = Build(t);
        var batch = Assert.Single(batcher.Batches);
        Assert.Equal(lit, batch.HasLit);
        Assert.Equal(pixelLit, batch.HasPixelLit);

        // Turning it off again is a change of the scenery: merged afresh, the flag gone.
        foreach (var r in RenderWorld.Of(t.Host).MeshRenderers) r.Material.PixelLit = false;
        batcher.Build(RenderWorld.Of(t.Host), new Vector3(0, 0, -10));
        Assert.False(Assert.Single(batcher.Batches).HasPixelLit);
    }

    /// <summary>A batch shows its texture untouched only if every surface in it is white and does not glow.</summary>
    [Theory]
    [InlineData("#FFFFFF", "#000000", "#FFFFFF", false)]
    [InlineData("#FFFFFF", "#000000", "#FFFFFE", true)]
    [InlineData("#FFFFFF", "#010000", "#FFFFFF", true)]
    [InlineData("#FFFFFF", "#000000", "#FF0000", true)]
    public void A_batch_is_tinted_where_any_surface_in_it_is_coloured_or_glows(string first, string firstGlow, string second, bool tinted)
    {
        using var t = new TestHost();
        var texture = new Texture(4, 4, "t");
        Box("a", new Vector3(-2, 0, 0), new Material(Color.FromHex(first), texture) { Unlit = true, Emissive = Color.FromHex(firstGlow) }, isStatic: true);
        Box("b", new Vector3(2, 0, 0), new Material(Color.FromHex(second), texture) { Unlit = true }, isStatic: true);
        t.Step();

        var (batcher, _) = Build(t);
        Assert.Equal(tinted, Assert.Single(batcher.Batches).HasTint);

        // Made white again, the scenery is merged afresh and the flag goes with it.
        foreach (var r in RenderWorld.Of(t.Host).MeshRenderers) { r.Material.Color = Color.White; r.Material.Emissive = Color.Black; }
        batcher.Build(RenderWorld.Of(t.Host), new Vector3(0, 0, -10));
        Assert.False(Assert.Single(batcher.Batches).HasTint);
    }

    [Fact]
    public void Static_meshes_are_merged_once_and_again_only_when_one_of_them_changes()
    {
        using var t = new TestHost();
        var mat = new Material(Color.White);
        var wall = Box("wall", Vector3.Zero, mat, isStatic: true);
        Box("floor", new Vector3(0, -1, 0), mat, isStatic: true);
        Box("ball", new Vector3(0, 3, 0), mat);
        t.Step();

        var batcher = new RenderBatcher();
        var world = RenderWorld.Of(t.Host);
        for (int i = 0; i < 5; i++) batcher.Build(world, new Vector3(0, 0, -10));
        Assert.Equal(1, batcher.StaticBuilds);
        var scenery = batcher.Batches.Single(b => b.IsStatic);
        int version = scenery.Version;

        wall.Transform.Position = new Vector3(0, 10, 0);
        batcher.Build(world, new Vector3(0, 0, -10));
        Assert.Equal(2, batcher.StaticBuilds);
        Assert.NotEqual(version, scenery.Version);
        Assert.Contains(scenery.Positions.Take(scenery.VertexCount), p => p.Y > 9);

        mat.Color = Color.FromHex("#00FF00");
        batcher.Build(world, new Vector3(0, 0, -10));
        Assert.Equal(3, batcher.StaticBuilds);
        Assert.Equal(0xFF00FF00u, scenery.Colors[0]);
    }

    [Fact]
    public void See_through_meshes_come_last_far_to_near_and_shadows_share_one_draw()
    {
        using var t = new TestHost();
        var glassA = new Material(new Color(1, 0, 0, 0.5f));
        var glassB = new Material(new Color(0, 0, 1, 0.5f));
        Box("near", new Vector3(0, 0, -5), glassA);
        Box("far", new Vector3(0, 0, 5), glassB);
        // Fully faded: nothing to draw.
        Box("gone", new Vector3(0, 0, 0), new Material(new Color(1, 1, 1, 0)));
        for (int i = 0; i < 3; i++) Box("caster" + i, new Vector3(i, 1, 0), new Material(Color.White)).CastShadow = true;
        t.Step();

        var (batcher, _) = Build(t, new Vector3(0, 0, -10));
        var order = batcher.Batches.ToList();
        var shadows = order.Single(b => b.Texture == batcher.ShadowTexture);
        Assert.Equal(3 * Mesh.Primitive(PrimitiveType.Plane).Vertices.Length, shadows.VertexCount);
        var blended = order.Where(b => b.Blended && b != shadows).ToList();
        // Both see-through boxes share a look: one batch, the far one's triangles first.
        var seeThrough = Assert.Single(blended);
        Assert.True(order.IndexOf(seeThrough) > order.IndexOf(shadows));
        int boxVerts = Mesh.Primitive(PrimitiveType.Box).Vertices.Length;
        Assert.Equal(2 * boxVerts, seeThrough.VertexCount);
        Assert.Equal(0x80FF0000u, seeThrough.Colors[0]);
        Assert.True(seeThrough.NeedsBlending);
    }

    [Fact]
    public void Lines_become_camera_facing_ribbons_in_the_two_sided_batch()
    {
        using var t = new TestHost();
        var go = new GameObject("net");
        var line = go.AddComponent<LineRenderer>();
        line.SetPoints(new[] { Vector3.Zero, new Vector3(1, 0, 0), new Vector3(1, 1, 0) });
        line.Width = 0.1f;
        line.Color = Color.FromHex("#FFFFFF");
        t.Step();

        var (batcher, _) = Build(t, new Vector3(0, 0, -10));
        var ribbon = Assert.Single(batcher.Batches);
        Assert.True(ribbon.DoubleSided);
        Assert.Equal(8, ribbon.VertexCount);
        Assert.Equal(12, ribbon.IndexCount);
        // The first segment runs along x and faces the camera on -z: its ribbon is 0.1 tall.
        Assert.Equal(0.1f, ribbon.Positions[1].Y - ribbon.Positions[0].Y, 3);
        Assert.Equal(1f, ribbon.Emission[0].W);
    }

    [Fact]
    public void The_opaque_scenery_comes_first_and_is_counted_so_it_can_be_handed_over_alone()
    {
        using var t = new TestHost();
        Box("player", Vector3.Zero, new Material(Color.White));
        Box("wall", new Vector3(0, 0, 5), new Material(Color.White), isStatic: true);
        Box("court", new Vector3(0, -1, 5), new Material(Color.FromHex("#3366FF")) { DoubleSided = true }, isStatic: true);
        Box("glass", new Vector3(1, 0, 5), new Material(new Color(1, 1, 1, 0.5f)), isStatic: true);
        Box("ball", new Vector3(1, 0, 0), new Material(Color.White) { DoubleSided = true });
        t.Step();

        var (batcher, _) = Build(t, new Vector3(0, 0, -10));
        int n = batcher.StaticBatchCount;
        Assert.Equal(2, n); // one batch for each side mode of the opaque scenery
        Assert.All(batcher.Batches.Take(n), b => Assert.True(b.IsStatic && !b.Blended));
        Assert.DoesNotContain(batcher.Batches.Skip(n), b => b.IsStatic && !b.Blended);
        // The see-through scenery is drawn with the see-through things, last.
        Assert.True(batcher.Batches[^1].Blended);

        // A scene without scenery hands nothing over first.
        using var t2 = new TestHost();
        Box("player", Vector3.Zero, new Material(Color.White));
        t2.Step();
        var (moving, _) = Build(t2, new Vector3(0, 0, -10));
        Assert.Equal(0, moving.StaticBatchCount);
        Assert.Single(moving.Batches);
    }

    /// <summary>A camera 10 units back on -z looking along +z, as the window of 540 x 960 shows it.</summary>
    private static RenderView View(Vector3? position = null)
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Transform.Position = position ?? new Vector3(0, 0, -10);
        return RenderView.Of(cam, 540, 960);
    }

    /// <summary>A moving box seen straight on from -Z: of its faces only the near one faces the view.</summary>
    [Theory]
    [InlineData(1f, false, false, 2)]
    [InlineData(-1f, false, false, 2)]  // mirrored: its winding turns round, the same face shows
    [InlineData(1f, true, false, 12)]   // two-sided: nothing is left out
    [InlineData(1f, false, true, 12)]   // scenery is merged for every view: nothing is left out
    public void Moving_faces_turned_away_from_the_view_are_left_out(float scaleX, bool doubleSided, bool isStatic, int triangles)
    {
        using var t = new TestHost();
        var box = Box("box", Vector3.Zero, new Material(Color.White) { DoubleSided = doubleSided }, isStatic);
        box.Transform.LocalScale = new Vector3(scaleX, 1, 1);
        t.Step();

        var batcher = new RenderBatcher();
        batcher.Build(RenderWorld.Of(t.Host), View());
        var b = Assert.Single(batcher.Batches);
        Assert.Equal(triangles, b.IndexCount / 3);
        if (triangles == 2)
            for (int i = 0; i < b.IndexCount; i++) Assert.Equal(-0.5f, b.Positions[b.Indices[i]].Z, 4);

        // Without a view (ordering only) every face is kept.
        batcher.Build(RenderWorld.Of(t.Host), new Vector3(0, 0, -10));
        Assert.Equal(12, Assert.Single(batcher.Batches).IndexCount / 3);
    }

    [Fact]
    public void A_round_mesh_keeps_about_the_half_that_faces_the_view_and_its_winding()
    {
        using var t = new TestHost();
        var ball = MeshRenderer.Create("ball", PrimitiveType.Sphere, new Material(Color.White));
        t.Step();
        var batcher = new RenderBatcher();
        var view = View(new Vector3(0, 0, -6));
        batcher.Build(RenderWorld.Of(t.Host), view);
        var b = Assert.Single(batcher.Batches);
        var mesh = ball.Mesh!.LevelFor(view.PixelSize(ball.WorldBounds));
        int all = mesh.SubMeshes.Sum(x => x.Length) / 3;
        Assert.InRange(b.IndexCount / 3, all * 0.4, all * 0.5);
        // Every triangle kept faces the eye as the GL will see it: written (a, c, b), its normal points away from the eye.
        var eye = new Vector3(0, 0, -6);
        for (int i = 0; i < b.IndexCount; i += 3)
        {
            var (p, q, r) = (b.Positions[b.Indices[i]], b.Positions[b.Indices[i + 1]], b.Positions[b.Indices[i + 2]]);
            float facing = Vector3.Dot(Vector3.Cross(q - p, r - p), eye - p);
            Assert.True(batcher.ReverseWinding ? facing < 0 : facing > 0);
        }
    }

    [Fact]
    public void A_view_leaves_out_moving_meshes_wholly_outside_it_and_keeps_the_rest()
    {
        using var t = new TestHost();
        var mat = new Material(Color.White);
        Box("ahead", Vector3.Zero, mat);
        // Its centre is outside the left edge, its right side inside: it shows, so it stays.
        Box("edge", new Vector3(-3.35f, 0, 0), mat);
        Box("behind", new Vector3(0, 0, -20), mat);
        Box("aside", new Vector3(40, 0, 0), mat);
        Box("aside, on a wall", new Vector3(40, 0, 0), mat, isStatic: true);
        var glass = Box("aside, see-through", new Vector3(-40, 0, 0), new Material(new Color(1, 1, 1, 0.5f)));
        t.Step();

        var batcher = new RenderBatcher();
        var world = RenderWorld.Of(t.Host);
        var view = View();
        Assert.True(view.Sees(world.MeshRenderers.Single(r => r.GameObject.Name == "edge").WorldBounds));
        batcher.Build(world, view);
        int boxVerts = Mesh.Primitive(PrimitiveType.Box).Vertices.Length;
        Assert.Equal(3, batcher.CulledCount);
        Assert.Equal(2 * boxVerts, batcher.Batches.Single(b => !b.IsStatic && !b.Blended).VertexCount);
        // Scenery is merged once for every camera: it is never left out.
        Assert.Equal(boxVerts, batcher.Batches.Single(b => b.IsStatic).VertexCount);
        Assert.DoesNotContain(batcher.Batches, b => b.Blended);

        // Without a view everything is drawn.
        batcher.Build(world, new Vector3(0, 0, -10));
        Assert.Equal(0, batcher.CulledCount);
        Assert.Equal(4 * boxVerts, batcher.Batches.Single(b => !b.IsStatic && !b.Blended).VertexCount);
        Assert.Contains(batcher.Batches, b => b.Blended && b.VertexCount == boxVerts);
        Assert.NotNull(glass);
    }

    [Theory]
    // A sphere 1 across, 831 pixels across one unit in front of the camera (60 degrees over 960 pixels).
    [InlineData(5, 0)]
    [InlineData(20, 1)]
    [InlineData(40, 2)]
    [InlineData(120, 3)]
    public void A_round_mesh_is_drawn_with_the_level_its_size_on_screen_needs(float distance, int level)
    {
        using var t = new TestHost();
        var ball = MeshRenderer.Create("ball", PrimitiveType.Sphere, new Material(Color.White));
        ball.Transform.Position = new Vector3(0, 0, distance - 10);
        t.Step();

        var batcher = new RenderBatcher();
        var view = View();
        batcher.Build(RenderWorld.Of(t.Host), view);
        var full = Mesh.Primitive(PrimitiveType.Sphere);
        var expected = level == 0 ? full : full.Levels[level - 1].Mesh;
        var drawn = Assert.Single(batcher.Batches);
        // Every vertex of the level is merged (of its triangles, those facing the view).
        Assert.Equal(expected.Vertices.Length, drawn.VertexCount);
        Assert.Same(expected, full.LevelFor(view.PixelSize(ball.WorldBounds)));

        // The outline of the level drawn strays under about half a pixel from a true circle: a
        // ring of n facets across d pixels misses it by d/2 (1 - cos(pi / n)) at most.
        float pixels = view.PixelSize(ball.WorldBounds);
        int facets = expected.Vertices.Select(v => MathF.Round(MathF.Atan2(v.Z, v.X), 4)).Where(a => MathF.Abs(a) < MathF.PI - 1e-3f).Distinct().Count() + 1;
        float stray = pixels / 2f * (1f - MathF.Cos(MathF.PI / facets));
        if (level > 0) Assert.InRange(stray, 0f, 0.55f);
        Assert.True(expected.SubMeshes[0].Length <= full.SubMeshes[0].Length);
    }

    [Fact]
    public void Levels_keep_the_material_slots_and_go_from_fine_to_coarse()
    {
        var mesh = MeshShapes.Sphere();
        var two = new Mesh(mesh.Vertices, mesh.Normals, mesh.Uvs, new[] { mesh.SubMeshes[0], Array.Empty<int>() });
        Assert.Throws<ArgumentException>(() => mesh.SetLevels(new MeshLevel(10, two)));
        Assert.Throws<ArgumentException>(() => mesh.SetLevels(new MeshLevel(0, MeshShapes.Sphere(8, 5))));
        var mid = MeshShapes.Sphere(16, 10);
        var low = MeshShapes.Sphere(8, 5);
        mesh.SetLevels(new MeshLevel(10, low), new MeshLevel(50, mid));
        Assert.Same(mesh, mesh.LevelFor(60));
        Assert.Same(mid, mesh.LevelFor(30));
        Assert.Same(low, mesh.LevelFor(5));
        // Every round primitive has coarser levels with fewer triangles each.
        foreach (var type in new[] { PrimitiveType.Sphere, PrimitiveType.Cylinder, PrimitiveType.Capsule, PrimitiveType.Torus })
        {
            var p = Mesh.Primitive(type);
            Assert.NotEmpty(p.Levels);
            var counts = new[] { p }.Concat(p.Levels.Select(l => l.Mesh)).Select(m => m.SubMeshes[0].Length).ToArray();
            Assert.Equal(counts.OrderByDescending(c => c), counts);
            Assert.Equal(counts.Length, counts.Distinct().Count());
            Assert.Same(p.Levels[0].Mesh, Mesh.SmallPrimitive(type));
        }
        Assert.Empty(Mesh.Primitive(PrimitiveType.Box).Levels);
    }

    [Theory]
    [InlineData(0, 0, 540, 960, 255, true)]
    [InlineData(-10, -10, 600, 1000, 255, true)]
    [InlineData(0, 0, 540, 900, 255, false)]
    [InlineData(0, 0, 540, 960, 200, false)]
    public void A_window_filling_opaque_background_hides_what_is_drawn_before_it(float x, float y, float w, float h, byte alpha, bool covers)
    {
        var list = new UiDrawList();
        list.Rect(new RectF(10, 10, 50, 50), Color.White);
        list.Rect(new RectF(x, y, w, h), Color.FromBytes(20, 20, 20, alpha));
        list.Text(new RectF(0, 0, 100, 20), "hi", 12, Color.White);
        Assert.Equal(covers ? 1 : -1, list.LastOpaqueCover(540, 960));

        // Inside a clip nothing counts as covering the window.
        var clipped = new UiDrawList();
        clipped.PushClip(new RectF(0, 0, 100, 100));
        clipped.Rect(new RectF(0, 0, 540, 960), Color.White);
        clipped.PopClip();
        Assert.Equal(-1, clipped.LastOpaqueCover(540, 960));
    }
}
