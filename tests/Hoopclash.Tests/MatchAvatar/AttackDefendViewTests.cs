/*
 * Builds attack/defend avatars on a full court and checks what their role changes on screen. The
 * constructor prepares the room's mode, then Avatar creates a player and takes it through arrival,
 * role and shooting line. From there the tests switch roles, compare arm poses and idle clips, or
 * project points of both bodies through the local player's camera.
 */
using System.Numerics;
using Hoopclash.Engine;

namespace Hoopclash.Tests.MatchAvatar;

/// <summary>Attack/defend as a player sees it: roles change the stance, and either role's camera frames the play.</summary>
public sealed class AttackDefendViewTests : MatchSceneHost
{
    private readonly GameObject matchMaker;

    /// <summary>
    /// The tests here assign no animator controller themselves, so the attack/defend mode is in
    /// place before the first avatar is made.
    /// </summary>
    public AttackDefendViewTests()
    {
        AddGameManager();
        matchMaker = new GameObject("MatchMaker");
        matchMaker.AddComponent<MatchMaker>().roomProperties = new RoomProperties { mode = (int)GameMode.AttackDefend, rule = 12 };
    }

    /// <summary>
    /// Owner and team are set before OnArrival, the role and line after it, and the closing Step
    /// lets the avatar take them up. Attackers are blue and defenders red.
    /// </summary>
    private HCPlayer Avatar(Owner owner, bool attacker)
    {
        var p = Templates.Instantiate(PlayerTemplate.PlayerName, Vector3.Zero, Quaternion.Identity).GetComponent<HCPlayer>()!;
        p.owner = owner;
        p.team = attacker ? Team.blue : Team.red;
        p.OnArrival(null);
        p.SwitchTurn(attacker);
        p.SetShootLine(attacker ? Scene.posAttacker : Scene.posDefender);
        Step();
        return p;
    }

    [Fact]
    public void TheDefenderGuardsInTheIdleStateAndTakesTheDribbleBackWithTheBall()
    {
        var p = Avatar(Owner.Remote, attacker: true);
        var hand = p.Model!.FindDeep(PlayerBody.UpperArmL)!;
        RunSeconds(0.3f);
        // Sampled after 0.3 s of dribbling, as the reference pose for both later comparisons.
        var dribbleArm = hand.LocalRotation;

        p.SwitchTurn(false);
        RunSeconds(0.3f);
        Assert.True(p.IsIdle);
        Assert.False(p.animator!.GetBool(PlayerAnimations.BoolIsAttacker));
        Assert.False(p.animatedBall!.ActiveSelf);
        // The guard holds the arms out wide, well away from the dribbling pose.
        Assert.True(Quaternion.Dot(dribbleArm, hand.LocalRotation) is < 0.95f and > -0.95f);

        // Lanes and the defence's actions start from the guard exactly as from the dribble.
        p.RPC_SRight();
        // The extra 0.1 s lets the strafe finish before the lane is read; the middle is lane 0 and
        // one step right is 1.
        RunSeconds(p.strafeDuration + 0.1f);
        Assert.Equal(1, p.currentLane);
        p.RPC_Block();
        Step(2);
        Assert.True(p.animator.IsInState(PlayerAnimations.StateBlock));
        RunSeconds(1.2f);
        Assert.True(p.IsIdle);

        p.SwitchTurn(true);
        Step();
        Assert.True(p.animator.GetBool(PlayerAnimations.BoolIsAttacker));
        Assert.True(p.animatedBall.ActiveSelf);
        RunSeconds(0.3f);
        // A quaternion and its negative describe the same rotation, so either sign counts. Beyond
        // 0.99 the arm is within about 16 degrees of the dribble pose, while the guard, inside
        // 0.95, was more than 36 degrees away.
        Assert.True(Quaternion.Dot(dribbleArm, hand.LocalRotation) is > 0.99f or < -0.99f);
    }

    [Fact]
    public void OnlyTheAttackerDribbles()
    {
        var attacker = Avatar(Owner.Remote, attacker: true);
        var defender = Avatar(Owner.Remote, attacker: false);
        // Counts floor-hit events in the idle clip of the avatar's own controller. Both avatars
        // exist at once, so a clip shared between the roles would fail one of the two checks.
        int bounces(HCPlayer p) => p.animator!.Controller!.FindState(PlayerAnimations.StateIdle)!.Clip.Events
            .Count(e => e.FunctionName == PlayerAnimations.EventHitCycle);
        Assert.Equal(1, bounces(attacker));
        Assert.Equal(0, bounces(defender));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EitherRolesCameraFramesBothPlayersInEveryLaneAndTheHoop(bool localAttacks)
    {
        var local = Avatar(Owner.Local, attacker: localAttacks);
        var other = Avatar(Owner.Remote, attacker: !localAttacks);
        var camera = local.cameraFollow!.GetComponent<Camera>()!;
        // A fixed portrait size makes the projection independent of any window; AssertOnScreen
        // uses the same 540 by 960 bounds.
        camera.ScreenSizeOverride = new Vector2(540, 960);
        Assert.True(Vector3.Dot(camera.Transform.Forward, Scene.hoop.Position - camera.Transform.Position) > 0);

        void AssertOnScreen(Vector3 world, string what)
        {
            var s = camera.WorldToScreenPoint(world);
            // Depth is checked as well, because a point behind the camera can still project to
            // coordinates inside the screen.
            Assert.True(s.Z > 0 && s.X is >= 0 and <= 540 && s.Y is >= 0 and <= 960, $"{what} at {s} is off screen");
        }
        AssertOnScreen(Scene.hoop.Position + new Vector3(0, 0.9f, 0), "the top of the board");
        foreach (var lane in new[] { -1, 0, 1 })
            foreach (var p in new[] { local, other })
            {
                // The offset runs along the world X axis, turned into the avatar's local frame, so
                // lane -1 is the same side of the court for both players whichever way they face.
                // Placing the model directly skips the strafe.
                p.Model!.LocalPosition = p.Transform.InverseTransformDirection(Vector3.UnitX) * lane * p.strafeLength;
                // Head and feet are shifted 0.3 m to opposite sides, which tests two diagonal
                // corners of the body and not just its centre line.
                var side = p.Transform.TransformDirection(Vector3.UnitX) * 0.3f;
                AssertOnScreen(p.Model.Position + new Vector3(0, 1.95f, 0) + side, $"head of {p.owner} in lane {lane}");
                AssertOnScreen(p.Model.Position - side, $"feet of {p.owner} in lane {lane}");
            }
    }
}
