/*
 * Covers the thrown ball from formula to sound. BallArcTests checks the launch arithmetic alone,
 * with no scene. PerfectShotTests throws real balls through the court's physics, either directly
 * or from a player's shooting clip, and waits on triggers, score and the inAir flag.
 * BallSoundTests drops loose balls on board, rim and floor and compares the recorded sounds.
 * Host.RunUntil steps the game until a condition holds or its time limit passes, so a missed
 * basket fails the test instead of hanging it.
 */
using System.Numerics;
using Hoopclash.Engine;

namespace Hoopclash.Tests.MatchAvatar;

public sealed class BallArcTests
{
    [Fact]
    public void AtDistanceFiveTheLaunchAngleDropsToSixtySevenDegrees()
    {
        // Ball 5 m from the hoop's foot at the hoop's height: s = 5, θ = 70 − 0.6 × 5.
        var arc = BallArc.Compute(new Vector3(0, 3.05f, 0), new Vector3(0, 3.05f, 5), 70, 0, -9.81f);
        // Both points lie at 3.05 m, so the 5 m between them is purely horizontal.
        Assert.Equal(5f, arc.distance, 4);
        Assert.Equal(67f, arc.thetaDegrees, 4);
        Assert.True(arc.IsValid);
        // The vertical speed is tan θ times the horizontal one, and the flight time twice the return time.
        Assert.Equal(MathF.Tan(67 * MathF.PI / 180) * arc.horizontalSpeed, arc.verticalSpeed, 3);
        Assert.Equal(2 * MathF.Abs(2 * arc.verticalSpeed / -9.81f), arc.eta, 3);
    }

    /// <summary>
    /// The factor is 1 plus half the accuracy value: 0.2 gives 1.1 and -0.2 gives 0.9.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.2f, 1.1f)]
    [InlineData(-0.2f, 0.9f)]
    public void AccuracyScalesTheAimPointAboutTheOrigin(float z, float factor)
    {
        var ball = new Vector3(1, 2, -1);
        var hoop = new Vector3(0, 3.05f, 5.425f);
        var aim = BallArc.AimPoint(ball, hoop, z);
        // The aim point lies at the ball's height, not the hoop's, and the height is scaled too:
        // at 1.1, a height of 2 becomes 2.2 and a depth of 5.425 becomes about 5.97.
        Assert.Equal(new Vector3(hoop.X, ball.Y, hoop.Z) * factor, aim);
    }

    /// <summary>
    /// Even in a straight line without gravity, 46 degrees climbs only about 41 m over 40 m, short
    /// of the 60 m target, so no launch speed can reach it.
    /// </summary>
    [Fact]
    public void AnAimPointOutOfReachHasNoArc()
    {
        // 40 m away θ is 46°: the ball would have to rise faster than the arc allows.
        var arc = BallArc.Compute(new Vector3(0, 0, -35), new Vector3(0, 60, 5), 70, 0, -9.81f);
        Assert.False(arc.IsValid);
    }
}

public sealed class PerfectShotTests : MatchSceneHost
{
    /// <summary>
    /// Yields names and indexes, which Line turns into scene objects inside the test. A new line on
    /// the court is picked up through the array lengths.
    /// </summary>
    public static IEnumerable<object[]> Lines()
    {
        for (int i = 0; i < CourtDefinition.BlueLines.Length; i++) yield return new object[] { "blue", i };
        for (int i = 0; i < CourtDefinition.RedLines.Length; i++) yield return new object[] { "red", i };
        yield return new object[] { "attacker", 0 };
    }

