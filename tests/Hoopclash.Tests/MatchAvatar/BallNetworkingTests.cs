/*
 * Tests how a ball's state is sent by its owner and redrawn on the other client. The tests pass
 * hand-made snapshots with chosen timestamps to Receive and then call Interpolate with a render
 * time, so no connection or waiting is involved. The buffer holds the newest snapshot at index 0,
 * and Interpolate looks for the pair around the render time. Error lines are collected through a
 * log sink, because a gap in the sequence shows up there.
 */
using System.Numerics;
using Hoopclash.Engine;

namespace Hoopclash.Tests.MatchAvatar;

public sealed class BallNetworkingTests : MatchSceneHost
{
    private readonly List<string> errors = new();
    /// <summary>
    /// Kept in a field so that Dispose removes the same delegate that was added.
    /// </summary>
    private readonly Action<LogLevel, string> sink;

    public BallNetworkingTests() : base(buildScene: false)
    {
        sink = (level, line) => { if (level == LogLevel.Error) errors.Add(line); };
        Log.AddSink(sink);
    }

    /// <summary>
    /// Log is shared beyond this test, so the sink must come off or later errors would still land
    /// in this list.
    /// </summary>
    public override void Dispose()
    {
        Log.RemoveSink(sink);
        base.Dispose();
    }

    /// <summary>The other client's avatar and its ball, followed through the stream.</summary>
    private BallNetworking RemoteBall()
    {
        var avatar = Templates.Instantiate(PlayerTemplate.PlayerName, Vector3.Zero, Quaternion.Identity);
        var player = avatar.GetComponent<HCPlayer>()!;
        // The owner is set before Initialize and the first Step, which makes this ball a follower
        // of the stream.
        player.owner = Owner.Remote;
        var net = player.ball!.GameObject.AddComponent<BallNetworking>();
        net.Initialize(avatar);
        Step();
        return net;
    }

    private static BallSnapshot Snap(int seq, Vector3 p, bool active = true) => new() { sequence = seq, position = p, isActive = active };

    [Theory]
    [InlineData(4f, 2f)]   // 4 apart: drawn halfway
    [InlineData(6f, 6f)]   // 6 apart: a teleport, drawn at the newer one
    public void TheBallIsDrawnBetweenTheSnapshotsAroundTheRenderTime(float apart, float expectedX)
    {
        var net = RemoteBall();
        net.Receive(Snap(1, Vector3.Zero), 10.0);
        net.Receive(Snap(2, new Vector3(apart, 0, 0)), 10.1);
        // 10.05 is halfway between the two timestamps: 4 apart gives 2. At 6 apart the ball jumps
        // straight to 6, so the teleport limit lies between those distances.
        net.Interpolate(10.05);
        Assert.Equal(expectedX, net.Transform.Position.X, 3);
        Assert.True(net.ball!.sphereCollider!.Enabled);   // in play while a snapshot says so
    }

    [Fact]
    public void OneSnapshotDoesNotMoveTheBall()
    {
        var net = RemoteBall();
        var before = net.Transform.Position;
        net.Receive(Snap(1, new Vector3(3, 1, 2)), 10.0);
        // Tried on both sides of the snapshot's time, since a single snapshot gives no pair to
        // draw between.
        net.Interpolate(9.9);
        net.Interpolate(10.05);
        Assert.Equal(before, net.Transform.Position);
    }

    [Fact]
    public void AllSnapshotsOlderThanTheRenderTimeLeaveTheBallWhereItWasLastDrawn()
    {
        var net = RemoteBall();
        net.Receive(Snap(1, Vector3.Zero), 10.0);
        net.Receive(Snap(2, new Vector3(2, 0, 0)), 10.1);
        net.Interpolate(10.08);
        var drawn = net.Transform.Position;
        // At 10.08 the ball was drawn at 1.6, which is 0.8 of the way to 2. With no newer snapshot
        // it stays there: it neither runs on nor snaps to 2.
        net.Interpolate(11.0);
        Assert.Equal(drawn, net.Transform.Position);
    }

