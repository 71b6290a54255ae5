/*
 * Sets up the pieces the physics tests share: builders that place a ball, a box or a ring, and a
 * recorder that appends each callback to a list for a test to count afterwards. A test opens a
 * GameHost first, calls the builders, steps the host if it needs callbacks, and then asserts. The
 * ball comes with a Rigidbody and a recorder; a test that wants callbacks from a box adds a
 * recorder to it.
 */
using System.Numerics;

namespace Hoopclash.Engine.Tests.Physics;

/// <summary>Records the physics callbacks an object receives.</summary>
public sealed class ContactRecorder : Component, ICollisionHandler, ITriggerHandler
{
    /// <summary>
    /// The lists are only appended to, so a count covers the recorder's whole life, not just the
    /// latest step.
    /// </summary>
    public List<Collision> Enters { get; } = new();
    public List<Collision> Exits { get; } = new();
    public List<Collider> TriggerEnters { get; } = new();
    public List<Collider> TriggerExits { get; } = new();

    public void OnCollisionEnter(Collision collision) => Enters.Add(collision);
    public void OnCollisionExit(Collision collision) => Exits.Add(collision);
    public void OnTriggerEnter(Collider other) => TriggerEnters.Add(other);
    public void OnTriggerExit(Collider other) => TriggerExits.Add(other);
}

/// <summary>Builders for small physics scenes on a headless host.</summary>
internal static class PhysicsScene
{
    public static (GameObject Go, Rigidbody Body, ContactRecorder Rec) Ball(Vector3 position, Vector3 velocity,
        float radius = 0.12f, float bounciness = 0.8f, bool gravity = true)
    {
        var go = new GameObject("Ball");
        go.Transform.Position = position;
        var rb = go.AddComponent<Rigidbody>();
        rb.Velocity = velocity;
        rb.UseGravity = gravity;
        var sc = go.AddComponent<SphereCollider>();
        sc.Radius = radius;
        sc.Material = new PhysicsMaterial("Ball", bounciness, 0.5f);
        return (go, rb, go.AddComponent<ContactRecorder>());
    }

    /// <summary>
    /// Adds no Rigidbody, so the box is static. Returning the collider lets a caller turn the box
    /// into a zone by setting IsTrigger.
    /// </summary>
    public static BoxCollider Box(string name, Vector3 position, Vector3 size, string tag = "Untagged", float bounciness = 0.8f)
    {
        var go = new GameObject(name) { Tag = tag };
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.Material = new PhysicsMaterial(name, bounciness, 0.5f);
        return box;
    }

    public static RingCollider Ring(Vector3 position, float radius = 0.225f, float tube = 0.01f)
    {
        var go = new GameObject("Rim") { Tag = "Ring" };
        go.Transform.Position = position;
        var ring = go.AddComponent<RingCollider>();
        ring.Radius = radius;
        ring.TubeRadius = tube;
        ring.Material = new PhysicsMaterial("Rim", 0.6f, 0.5f);
        return ring;
    }
}
