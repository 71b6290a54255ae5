using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// Shows a ball that another client simulates: the simulating side captures a snapshot on every
/// serialization tick; this side buffers them and draws the ball 0.2 s behind server time,
/// between the two snapshots around that instant.
/// </summary>
public sealed class BallNetworking : Component
{
    public const int BufferSize = 60;
    private readonly LogThrottle lostSnapshots = new();
    public const double DefaultInterpolationDelay = 0.2;
    /// <summary>Snapshots this far apart mean the ball was put back in a hand: jump, don't glide.</summary>
    public const float TeleportDistance = 5f;

    public BallSnapshot capturedBallSnap;
    public BallSnapshot receivedBallSnap;
    public BallSnapshot[] bufferedBallSnaps = new BallSnapshot[BufferSize];
    public BallBehaviour? ball;
    public int sequence;
    public int snapshotCount;
    public double interpolationDelay = DefaultInterpolationDelay;
    public GameObject? animatedBall;
    /// <summary>The networked object whose view streams the snapshots (an avatar, or the room ball).</summary>
    public GameObject? streamingView;

    /// <summary>Whether this client owns the streaming view (it writes; the other client reads).</summary>
    public bool IsMine
    {
        get
        {
            if (streamingView == null) return true;
            var player = streamingView.GetComponent<HCPlayer>();
            return player != null ? player.IsMine : MatchRelay.IsMasterClient;
        }
    }

    /// <summary>Binds to the view of <paramref name="view"/>; a copy that only follows the stream loses its physics body.</summary>
    public void Initialize(GameObject view)
    {
        streamingView = view;
        ball = GetComponent<BallBehaviour>();
        bufferedBallSnaps = new BallSnapshot[BufferSize];
        snapshotCount = 0;
        var netView = view.GetComponent<NetworkView>();
        netView?.Observe(OnSerialize);
        if (!IsMine && ball?.physics != null)
        {
            Component.Destroy(ball.physics);
            ball.physics = null;
        }
    }

    /// <summary>The relay's serialization tick: one snapshot written by the owner, read by everyone else.</summary>
    public void OnSerialize(StateStream stream)
    {
        if (stream.IsWriting) stream.SendNext(Capture());
        else if (stream.HasMore) Receive(stream.ReceiveNext<BallSnapshot>(), stream.Info.SentServerTime);
    }

    /// <summary>Writing side of a serialization tick: the captured snapshot to send.</summary>
    public BallSnapshot Capture()
    {
        capturedBallSnap.position = Transform.Position;
        capturedBallSnap.isActive = ball?.visualChild?.GameObject.ActiveSelf ?? false;
        capturedBallSnap.sequence += 1;
        return capturedBallSnap;
    }

    /// <summary>Reading side of a serialization tick, with the sender's server time at sending.</summary>
    public void Receive(BallSnapshot snapshot, double sentServerTime)
    {
        receivedBallSnap = snapshot;
        // A lossy link loses many: the line is kept to one a second.
        if (sequence + 1 < snapshot.sequence) lostSnapshots.Write(LogLevel.Error, "We lost a package with sequence number " + (sequence + 1));
        if (sequence < snapshot.sequence)
        {
            snapshot.timestamp = sentServerTime;
            sequence = snapshot.sequence;
            snapshot.lag = MatchRelay.ServerTime - snapshot.timestamp;
            Array.Copy(bufferedBallSnaps, 0, bufferedBallSnaps, 1, BufferSize - 1);
            bufferedBallSnaps[0] = snapshot;
            snapshotCount = Math.Min(snapshotCount + 1, BufferSize);
        }
        else
        {
            // Out-of-order states are normal on a lossy link: dropped quietly.
            Log.Debug("Received packet older than last packet.");
        }
    }

    protected override void LateUpdate()
    {
        if (IsMine || snapshotCount < 1) return;
        Interpolate(MatchRelay.ServerTime - interpolationDelay);
    }

    /// <summary>Draws the ball at render time <paramref name="r"/> from the buffer.</summary>
    public void Interpolate(double r)
    {
        if (snapshotCount < 1 || bufferedBallSnaps[0].timestamp <= r) return;
        int i = 0;
        while (true)
        {
            if (i + 1 >= snapshotCount) return;
            if (bufferedBallSnaps[i + 1].timestamp <= r || i + 1 == snapshotCount - 1) break;
            i++;
        }
        var from = bufferedBallSnaps[i + 1];
        var to = bufferedBallSnaps[i];
        float t;
        if (System.Numerics.Vector3.Distance(from.position, to.position) >= TeleportDistance) t = 1f;
        else if (to.timestamp - from.timestamp > 0.0001) t = (float)((r - from.timestamp) / (to.timestamp - from.timestamp));
        else t = 0f;
        Transform.Position = System.Numerics.Vector3.Lerp(from.position, to.position, MathUtil.Clamp01(t));
        ball?.Set(from.isActive || to.isActive);
        animatedBall?.SetActive(!from.isActive && !to.isActive);
    }
}
