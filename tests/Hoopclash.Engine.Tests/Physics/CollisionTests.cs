/*
 * Checks the contacts and motion of balls against boxes, rings and a moving body. A test builds a
 * GameHost, places colliders through PhysicsScene, runs simulated time and then reads positions,
 * velocities and the contacts a ContactRecorder has gathered. Expected numbers follow from the
 * geometry: boxes are given by centre and full size, and the assertions work with a ball radius of
 * 0.12 unless a test builds its own sphere. Where only the bounce or push matters, gravity is set
 * to zero once the host exists.
 */
using System.Numerics;

namespace Hoopclash.Engine.Tests.Physics;

public class CollisionTests
{
    [Fact]
    public void FallingSphereOnTaggedBoxReportsOneCollisionWithTheTagOnBothSides()
    {
        using var host = new GameHost();
        // Centre -0.5 and height 1 put the top face at y = 0, which is where the contact point is
        // expected.
        var floor = PhysicsScene.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), "Floor", bounciness: 0f);
        var floorRec = floor.GameObject.AddComponent<ContactRecorder>();
        var (ball, body, rec) = PhysicsScene.Ball(new Vector3(0, 2, 0), Vector3.Zero, bounciness: 0f);

        host.Run(3f);

        var hit = Assert.Single(rec.Enters);
        Assert.Equal("Floor", hit.Tag);
        Assert.Same(floor, hit.Collider);
        Assert.True(hit.Normal.Y > 0.99f, $"normal {hit.Normal}");
        Assert.True(hit.RelativeVelocity.Y < -5f, $"impact {hit.RelativeVelocity}");
        Assert.InRange(hit.Point.Y, -0.01f, 0.01f);
        var other = Assert.Single(floorRec.Enters);
        Assert.Equal("Untagged", other.Tag);
        Assert.Same(ball, other.GameObject);
        // Resting, not sinking, and no exit while it rests.
        Assert.InRange(ball.Transform.Position.Y, 0.11f, 0.125f);
        Assert.True(body.Velocity.Length() < 0.2f);
        Assert.Empty(rec.Exits);
    }

    [Fact]
    public void BouncingBallReportsAnEnterPerBounceAndAnExitBetween()
    {
        using var host = new GameHost();
        PhysicsScene.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), "Floor");
        var (_, _, rec) = PhysicsScene.Ball(new Vector3(0, 2, 0), Vector3.Zero, bounciness: 0.8f);
        host.Run(3f);
        Assert.True(rec.Enters.Count >= 2, $"{rec.Enters.Count} bounces");
        // The last enter may still lack its exit when the run stops, hence one fewer.
        Assert.True(rec.Exits.Count >= rec.Enters.Count - 1);
    }

    [Fact]
    public void CallbacksReachTheRigidbodyObjectWhenTheColliderIsOnAChild()
    {
        using var host = new GameHost();
        PhysicsScene.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), "Floor", bounciness: 0f);
        var root = new GameObject("BallRoot");
        root.Transform.Position = new Vector3(0, 1, 0);
        root.AddComponent<Rigidbody>();
        var rootRec = root.AddComponent<ContactRecorder>();
        var child = new GameObject("Visual", root.Transform);
        // With radius 0.1 the body is expected to settle at about y = 0.1; the contact has to
        // reach the recorders on both root and child.
        child.AddComponent<SphereCollider>().Radius = 0.1f;
        var childRec = child.AddComponent<ContactRecorder>();
        host.Run(1.5f);
        Assert.Equal("Floor", Assert.Single(rootRec.Enters).Tag);
        Assert.Equal("Floor", Assert.Single(childRec.Enters).Tag);
        Assert.InRange(root.Transform.Position.Y, 0.09f, 0.105f);
    }

    [Fact]
    public void IgnoredLayersPassThroughAndReportNothing()
    {
        using var host = new GameHost();
        var floor = PhysicsScene.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), "Floor");
        floor.GameObject.Layer = 8;
        // The trigger lies across the ball's path on the same layer as the floor, so the test
        // covers trigger contacts too.
        var trigger = PhysicsScene.Box("Zone", new Vector3(0, 1, 0), new Vector3(1, 0.2f, 1), "Score");
        trigger.IsTrigger = true;
        trigger.GameObject.Layer = 8;
        var (ball, _, rec) = PhysicsScene.Ball(new Vector3(0, 2, 0), Vector3.Zero);
        ball.Layer = 9;
        Engine.Physics.IgnoreLayerCollision(8, 9);
        // Read back with the layers swapped: the pair has no order.
        Assert.True(Engine.Physics.GetIgnoreLayerCollision(9, 8));

        host.Run(1.5f);

        // The floor's underside is at y = -1, so below that the ball has gone right through.
        Assert.True(ball.Transform.Position.Y < -1f);
        Assert.Empty(rec.Enters);
        Assert.Empty(rec.TriggerEnters);
    }

    [Theory]
    [InlineData(0.5f, 10f)]
    [InlineData(0.8f, 10f)]
    [InlineData(0.8f, 20f)]
    public void BallThrownAtBoardBouncesBackWithRestitutionScaledSpeed(float bounciness, float speed)
    {
        using var host = new GameHost();
        Engine.Physics.Gravity = Vector3.Zero;
        PhysicsScene.Box("Board", new Vector3(0, 3, 2), new Vector3(1.8f, 1.05f, 0.05f), "Board", bounciness);
        var (_, body, rec) = PhysicsScene.Ball(new Vector3(0, 3, 0), new Vector3(0, 0, speed), bounciness: bounciness);

        host.Run(0.5f);

        Assert.Equal("Board", Assert.Single(rec.Enters).Tag);
        // For 0.8 and 20 the ball should return at -16, within 1; the sign shows that it turned
        // round.
        Assert.Equal(-bounciness * speed, body.Velocity.Z, 0.05f * speed);
        Assert.True(body.Transform.Position.Z < 1.9f);
    }

    [Theory]
    [InlineData(0f, 0f)]    // square on
    [InlineData(0.3f, 0f)]  // off centre
    [InlineData(0f, 0.5f)]  // steep angle
    public void FastBallNeverTunnelsThroughAThinBoard(float offsetX, float slope)
    {
        using var host = new GameHost();
        Engine.Physics.Gravity = Vector3.Zero;
        PhysicsScene.Box("Board", new Vector3(0, 3, 2), new Vector3(1.8f, 1.05f, 0.05f), "Board");
        var dir = Vector3.Normalize(new Vector3(0, slope, 1));
        // Aims at the board's centre: with slope 0.5 the ball starts at y = 2.25 and climbs 0.75
        // over the 1.5 to z = 2, arriving at y = 3. Square on at speed 25, it would cross the 0.05
        // board in 0.002 s.
        var (ball, body, rec) = PhysicsScene.Ball(new Vector3(offsetX, 3 - slope * 1.5f, 0.5f), dir * 25f);

        host.Run(0.3f);

        Assert.True(ball.Transform.Position.Z < 2f, $"ball at {ball.Transform.Position}");
        Assert.True(body.Velocity.Z < 0);
        Assert.Single(rec.Enters);
    }

    [Fact]
    public void BallDroppedOnTheRimTubeBouncesOff()
    {
        using var host = new GameHost();
        var rim = PhysicsScene.Ring(new Vector3(0, 3.05f, 0));
        // Straight above the front of the tube: it cannot fall through the ring's inside.
        var (ball, body, rec) = PhysicsScene.Ball(new Vector3(0, 4f, 0.225f), Vector3.Zero);
        bool hitTube = host.RunUntil(() => rec.Enters.Count > 0, 2f);
        Assert.True(hitTube);
        Assert.Equal("Ring", rec.Enters[0].Tag);
        Assert.Same(rim, rec.Enters[0].Collider);
        // Contact alone is not the bounce; a little more time lets the upward velocity and the
        // rise show.
        host.Run(1f / 30f);
        Assert.True(body.Velocity.Y > 0, $"bounced up: {body.Velocity}");
        Assert.True(ball.Transform.Position.Y > 3.05f + 0.1f);
    }

    [Theory]
    [InlineData(4f, 0f)]
    [InlineData(25f, 0f)]
    [InlineData(25f, 0.05f)]
    public void BallDroppedThroughTheRingCentrePasses(float downSpeed, float offset)
    {
        using var host = new GameHost();
        PhysicsScene.Ring(new Vector3(0, 3.05f, 0));
        // At offset 0.05 the ball reaches 0.17 from the axis, inside the 0.225 at which the other
        // ring tests aim at the tube.
        var (ball, _, rec) = PhysicsScene.Ball(new Vector3(offset, 3.6f, 0), new Vector3(0, -downSpeed, 0));
        host.Run(0.5f);
        Assert.Empty(rec.Enters);
        Assert.True(ball.Transform.Position.Y < 2.5f);
    }

    [Fact]
    public void FastBallStraightDownOntoTheTubeDoesNotTunnel()
    {
        using var host = new GameHost();
        PhysicsScene.Ring(new Vector3(0, 3.05f, 0));
        var (ball, body, rec) = PhysicsScene.Ball(new Vector3(0.225f, 4f, 0), new Vector3(0, -25f, 0));
        // Unhindered, four steps at speed 25 would carry the ball at least 1.67 down, to about y =
        // 2.33, well under the ring at 3.05.
        host.Run(1f / 60f * 4);
        Assert.Equal("Ring", Assert.Single(rec.Enters).Tag);
        Assert.True(body.Velocity.Y > 0);
        Assert.True(ball.Transform.Position.Y > 3.05f);
    }

    [Fact]
    public void SameInputsGiveTheSameFlight()
    {
        // Builds a new host for each flight, so the two runs start alike, and the results are
        // compared exactly, without tolerance.
        Vector3 Flight()
        {
            using var host = new GameHost();
            PhysicsScene.Box("Board", new Vector3(0, 3, 2), new Vector3(1.8f, 1.05f, 0.05f), "Board");
            PhysicsScene.Ring(new Vector3(0, 3.05f, 1.7f));
            PhysicsScene.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), "Floor");
            var (ball, _, _) = PhysicsScene.Ball(new Vector3(0.05f, 2f, -3f), new Vector3(0, 6.5f, 5.2f));
            host.Run(3f);
            return ball.Transform.Position;
        }
        Assert.Equal(Flight(), Flight());
    }

    [Fact]
    public void KinematicBodyPushesADynamicBall()
    {
        using var host = new GameHost();
        Engine.Physics.Gravity = Vector3.Zero;
        var paddle = PhysicsScene.Box("Paddle", new Vector3(0, 1, 0), new Vector3(1, 1, 0.2f), "Block");
        var kb = paddle.GameObject.AddComponent<Rigidbody>();
        kb.IsKinematic = true;
        var (ball, _, rec) = PhysicsScene.Ball(new Vector3(0, 1, 0.6f), Vector3.Zero, bounciness: 0f);
        for (int i = 0; i < 30; i++)
        {
            // The target is taken from the present position, so the loop relies on each step
            // carrying out the last move. Thirty moves of 0.05 go 1.5 in all; the starting gap is
            // 0.6 - 0.1 - 0.12 = 0.38, so the paddle meets the ball at about the eighth.
            kb.MovePosition(paddle.Transform.Position + new Vector3(0, 0, 0.05f));
            host.Step(1f / 60f);
        }
        Assert.Equal("Block", Assert.Single(rec.Enters).Tag);
        // Half the paddle's depth plus the ball's radius, less 0.01 of allowed overlap.
        Assert.True(ball.Transform.Position.Z >= paddle.Transform.Position.Z + 0.1f + 0.12f - 0.01f);
    }
}
