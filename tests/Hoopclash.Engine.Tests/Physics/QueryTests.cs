/*
 * Checks the physics queries, raycasts and sphere overlaps, against shapes at known distances.
 * Each test opens its own GameHost, places colliders and queries them at once without stepping the
 * host, so a collider must be visible to queries as soon as it is added and moved. Expected values
 * follow from the shapes' sizes and positions.
 */
using System.Numerics;

namespace Hoopclash.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// The first three shapes keep their default size, which reaches 0.5 toward the ray: 5 - 0.5 =
    /// 4.5. The ring's near side lies at 5.05 - 0.2 - 0.05 = 4.8.
    /// </summary>
    [Theory]
    [InlineData("box", 4.5f)]
    [InlineData("sphere", 4.5f)]
    [InlineData("capsule", 4.5f)]
    [InlineData("ring", 4.8f)]
    public void RaycastHitsTheNearestSurface(string shape, float expected)
    {
        using var host = new GameHost();
        var go = new GameObject("Target") { Tag = "Target" };
        go.Transform.Position = new Vector3(0, 0, 5);
        switch (shape)
        {
            case "box": go.AddComponent<BoxCollider>(); break;
            case "sphere": go.AddComponent<SphereCollider>(); break;
            case "capsule": var c = go.AddComponent<CapsuleCollider>(); c.Direction = CapsuleDirection.X; break;
            default:
                // A rim seen side-on: the ray meets the near side of the tube.
                var r = go.AddComponent<RingCollider>(); r.Radius = 0.2f; r.TubeRadius = 0.05f; go.Transform.Position = new Vector3(0, 0, 5.05f); break;
        }
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f));
        Assert.Equal(expected, hit.Distance, 0.01f);
        Assert.Equal("Target", hit.GameObject.Tag);
        // The ray travels along +Z, so the normal of the face it meets must point back along -Z.
        Assert.True(hit.Normal.Z < -0.9f, $"normal {hit.Normal}");
    }

    [Fact]
    public void RaycastRespectsDistanceMasksAndTriggers()
    {
        using var host = new GameHost();
        // Along the ray the zone starts at 1.4, the near box at 2.5 and the far box at 5.5. Each
        // query below removes one candidate and expects the next nearest.
        var near = PhysicsScene.Box("Near", new Vector3(0, 0, 3), Vector3.One);
        near.GameObject.Layer = 8;
        var far = PhysicsScene.Box("Far", new Vector3(0, 0, 6), Vector3.One);
        var zone = PhysicsScene.Box("Zone", new Vector3(0, 0, 1.5f), new Vector3(1, 1, 0.2f));
        zone.IsTrigger = true;

        Assert.False(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 1f));
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 10f, Engine.Physics.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Same(near, hit.Collider);
        // The mask clears bit 8, the near box's layer, so the ray passes through it.
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, out hit, ~(1 << 8), QueryTriggerInteraction.Ignore));
        Assert.Same(far, hit.Collider);
        // With no mask or trigger argument the query reports triggers too, so the zone wins.
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 10f));
        Assert.Same(zone, hit.Collider);
    }

    [Fact]
    public void OverlapSphereFindsShapesWithinReach()
    {
        using var host = new GameHost();
        var a = PhysicsScene.Box("A", new Vector3(1, 0, 0), Vector3.One);     // surface 0.5 away
        PhysicsScene.Box("B", new Vector3(3, 0, 0), Vector3.One);             // surface 2.5 away
        var ring = PhysicsScene.Ring(new Vector3(0, 0.55f, 0), 0.3f, 0.02f);  // tube 0.6 away
        // The ring's circle is sqrt(0.55² + 0.3²) ≈ 0.627 from the origin, and less the 0.02 tube
        // about 0.607, so it is inside the 0.7 reach.
        var found = Engine.Physics.OverlapSphere(Vector3.Zero, 0.7f);
        Assert.Equal(2, found.Length);
        Assert.Contains(a, found);
        Assert.Contains(ring, found);
        var buffer = new Collider[1];
        // Two colliders match but the buffer holds one, so the result is the number stored, not
        // the number found.
        Assert.Equal(1, Engine.Physics.OverlapSphereNonAlloc(Vector3.Zero, 0.7f, buffer));
        Assert.False(Engine.Physics.CheckSphere(new Vector3(0, -5, 0), 0.5f));
    }
}