    [Fact]
    public void AGapIsLoggedAndBridgedAndALateSnapshotIsDroppedQuietly()
    {
        var net = RemoteBall();
        net.Receive(Snap(1, Vector3.Zero), 10.0);
        net.Receive(Snap(2, Vector3.One), 10.1);
        // Number 3 is missing, so the gap is logged, but 4 is still stored and becomes the newest.
        net.Receive(Snap(4, new Vector3(2, 2, 2)), 10.2);
        Assert.Contains("We lost a package with sequence number 3", errors);
        Assert.Equal(3, net.snapshotCount);
        net.Receive(Snap(3, new Vector3(9, 9, 9)), 10.15);
        // Late states are normal on a lossy link: dropped without an error line each.
        Assert.DoesNotContain("Received packet older than last packet.", errors);
        // The late 3 changes neither the count nor the entry at index 0.
        Assert.Equal(3, net.snapshotCount);
        Assert.Equal(4, net.bufferedBallSnaps[0].sequence);
        Assert.Equal(10.2, net.bufferedBallSnaps[0].timestamp);
    }

    [Fact]
    public void TheBufferKeepsTheNewestSixty()
    {
        var net = RemoteBall();
        for (int i = 1; i <= 75; i++) net.Receive(Snap(i, new Vector3(i, 0, 0)), i * 0.05);
        Assert.Equal(BallNetworking.BufferSize, net.snapshotCount);
        Assert.Equal(75, net.bufferedBallSnaps[0].sequence);
        // Of 75 snapshots the oldest 15 fall out, which leaves 16 at the far end of the buffer.
        Assert.Equal(16, net.bufferedBallSnaps[59].sequence);
    }

    [Fact]
    public void TheInHandBallShowsExactlyWhileNeitherSnapshotIsInPlay()
    {
        var net = RemoteBall();
        var hand = new GameObject("hand");
        net.animatedBall = hand;
        net.Receive(Snap(1, Vector3.Zero, false), 10.0);
        net.Receive(Snap(2, Vector3.One, false), 10.1);
        net.Interpolate(10.05);
        Assert.True(hand.ActiveSelf);
        Assert.False(net.ball!.sphereCollider!.Enabled);
        net.Receive(Snap(3, Vector3.One * 1.5f, true), 10.2);
        // This time falls between snapshot 2, not in play, and snapshot 3, in play: one of the
        // pair is enough to hide the ball in the hand and enable the collider.
        net.Interpolate(10.15);
        Assert.False(hand.ActiveSelf);
        Assert.True(net.ball.sphereCollider.Enabled);
    }

    [Fact]
    public void TheCopyThatOnlyFollowsLosesItsBodyAndTheOwnerCapturesCountingUp()
    {
        var net = RemoteBall();
        // A follower is placed by its snapshots, so it has no physics body to compete with them;
        // the owner's ball keeps its body.
        Assert.Null(net.ball!.physics);

        var mine = Templates.Instantiate(PlayerTemplate.PlayerName, Vector3.Zero, Quaternion.Identity).GetComponent<HCPlayer>()!;
        mine.owner = Owner.Local;
        var own = mine.ball!.GameObject.AddComponent<BallNetworking>();
        own.Initialize(mine.GameObject);
        Step();
        Assert.NotNull(own.ball!.physics);
        own.Transform.Position = new Vector3(1, 2, 3);
        // Capture raises the sequence number on each call, starting at 1, even when the ball has
        // not moved; receivers use that number to spot gaps and late arrivals.
        var a = own.Capture();
        var b = own.Capture();
        Assert.Equal(1, a.sequence);
        Assert.Equal(2, b.sequence);
        Assert.Equal(new Vector3(1, 2, 3), b.position);
    }
}
