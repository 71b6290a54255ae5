using System.Numerics;
using Hoopclash.Engine;
using Xunit.Abstractions;

namespace Hoopclash.Tests.MatchAvatar;

/// <summary>
/// The match scene as the renderer's batcher sees it mid-play: two dressed avatars on their
/// lines, the hoop with its net, a ball in flight. Draw calls are bounded by what the scene is
/// made of (its distinct looks, one shadow pass, its see-through meshes), not by how many
/// objects it holds, and nothing visible is left out.
/// </summary>
public sealed class MatchDrawCallTests : MatchSceneHost
{
    private readonly ITestOutputHelper output;

    public MatchDrawCallTests(ITestOutputHelper output) { this.output = output; }

    private (HCPlayer blue, HCPlayer red) PlaceAvatars()
    {
        var flow = MatchFlowBuilder.Build(Scene);
        flow.hud.gameplay.SetActive(true);
        HCPlayer Avatar(Team team, Owner owner, ShootLine line)
        {
            var p = Templates.Instantiate(PlayerTemplate.PlayerName, Vector3.Zero, Quaternion.Identity).GetComponent<HCPlayer>()!;
            p.team = team;
            p.owner = owner;
            flow.gameManager.RegisterPlayer(p, owner, team);
            p.SetShootLine(line);
            return p;
        }
        return (Avatar(Team.blue, Owner.Local, Scene.shootLineBlue[0]), Avatar(Team.red, Owner.Remote, Scene.shootLineRed[0]));
    }

