/*
 * Runs spring-bone chains and nets in a headless GameHost for a few simulated seconds, then reads
 * back point positions, velocities and bone transforms. Each test creates its host first, then the
 * objects, and only then lets time run. Several step rates are used with the same tolerances, so
 * the simulation has to settle to the same shape whatever the frame rate.
 */
using System.Numerics;

namespace Hoopclash.Engine.Tests.SpringBones;

public class SpringBoneTests
{
    /// <summary>
    /// The count includes the root, so 5 bones of 0.1 make 4 segments and put the tip 0.4 along x
    /// at height 2. Each bone hangs from the one before it, which is why the same local offset adds
    /// up.
    /// </summary>
    private static SpringBoneChain HorizontalChain(int bones, float segment)
    {
        var root = new GameObject("Hair");
        root.Transform.Position = new Vector3(0, 2, 0);
        var parent = root.Transform;
        for (int i = 1; i < bones; i++)
        {
            var b = new GameObject($"Hair_{i}", parent);
            b.Transform.LocalPosition = new Vector3(segment, 0, 0);
            parent = b.Transform;
        }
        var chain = root.AddComponent<SpringBoneChain>();
        chain.Stiffness = 0;
        chain.Damping = 3;
        chain.AddRootBone(root.Transform);
        return chain;
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(240)]
    public void AChainHangsUnderGravityAndSettles(int fps)
    {
        using var host = new GameHost();
        var chain = HorizontalChain(5, 0.1f);
        host.Run(6f, 1f / fps);

        int tip = chain.PointCount - 1;
        var tipPos = chain.GetPosition(tip);
        // Four segments of 0.1 hanging straight down put the tip under the root at 2 - 0.4 = 1.6.
        Assert.Equal(0f, tipPos.X, 0.02f);
        Assert.Equal(2f - 0.4f, tipPos.Y, 0.02f);
        Assert.True(chain.GetVelocity(tip).Length() < 0.05f, $"tip velocity {chain.GetVelocity(tip)}");
        // Starts at 1 because the root has no parent to measure a segment from.
        for (int i = 1; i < chain.PointCount; i++)
            Assert.Equal(0.1f, (chain.GetPosition(i) - chain.GetPosition(chain.GetParent(i))).Length(), 0.001f);
        // The bones follow the points.
        Assert.True((chain.GetBone(tip).Position - tipPos).Length() < 0.01f);
    }

    [Fact]
    public void StiffnessHoldsTheRestShapeAgainstGravity()
    {
        using var host = new GameHost();
        var chain = HorizontalChain(3, 0.1f);
        chain.Stiffness = 2000;
        host.Run(2f);
        // A free chain would hang 0.2 below the root; a stiff one sags only a little.
        Assert.True(chain.GetPosition(2).Y > 2f - 0.08f, $"tip at {chain.GetPosition(2)}");
        // Lying level the tip would be at x = 0.2, hanging free at 0, so 0.15 shows it is still
        // held out sideways.
        Assert.True(chain.GetPosition(2).X > 0.15f);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(240)]
    public void BallPushesTheNetPointsOut(int fps)
    {
        using var host = new GameHost();
        var rim = new GameObject("Rim");
        rim.Transform.Position = new Vector3(0, 3.05f, 0);
        var net = SpringBoneNet.Create(rim.Transform, chains: 12, pointsPerChain: 5);
        Assert.Equal(60, net.PointCount);
        Assert.NotEmpty(net.Links);
        host.Run(1f, 1f / fps);
        // Taken after a second without a collider, so that any later shift comes from the ball and
        // not from the net settling.
        var rest = net.GetPosition(net.GetChainPoint(0, 2));

        var ball = new GameObject("Ball");
        var collider = ball.AddComponent<SpringBoneCollider>();
        collider.Radius = 0.2f;
        // With radius 0.2 and its centre 0.2 under the rim, the ball just reaches rim height and
        // fills the upper net.
        ball.Transform.Position = new Vector3(0, 3.05f - 0.2f, 0);
        net.AddCollider(collider);
        Assert.True(net.HasCollider(collider));
        host.Run(0.5f, 1f / fps);

        for (int i = 0; i < net.PointCount; i++)
        {
            // Points without a parent are left out: only those hanging from another point must be
            // clear of the ball.
            if (net.GetParent(i) < 0) continue;
            var p = net.GetPosition(i);
            Assert.False(float.IsNaN(p.X));
            Assert.True((p - ball.Transform.Position).Length() >= 0.2f - 1e-3f, $"point {i} inside the ball");
        }
        Assert.True((net.GetPosition(net.GetChainPoint(0, 2)) - rest).Length() > 0.01f, "the net moved");

        net.RemoveCollider(collider);
        host.Run(4f, 1f / fps);
        Assert.True((net.GetPosition(net.GetChainPoint(0, 2)) - rest).Length() < 0.02f, "the net settles back");
    }
}