    /// <summary>
    /// Any kind other than blue or red gives the attacker's spot and ignores the index.
    /// </summary>
    private ShootLine Line(string kind, int i) => kind switch
    {
        "blue" => Scene.shootLineBlue[i],
        "red" => Scene.shootLineRed[i],
        _ => Scene.posAttacker,
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void APerfectShotDropsThroughTheScoringTriggerFromEveryLine(string kind, int index)
    {
        AddGameManager();
        var line = Line(kind, index);
        var ball = PlayerTemplate.CreateBall(null);
        // Triggers and VelocityAtTrigger run in parallel, so the index of the score trigger also
        // finds the ball's velocity at that moment.
        var recorder = ball.AddComponent<TriggerRecorder>();
        var behaviour = ball.GetComponent<BallBehaviour>()!;
        Step();
        // Released where the shooting clip lets it go: above the head, in front of the body.
        var stand = line.playerTransform!;
        ball.Transform.Position = stand.TransformPoint(new Vector3(0.14f, 2.55f, 0.32f));
        behaviour.Shoot(0);
        // Shot directly on the ball, with no clip to wait for, so it is in the air at once.
        Assert.True(behaviour.inAir.Value);

        Assert.True(Host.RunUntil(() => recorder.Triggers.Contains(CourtDefinition.TagScore), 4f, Frame),
            $"no basket from {kind} {index}; contacts: {string.Join(",", recorder.Contacts)}");
        // It came down through the ring, not up from below.
        Assert.True(recorder.VelocityAtTrigger[recorder.Triggers.IndexOf(CourtDefinition.TagScore)].Y < 0);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void AShootingRaceShotFromTheHandScoresThreeOffline(int line)
    {
        var gm = AddGameManager();
        var avatar = Templates.Instantiate(PlayerTemplate.PlayerName, Vector3.Zero, Quaternion.Identity);
        var player = avatar.GetComponent<HCPlayer>()!;
        Step();
        player.OnArrival(null);
        // Player and ball get their team after OnArrival and before registration, so that the
        // basket counts for blue whatever arrival set.
        player.team = Team.blue;
        player.ball!.team = Team.blue;
        gm.RegisterPlayer(player, Owner.Local, Team.blue);
        player.SetShootLine(Scene.shootLineBlue[line]);
        Step();

        // This only starts the shooting clip; the ball leaves the hand partway through it, hence
        // the wait for inAir.
        player.Shoot(0);
        Assert.True(Host.RunUntil(() => player.ball.inAir.Value, 2f, Frame), "the hand never let the ball go");
        // The ball in the hand is a separate object, hidden while the real one flies and shown
        // again when the flight is over.
        Assert.False(player.animatedBall!.ActiveSelf);
        Assert.True(Host.RunUntil(() => player.score == 3, 4f, Frame), "no basket");
        // The flight runs out, and the player is back at a line with the ball in hand.
        Assert.True(Host.RunUntil(() => !player.ball.inAir.Value, 6f, Frame));
        Assert.True(player.animatedBall.ActiveSelf);
        Assert.False(player.ball.sphereCollider!.Enabled);
    }

    [Fact]
    public void AShotFarTooLongDoesNotScore()
    {
        AddGameManager();
        var ball = PlayerTemplate.CreateBall(null);
        var recorder = ball.AddComponent<TriggerRecorder>();
        Step();
        ball.Transform.Position = Scene.posAttacker.playerTransform!.TransformPoint(new Vector3(0.14f, 2.55f, 0.32f));
        // Three times the 0.2 that already lengthens the aim in the arc tests.
        ball.GetComponent<BallBehaviour>()!.Shoot(0.6f);
        // Proving that no basket falls takes the whole 3 s; there is no condition to stop on
        // early.
        RunSeconds(3f);
        Assert.DoesNotContain(CourtDefinition.TagScore, recorder.Triggers);
    }

    [Fact]
    public void TheFlightEndsAfterItsPredictedTimeAndTakesTheBallOutOfPlay()
    {
        var gm = AddGameManager();
        var avatar = Templates.Instantiate(PlayerTemplate.PlayerName, Vector3.Zero, Quaternion.Identity);
        var player = avatar.GetComponent<HCPlayer>()!;
        Step();
        player.OnArrival(null);            // offline: this client's own player
        var ball = player.ball!;
        Step();
        // Puts the ball in play by hand, because no shooting clip runs to release it.
        ball.Set(true);
        ball.Transform.Position = player.Transform.TransformPoint(new Vector3(0.14f, 2.55f, 0.32f));
        ball.Shoot(0.5f);
        // Read after Shoot, which works out the flight time for this throw.
        float eta = ball.eta;
        Assert.True(eta > 0.5f);
        RunSeconds(eta * 0.5f);
        Assert.True(ball.inAir.Value);
        // The second half plus 0.1 s carries the ball just past its predicted end.
        RunSeconds(eta * 0.5f + 0.1f);
        Assert.False(ball.inAir.Value);
        Assert.False(ball.sphereCollider!.Enabled);
        // RegisterPlayer was not called here, so OnArrival alone has made this the local player.
        Assert.Same(player, gm.GetPlayer(Owner.Local));
    }
}

public sealed class BallSoundTests : MatchSceneHost
{
    private readonly RecordingAudioBackend audio = new();

    /// <summary>
    /// The backend is swapped before the AudioPlayer exists, so even the first impact is recorded.
    /// </summary>
    public BallSoundTests()
    {
        Host.GetSystem<AudioSystem>()!.Backend = audio;
        AudioPlayer.Create(null, 4, false);
        Step();
    }

    /// <summary>
    /// Creates a ball without a player and sets its speed before any frame runs, so it moves freely
    /// from the given point.
    /// </summary>
    private (GameObject ball, TriggerRecorder rec) DropBall(Vector3 at, Vector3 velocity)
    {
        var ball = PlayerTemplate.CreateBall(null);
        var rec = ball.AddComponent<TriggerRecorder>();
        ball.Transform.Position = at;
        ball.GetComponent<Rigidbody>()!.Velocity = velocity;
        return (ball, rec);
    }

    [Fact]
    public void TheBackboardPlaysHitBoard()
    {
        var face = Scene.board.Transform.Position - new Vector3(0, 0, 0.5f);
        // From half a metre in front at 6 m/s, the ball reaches the board in under 0.1 s, before
        // it can touch anything else; the test reads the first sound played.
        var (_, rec) = DropBall(face + new Vector3(0.4f, 0.2f, 0), new Vector3(0, 0, 6));
        Assert.True(Host.RunUntil(() => rec.Contacts.Contains(CourtDefinition.TagBoard), 1f, Frame));
        Assert.Equal(SoundBank.HitBoard, audio.Played[0]);
    }

    [Fact]
    public void TheRimPlaysHitRing()
    {
        // Straight down onto the front of the tube.
        var front = CourtDefinition.HoopPosition - new Vector3(0, 0, CourtDefinition.RimRadius);
        // A fall of 0.6 m from rest takes about 0.35 s, well inside the 1 s limit.
        var (_, rec) = DropBall(front + new Vector3(0, 0.6f, 0), Vector3.Zero);
        Assert.True(Host.RunUntil(() => rec.Contacts.Contains(CourtDefinition.TagRing), 1f, Frame));
        Assert.Equal(SoundBank.HitRing, audio.Played[0]);
    }

    [Fact]
    public void FloorBouncesAlternateStartingWithBall22()
    {
        var (_, rec) = DropBall(new Vector3(0, 2.5f, -2), Vector3.Zero);
        Assert.True(Host.RunUntil(() => rec.Contacts.Count >= 2, 4f, Frame));
        // A loose ball starts with ball_22, whereas the local player's dribble starts with
        // ball_11.
        Assert.Equal(new[] { "ball_22", "ball_11" }, audio.Played.Take(2));
    }
}