    /// <summary>
    /// Whether any of a box can show: false only when all eight corners lie beyond the same side
    /// of the camera's clip volume.
    /// </summary>
    private static bool InView(Bounds b, Matrix4x4 viewProjection)
    {
        int outside = 0b111111;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
            var c = Vector4.Transform(new Vector4(corner, 1), viewProjection);
            int flags = (c.X < -c.W ? 1 : 0) | (c.X > c.W ? 2 : 0) | (c.Y < -c.W ? 4 : 0) | (c.Y > c.W ? 8 : 0) | (c.Z < -c.W ? 16 : 0) | (c.Z > c.W ? 32 : 0);
            outside &= flags;
        }
        return outside == 0;
    }

    /// <summary>
    /// What the camera can show: its distinct looks, see-through sub-meshes, and the fewest opaque
    /// triangles it can be drawn with (each in-view mesh at its coarsest level; scenery always).
    /// </summary>
    private static (int looks, int seeThrough, int opaqueTriangles, int lineSegments, int hidden) Content(RenderWorld world, Matrix4x4 viewProjection)
    {
        var looks = new HashSet<(Texture?, bool, bool)>();
        int seeThrough = 0, triangles = 0, segments = 0, hidden = 0;
        foreach (var r in world.MeshRenderers)
        {
            if (!r.Visible || r.Mesh == null) continue;
            if (!r.Static && !InView(r.WorldBounds, viewProjection)) { hidden++; continue; }
            bool transparent = r.Materials.Any(m => m.IsTransparent);
            if (transparent) { seeThrough += r.Mesh.SubMeshCount; continue; }
            for (int s = 0; s < r.Mesh.SubMeshCount; s++)
            {
                if (r.Mesh.SubMeshes[s].Length == 0) continue;
                var m = r.MaterialFor(s);
                looks.Add((m.Texture, m.DoubleSided, r.Static));
                triangles += r.Static ? r.Mesh.SubMeshes[s].Length / 3
                    : r.Mesh.Levels.Select(l => l.Mesh.SubMeshes[s].Length / 3).Append(r.Mesh.SubMeshes[s].Length / 3).Min();
            }
        }
        foreach (var l in world.LineRenderers) if (l.Visible) segments += l.SegmentCount;
        if (segments > 0) looks.Add((null, true, false));
        return (looks.Count, seeThrough, triangles, segments, hidden);
    }

    [Fact]
    public void A_running_match_draws_one_batch_per_look_and_merges_its_scenery_once()
    {
        var (blue, _) = PlaceAvatars();
        var ball = blue.ball!;
        var world = RenderWorld.Of(Host);
        var batcher = new RenderBatcher { ReverseWinding = true };
        int renderers = 0, maxCalls = 0, builds = 0, hiddenFrames = 0, shownTriangles = 0;
        for (int frame = 0; frame < 240; frame++)
        {
            if (!ball.inAir.Value)
            {
                ball.Set(true);
                ball.Transform.Position = blue.Transform.Position + new Vector3(0, 2.1f, 0);
                ball.Shoot(0);
            }
            Step();
            var camera = Camera.Main!;
            // The window the game opens in; the renderer builds its view the same way.
            var view = RenderView.Of(camera, 540, 960);
            batcher.Build(world, view);
            var (looks, seeThrough, opaqueTriangles, segments, hidden) = Content(world, view.ViewProjection);
            // Each look once, plus the shadow pass and the see-through meshes (drawn back to front).
            Assert.InRange(batcher.DrawCalls, 1, looks + 1 + seeThrough);
            // Every opaque triangle the camera can show, at least at its coarsest level, and two per
            // net segment are in the batches (shadows come on top).
            Assert.True(batcher.TriangleCount >= opaqueTriangles + 2 * segments,
                $"frame {frame}: {batcher.TriangleCount} triangles batched, the scene shows {opaqueTriangles} + {segments} line segments");
            // Only what the camera cannot show is left out.
            Assert.True(batcher.CulledCount <= hidden, $"frame {frame}: {batcher.CulledCount} meshes left out, {hidden} outside the view");
            if (hidden > 0) hiddenFrames++;
            shownTriangles = Math.Max(shownTriangles, opaqueTriangles);
            renderers = Math.Max(renderers, world.MeshRenderers.Count);
            maxCalls = Math.Max(maxCalls, batcher.DrawCalls);
            if (frame == 0) builds = batcher.StaticBuilds;
        }
        output.WriteLine($"{renderers} mesh renderers, at most {maxCalls} draw calls, {batcher.TriangleCount} triangles, {hiddenFrames} frames with meshes outside the view");
        Assert.True(renderers > 40, "the scene should hold the court, the hoop and two jointed avatars");
        // The local avatar stands in front of the camera: its body is among what is drawn.
        Assert.True(shownTriangles > 1500, $"at most {shownTriangles} opaque triangles in view");
        // The court, stands and hoop do not move during play: merged once, never again.
        Assert.Equal(builds, batcher.StaticBuilds);
        Assert.Contains(batcher.Batches, b => b.IsStatic);
        Assert.Contains(batcher.Batches, b => b.Blended && b.Texture == batcher.ShadowTexture);
        // Only the floor is lit per pixel (its highlight runs across one wide face); everything else lit is lit at
        // its corners, a fraction of the cost per pixel.
        var floor = world.MeshRenderers.Single(r => r.GameObject.Name == "Court").Material.Texture;
        Assert.Single(batcher.Batches, b => b.HasPixelLit);
        Assert.All(batcher.Batches.Where(b => b.HasPixelLit), b => Assert.Same(floor, b.Texture));
    }

    [Fact]
    public void The_apron_strips_cover_the_floor_around_the_court_once_and_never_the_court()
    {
        var strips = MatchSceneBuilder.ApronStrips();
        float cx0 = -CourtDefinition.CourtWidth / 2, cx1 = CourtDefinition.CourtWidth / 2;
        float cz1 = CourtDefinition.BaselineZ, cz0 = cz1 - CourtDefinition.CourtDepth;
        // Sample the apron on a grid: each point off the court lies in exactly one strip, each point on it in none.
        for (float x = -19.75f; x < 20f; x += 0.5f)
            for (float z = -17.75f; z < 22f; z += 0.5f)
            {
                int inStrips = strips.Count(s => x > s.x0 && x < s.x1 && z > s.z0 && z < s.z1);
                bool onCourt = x > cx0 && x < cx1 && z > cz0 && z < cz1;
                Assert.True(inStrips == (onCourt ? 0 : 1), $"({x}, {z}): in {inStrips} strips, on the court {onCourt}");
            }
    }
}
