/*
 * Checks the avatar's clips by playing them frame by frame and watching states, joints and events.
 * Avatar puts the wanted controller on a fresh player and records five kinds of animation event
 * with the time they fired. The tests then set a trigger, run past the end of the clip, and
 * compare the record and the final state; the last one reads the template without playing
 * anything.
 */
using System.Numerics;
using Hoopclash.Engine;

namespace Hoopclash.Tests.MatchAvatar;

public sealed class AvatarAnimationTests : MatchSceneHost
{
    /// <summary>
    /// No court is built, since the clips are judged on the avatar alone.
    /// </summary>
    public AvatarAnimationTests() : base(buildScene: false) { }

    /// <summary>
    /// The listeners are added after the controller is swapped and before the first Step, so the
    /// record starts with the chosen controller's first frame. The returned list keeps filling as
    /// the test steps.
    /// </summary>
    private (HCPlayer player, Animator animator, List<(string name, float at)> events) Avatar(AnimatorController controller)
    {
        var avatar = Templates.Instantiate(PlayerTemplate.PlayerName, Vector3.Zero, Quaternion.Identity);
        var player = avatar.GetComponent<HCPlayer>()!;
        var animator = player.animator!;
        animator.Controller = controller;
        var events = new List<(string, float)>();
        foreach (var name in new[] { PlayerAnimations.EventHitCycle, PlayerAnimations.EventOutOfHand, PlayerAnimations.EventBlockEnter,
                     PlayerAnimations.EventBlockExit, PlayerAnimations.EventStealTrigger })
            animator.AddEventListener(name, e => events.Add((e.FunctionName, Time.time)));
        Step();
        return (player, animator, events);
    }

    [Fact]
    public void TheDribbleHitsTheFloorOncePerCycleAtTheBallsLowestPoint()
    {
        var (player, animator, events) = Avatar(PlayerAnimations.ShootingRace);
        float lowest = float.MaxValue;
        // 126 frames at 60 a second. The bounces fall near 0.35, 1.05 and 1.75 s, and the fourth
        // would come at about 2.45 s, well clear of the end.
        for (int i = 0; i < 60 * 2.1f; i++)
        {
            Step();
            lowest = MathF.Min(lowest, player.animatedBall!.Transform.Position.Y);
        }
        Assert.True(animator.IsInState(PlayerAnimations.StateIdle));
        // 2.1 s of a 0.7 s loop hitting the floor at its middle: three bounces.
        Assert.Equal(3, events.Count(e => e.name == PlayerAnimations.EventHitCycle));
        // The ball's centre has to come close to the floor without sinking into it.
        Assert.InRange(lowest, 0.05f, 0.2f);
    }

    [Fact]
    public void OneShotReleasesTheBallOnceAboveTheHeadAndReturnsToIdle()
    {
        var (player, animator, events) = Avatar(PlayerAnimations.ShootingRace);
        var clip = PlayerAnimations.ShootingRace.FindState(PlayerAnimations.StateShoot)!.Clip;
        float started = Time.time;
        animator.SetTrigger(PlayerAnimations.TriggerShoot);
        float releaseHeight = 0;
        for (int i = 0; i < 60 * 2; i++)
        {
            Step();
            // Takes the height in the first frame after the release event; the zero check stops
            // later frames from overwriting it.
            if (events.Count(e => e.name == PlayerAnimations.EventOutOfHand) == 1 && releaseHeight == 0)
                releaseHeight = player.animatedBall!.Transform.Position.Y;
        }
        var release = Assert.Single(events, e => e.name == PlayerAnimations.EventOutOfHand);
        // The release belongs at a fixed fraction of the clip, with 0.05 s of tolerance either
        // way, which is three frames.
        Assert.InRange(release.at - started, clip.Length * PlayerAnimations.OutOfHandAt - 0.05f, clip.Length * PlayerAnimations.OutOfHandAt + 0.05f);
        Assert.True(releaseHeight > 2.2f, $"released at {releaseHeight} m");
        Assert.True(animator.IsInState(PlayerAnimations.StateIdle));
    }

    [Theory]
    [InlineData(PlayerAnimations.TriggerBlock, PlayerAnimations.StateBlock, new[] { PlayerAnimations.EventBlockEnter, PlayerAnimations.EventBlockExit })]
    [InlineData(PlayerAnimations.TriggerSteal, PlayerAnimations.StateSteal, new[] { PlayerAnimations.EventStealTrigger })]
    [InlineData(PlayerAnimations.TriggerFake, PlayerAnimations.StateFake, new string[0])]
    public void AttackDefendActionsPlayTheirStateAndFireTheirEventsInOrder(string trigger, string state, string[] expected)
    {
        var (_, animator, events) = Avatar(PlayerAnimations.AttackDefend);
        animator.SetTrigger(trigger);
        // The state is checked two frames after the trigger, early enough that the short action is
        // still playing.
        Step(2);
        Assert.True(animator.IsInState(state));
        RunSeconds(1.2f);
        // The avatar is idle again within the 1.2 s and may have dribbled, so floor hits are left
        // out. What remains must match in order and number; a fake fires nothing.
        Assert.Equal(expected, events.Where(e => e.name != PlayerAnimations.EventHitCycle).Select(e => e.name));
        Assert.True(animator.IsInState(PlayerAnimations.StateIdle));
    }

    [Fact]
    public void TheBodyMovesItsJointsNotJustItsRoot()
    {
        var (player, animator, _) = Avatar(PlayerAnimations.ShootingRace);
        var hand = player.Transform.FindDeep(PlayerBody.HandR)!;
        var knee = player.Transform.FindDeep(PlayerBody.LowerLegL)!;
        // Vector3 is a value type, so these copies keep the starting positions while the joints
        // move on.
        var handBefore = hand.Position; var kneeBefore = knee.Position;
        animator.SetTrigger(PlayerAnimations.TriggerShoot);
        // Stops partway through the shot, while the hand is raised; after the clip it would be
        // back in the idle pose.
        RunSeconds(0.62f);
        Assert.True(hand.Position.Y - handBefore.Y > 1f, "the shooting hand rises above the head");
        Assert.Equal(Vector3.Zero, player.Transform.Position);
        Assert.NotEqual(kneeBefore, knee.Position);
    }

    [Fact]
    public void TheBlockColliderIsTaggedBlockAndStartsOff()
    {
        // No Step is run, so this reads the collider exactly as the template leaves it.
        var avatar = Templates.Instantiate(PlayerTemplate.PlayerName, Vector3.Zero, Quaternion.Identity);
        var events = avatar.GetComponentInChildren<CharacterAnimationEvents>()!;
        Assert.False(events.boxColliderBlock!.Enabled);
        Assert.Equal("Block", events.boxColliderBlock.GameObject.Tag);
    }
}
