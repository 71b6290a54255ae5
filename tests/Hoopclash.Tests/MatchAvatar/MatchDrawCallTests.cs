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

    private static (int looks, int seeThrough, int opaqueTriangles, int lineSegments) Content(RenderWorld world)
    {
        var looks = new HashSet<(Texture?, bool, bool)>();
        int seeThrough = 0, triangles = 0, segments = 0;
        foreach (var r in world.MeshRenderers)
        {
            if (!r.Visible || r.Mesh == null) continue;
            bool transparent = r.Materials.Any(m => m.IsTransparent);
            if (transparent) { seeThrough += r.Mesh.SubMeshCount; continue; }
            for (int s = 0; s < r.Mesh.SubMeshCount; s++)
            {
                if (r.Mesh.SubMeshes[s].Length == 0) continue;
                var m = r.MaterialFor(s);
                looks.Add((m.Texture, m.DoubleSided, r.Static));
                triangles += r.Mesh.SubMeshes[s].Length / 3;
            }
        }
        foreach (var l in world.LineRenderers) if (l.Visible) segments += l.SegmentCount;
        if (segments > 0) looks.Add((null, true, false));
        return (looks.Count, seeThrough, triangles, segments);
    }

    [Fact]
    public void A_running_match_draws_one_batch_per_look_and_merges_its_scenery_once()
    {
        var (blue, _) = PlaceAvatars();
        var ball = blue.ball!;
        var world = RenderWorld.Of(Host);
        var batcher = new RenderBatcher { ReverseWinding = true };
        int renderers = 0, maxCalls = 0, builds = 0;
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
            batcher.Build(world, camera.Transform.Position);
            var (looks, seeThrough, opaqueTriangles, segments) = Content(world);
            // Each look once, plus the shadow pass and the see-through meshes (drawn back to front).
            Assert.InRange(batcher.DrawCalls, 1, looks + 1 + seeThrough);
            // Every opaque triangle and two per net segment are in the batches (shadows come on top).
            Assert.True(batcher.TriangleCount >= opaqueTriangles + 2 * segments,
                $"frame {frame}: {batcher.TriangleCount} triangles batched, the scene shows {opaqueTriangles} + {segments} line segments");
            renderers = Math.Max(renderers, world.MeshRenderers.Count);
            maxCalls = Math.Max(maxCalls, batcher.DrawCalls);
            if (frame == 0) builds = batcher.StaticBuilds;
        }
        output.WriteLine($"{renderers} mesh renderers, at most {maxCalls} draw calls, {batcher.TriangleCount} triangles");
        Assert.True(renderers > 40, "the scene should hold the court, the hoop and two jointed avatars");
        // The court, stands and hoop do not move during play: merged once, never again.
        Assert.Equal(builds, batcher.StaticBuilds);
        Assert.Contains(batcher.Batches, b => b.IsStatic);
        Assert.Contains(batcher.Batches, b => b.Blended && b.Texture == batcher.ShadowTexture);
    }
}
