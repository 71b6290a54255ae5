/*
 * Checks when trigger callbacks fire: on entering and leaving a zone, when a collider is switched
 * off and on, between colliders without a Rigidbody, and for a kinematic sensor against several
 * shapes. Each test builds a scene on its own GameHost, advances it with Run or Step, and then
 * counts what the ContactRecorders collected. Callbacks arrive while the host advances, so the
 * asserts must come after it.
 */
using System.Numerics;

namespace Hoopclash.Engine.Tests.Physics;

public class TriggerTests
{
    [Fact]
    public void SphereThroughATriggerReportsOneEnterAndOneExitOnBothObjects()
    {
        using var host = new GameHost();
        var score = PhysicsScene.Box("Score", new Vector3(0, 3, 0), new Vector3(0.3f, 0.05f, 0.3f), "Score");
        score.IsTrigger = true;
        var zoneRec = score.GameObject.AddComponent<ContactRecorder>();
        // The zone spans y 2.975 to 3.025 and the ball's radius is 0.12, so they overlap while the
        // ball's centre is between about 3.145 and 2.855. At 3 units a second or more it is far
        // below the zone when the run ends.
        var (ball, body, rec) = PhysicsScene.Ball(new Vector3(0, 4, 0), new Vector3(0, -3, 0));

        host.Run(1.2f);

        Assert.Same(score, Assert.Single(rec.TriggerEnters));
        Assert.Equal("Score", rec.TriggerEnters[0].GameObject.Tag);
        Assert.Single(rec.TriggerExits);
        Assert.Same(ball.GetComponent<SphereCollider>(), Assert.Single(zoneRec.TriggerEnters));
        Assert.Single(zoneRec.TriggerExits);
        Assert.Empty(rec.Enters); // triggers never push
        // Gravity has added to the starting speed of 3, and the zone has not slowed the ball.
        Assert.True(body.Velocity.Y < -3f);
    }

    [Fact]
    public void DisabledColliderLeavesSilentlyAndEntersAgainWhenEnabled()
    {
        using var host = new GameHost();
        var zone = PhysicsScene.Box("Score", new Vector3(0, 0, 0), new Vector3(2, 2, 2), "Score");
        zone.IsTrigger = true;
        // Without gravity or speed the ball stays inside the zone, so any change in the lists
        // comes from toggling its collider.
        var (ball, _, rec) = PhysicsScene.Ball(Vector3.Zero, Vector3.Zero, gravity: false);
        host.Run(0.1f);
        Assert.Single(rec.TriggerEnters);
        var sc = ball.GetComponent<SphereCollider>()!;
        sc.Enabled = false;
        host.Run(0.1f);
        // Disabling ends the overlap without an exit callback, so code that pairs enters with
        // exits can't rely on one here.
        Assert.Empty(rec.TriggerExits);
        sc.Enabled = true;
        host.Run(0.1f);
        // The overlap was forgotten while disabled, so enabling in place counts as a new enter.
        Assert.Equal(2, rec.TriggerEnters.Count);
    }

    [Fact]
    public void StaticCollidersDoNotTriggerEachOther()
    {
        using var host = new GameHost();
        var zone = PhysicsScene.Box("Zone", Vector3.Zero, new Vector3(2, 2, 2), "Score");
        zone.IsTrigger = true;
        var rec = zone.GameObject.AddComponent<ContactRecorder>();
        // The wall lies wholly inside the zone, but neither object has a Rigidbody, so the overlap
        // raises no callback.
        PhysicsScene.Box("Wall", Vector3.Zero, Vector3.One);
        host.Run(0.2f);
        Assert.Empty(rec.TriggerEnters);
    }

    [Theory]
    [InlineData("ring")]
    [InlineData("capsule")]
    [InlineData("box")]
    public void KinematicTriggerOverlapsEveryShape(string shape)
    {
        using var host = new GameHost();
        var probe = new GameObject("Probe");
        probe.Transform.Position = new Vector3(5, 0, 0);
        var kb = probe.AddComponent<Rigidbody>();
        kb.IsKinematic = true;
        var sensor = probe.AddComponent<SphereCollider>();
        sensor.Radius = 0.1f;
        sensor.IsTrigger = true;
        var rec = probe.AddComponent<ContactRecorder>();
        var target = new GameObject("Target");
        // The tilt makes the test cover rotated shapes. The ring stays unrotated so that the path
        // along X crosses its tube.
        if (shape != "ring") target.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        switch (shape)
        {
            case "ring": var r = target.AddComponent<RingCollider>(); r.Radius = 0.5f; r.TubeRadius = 0.02f; break;
            case "capsule": var c = target.AddComponent<CapsuleCollider>(); c.Radius = 0.1f; c.Height = 1f; break;
            default: target.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.2f); break;
        }
        // Sweep the probe across the origin in small steps: it must enter exactly once.
        for (int i = 0; i <= 100; i++)
        {
            kb.MovePosition(new Vector3(5 - i * 0.1f, 0, 0));
            host.Step(1f / 60f);
        }
        Assert.Equal(shape == "ring" ? 2 : 1, rec.TriggerEnters.Count); // a ring is crossed at both sides
        Assert.Equal(rec.TriggerEnters.Count, rec.TriggerExits.Count);
    }
}
