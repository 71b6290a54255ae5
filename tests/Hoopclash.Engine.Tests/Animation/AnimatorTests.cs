/*
 * Checks the animator on a small avatar of root, hips and arm, driven by a controller with three
 * states: a looping Idle, a one-shot Shoot and a looping Guard. BuildController and BuildAvatar
 * supply the fixture, and the tests advance it with host frames or directly with Evaluate. Fired
 * events land in the EventCounter's log, whose order and counts are the main evidence; other tests
 * read state names, parameters and bone transforms. Idle and Shoot both last one second, so
 * normalised time and seconds are the same number for them.
 */
using System.Numerics;

namespace Hoopclash.Engine.Tests.Animation;

/// <summary>Counts events by name: both through a named method and through the receiver interface.</summary>
public sealed class EventCounter : Component
{
    public int OutOfHandCalls;
    public List<string> Log { get; } = new();
    /// <summary>
    /// Runs inside the OutOfHand event itself, which lets a test change the animator while it is
    /// still firing events.
    /// </summary>
    public Action<string>? OnEvent;

    private void OutOfHand() { OutOfHandCalls++; Log.Add("OutOfHand"); OnEvent?.Invoke("OutOfHand"); }
    public void Step() => Log.Add("Step");
    public void Early() => Log.Add("Early");
    public void Late() => Log.Add("Late");
}

/// <summary>
/// Gets every event through one method, whatever its name, so it also hears those that EventCounter
/// handles by method name.
/// </summary>
public sealed class EventReceiver : Component, IAnimationEventReceiver
{
    public List<string> Names { get; } = new();
    public void OnAnimationEvent(AnimationEvent animationEvent) => Names.Add(animationEvent.FunctionName);
}

public class AnimatorTests
{
    private static AnimatorController BuildController()
    {
        // The arm swings out and back within one second, and Step fires at 0.5, 1.5, 2.5 and so on
        // as the clip loops.
        var idle = new AnimationClip("Idle", 1f, loop: true)
            .AddCurve("Arm_R", new RotationKey(0, Vector3.Zero), new RotationKey(0.5f, new Vector3(10, 0, 0)), new RotationKey(1, Vector3.Zero))
            .AddEvent(0.5f, "Step");
        var shoot = new AnimationClip("Shoot", 1f)
            .AddCurve("Arm_R", CurveInterpolation.Linear, new RotationKey(0, Vector3.Zero), new RotationKey(1, new Vector3(-120, 0, 0)))
            .AddPositionCurve("Hips", new PositionKey(0, new Vector3(0, 1, 0)), new PositionKey(1, new Vector3(0, 1.2f, 0)))
            .AddEvent(0.2f, "Early")
            .AddEvent(0.4f, "OutOfHand")
            .AddEvent(0.6f, "Late");
        var guard = new AnimationClip("Guard", 0.5f, loop: true);
        var c = new AnimatorController("Player");
        c.AddTrigger("Shoot");
        // Starts true, so Idle does not leave for Guard until a test clears it.
        c.AddBool("IsAttacker", true);
        var sIdle = c.AddState("Idle", idle);
        var sShoot = c.AddState("Shoot", shoot);
        var sGuard = c.AddState("Guard", guard);
        c.AddAnyStateTransition(sShoot).When("Shoot");
        // The shot plays to its end before Idle takes over, blending for 0.2; no parameter is
        // involved.
        sShoot.AddTransition(sIdle).WithExitTime(1f).WithDuration(0.2f);
        sIdle.AddTransition(sGuard).WhenBool("IsAttacker", false);
        sGuard.AddTransition(sIdle).WhenBool("IsAttacker", true);
        return c;
    }

    private static (Animator Anim, EventCounter Counter, Transform Arm, Transform Hips, GameObject Root) BuildAvatar(AnimatorController controller)
    {
        var root = new GameObject("Avatar");
        // Placed away from the origin, so a clip that wrote to the root would be noticed.
        root.Transform.Position = new Vector3(3, 0, 4);
        // The object names must match the bone names in the clips' curves, Hips and Arm_R.
        var hips = new GameObject("Hips", root.Transform);
        hips.Transform.LocalPosition = new Vector3(0, 1, 0);
        var arm = new GameObject("Arm_R", hips.Transform);
        arm.Transform.LocalPosition = new Vector3(0.3f, 0.5f, 0);
        var anim = root.AddComponent<Animator>();
        anim.Controller = controller;
        return (anim, root.AddComponent<EventCounter>(), arm.Transform, hips.Transform, root);
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    [InlineData(0.25f)]
    [InlineData(0.3f)]
    public void EventsFireOnceEachTimeTheirMomentIsCrossed(float dt)
    {
        using var host = new GameHost();
        var (anim, counter, _, _, _) = BuildAvatar(BuildController());
        anim.Play("Shoot");
        // Rounding keeps every run beyond the last event at 0.6: a step of 0.3 gives 3 frames and
        // 0.9 s, and a step of 0.25 gives 4 frames and 1.0 s.
        int frames = (int)MathF.Round(0.9f / dt);
        for (int i = 0; i < frames; i++) host.Step(dt);
        Assert.Equal(new[] { "Early", "OutOfHand", "Late" }, counter.Log);

        // The looping idle crosses its 0.5 moment once per pass, also when one frame spans several.
        counter.Log.Clear();
        anim.Play("Idle");
        // The runs last between about 3.2 and 3.3 s, past the moments 0.5, 1.5 and 2.5 but short
        // of 3.5, hence three Steps at every frame rate.
        frames = (int)MathF.Round(3.2f / dt);
        for (int i = 0; i < frames; i++) host.Step(dt);
        Assert.Equal(3, counter.Log.Count(n => n == "Step"));
    }

    [Fact]
    public void AFrameLongerThanSeveralPassesFiresEveryPass()
    {
        using var host = new GameHost();
        var (anim, counter, _, _, _) = BuildAvatar(BuildController());
        anim.Play("Idle");
        // One evaluation covers three full passes and a part of the fourth, so the event has to be
        // fired per pass and not per frame.
        anim.Evaluate(3.2f);
        Assert.Equal(3, counter.Log.Count(n => n == "Step"));
    }

    /// <summary>
    /// The 0.4 row fixes the boundary: an event exactly at the starting time still fires, while
    /// those before it are skipped.
    /// </summary>
    [Theory]
    [InlineData(0.3f, new[] { "OutOfHand", "Late" })]
    [InlineData(0.4f, new[] { "OutOfHand", "Late" })]
    [InlineData(0.5f, new[] { "Late" })]
    [InlineData(0.7f, new string[0])]
    public void PlayFromNormalisedTimeSkipsEarlierEvents(float from, string[] expected)
    {
        using var host = new GameHost();
        var (anim, counter, _, _, _) = BuildAvatar(BuildController());
        anim.Play("Shoot", 0, from);
        Assert.Equal(from, anim.NormalizedTime, 0.0001f);
        // Ends at 0.95 whatever the start, after Late at 0.6 but before the exit time of 1, so
        // Idle adds no Step to the log.
        host.Run(0.9f - from + 0.05f);
        Assert.Equal(expected, counter.Log);
    }

    [Fact]
    public void TriggerStartsTheShotAndExitTimeReturnsToIdleWithACrossFade()
    {
        using var host = new GameHost();
        var (anim, counter, _, _, _) = BuildAvatar(BuildController());
        var receiver = anim.GameObject.AddComponent<EventReceiver>();
        host.Step();
        Assert.True(anim.IsInState("Idle"));
        Assert.Equal("Idle", anim.GetCurrentStateName());

        anim.SetTrigger("Shoot");
        host.Step();
        Assert.True(anim.IsInState("Shoot"));
        Assert.False(anim.GetTrigger("Shoot")); // consumed by the transition
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Shoot"));

        // Idle counts as the current state as soon as the cross-fade begins, so the animator is in
        // Idle and in transition at once. The following 0.3 s outlast the 0.2 fade.
        Assert.True(host.RunUntil(() => anim.IsInState("Idle"), 2f));
        Assert.True(anim.IsInTransition());
        host.Run(0.3f);
        Assert.False(anim.IsInTransition());
        Assert.Equal(1, counter.OutOfHandCalls);
        // Idle plays before and after the shot and may add its own Step, which is left out of the
        // comparison.
        Assert.Equal(new[] { "Early", "OutOfHand", "Late" }, receiver.Names.Where(n => n != "Step"));
    }

    [Fact]
    public void BoolConditionsSwitchStates()
    {
        using var host = new GameHost();
        var (anim, _, _, _, _) = BuildAvatar(BuildController());
        Assert.True(anim.GetBool("IsAttacker"));
        anim.SetBool("IsAttacker", false);
        host.Step();
        Assert.True(anim.IsInState("Guard"));
        // A full length of the Guard clip passes, showing that only the bool leads out of it and
        // not the clip's end.
        host.Run(0.5f);
        Assert.True(anim.IsInState("Guard"));
        anim.SetBool("IsAttacker", true);
        host.Step();
        Assert.True(anim.IsInState("Idle"));
    }

    [Fact]
    public void ClipsPoseBonesButNeverMoveTheRoot()
    {
        using var host = new GameHost();
        var (anim, _, arm, hips, root) = BuildAvatar(BuildController());
        anim.Play("Shoot", 0, 0.5f);
        // The tiny step applies the pose while hardly moving the time: halfway through, the arm is
        // at -120 × 0.5 = -60 degrees and the hips at 1 + 0.2 × 0.5 = 1.1.
        host.Step(1e-4f);
        var expected = MathUtil.FromEuler(new Vector3(-60, 0, 0));
        // The absolute value is needed because a quaternion and its negative are the same
        // rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, arm.LocalRotation)) > 0.9999f, $"arm {arm.LocalEulerAngles}");
        Assert.Equal(1.1f, hips.LocalPosition.Y, 0.01f);
        Assert.Equal(new Vector3(3, 0, 4), root.Transform.Position);
    }

    [Fact]
    public void RebindRestoresDefaultStateParametersAndBindPose()
    {
        using var host = new GameHost();
        var (anim, counter, arm, hips, _) = BuildAvatar(BuildController());
        // Taken before any frame has posed the arm, so it is the bind rotation that Rebind must
        // bring back.
        var bindArm = arm.LocalRotation;
        anim.SetBool("IsAttacker", false);
        anim.Play("Shoot", 0, 0.3f);
        host.Run(0.3f);
        Assert.NotEqual(bindArm, arm.LocalRotation);

        anim.Rebind();

        Assert.True(anim.IsInState("Idle"));
        Assert.Equal(0f, anim.NormalizedTime);
        Assert.True(anim.GetBool("IsAttacker"));
        Assert.Equal(bindArm, arm.LocalRotation);
        Assert.Equal(new Vector3(0, 1, 0), hips.LocalPosition);
        counter.Log.Clear();
        // From time 0, 0.6 s crosses Idle's 0.5 just once; a leftover from the shot would show as
        // another event.
        host.Run(0.6f);
        Assert.Equal(new[] { "Step" }, counter.Log);
    }

    [Fact]
    public void AReceiverThatPlaysAnotherStateStopsTheRemainingEventsOfTheOldOne()
    {
        using var host = new GameHost();
        var (anim, counter, _, _, _) = BuildAvatar(BuildController());
        // Idle is entered at 0.9, past its own Step, so that event cannot blur the result.
        counter.OnEvent = _ => anim.Play("Idle", 0, 0.9f);
        anim.Play("Shoot", 0, 0.3f);
        // Covers 0.3 to 0.8 of the shot, so Late at 0.6 was due in this same call and must be
        // dropped once the state has changed.
        anim.Evaluate(0.5f); // spans OutOfHand and Late; OutOfHand switches state
        Assert.Equal(new[] { "OutOfHand" }, counter.Log);
        Assert.True(anim.IsInState("Idle"));
    }

    [Fact]
    public void OneControllerServesManyAnimatorsIndependently()
    {
        using var host = new GameHost();
        var controller = BuildController();
        var a = BuildAvatar(controller);
        var b = BuildAvatar(controller);
        // The controller is shared, but the trigger and the current state belong to each animator,
        // so the second avatar stays in Idle.
        a.Anim.SetTrigger("Shoot");
        host.Step();
        Assert.True(a.Anim.IsInState("Shoot"));
        Assert.True(b.Anim.IsInState("Idle"));
        Assert.Equal(Animator.StringToHash("Shoot"), a.Anim.GetCurrentAnimatorStateInfo().NameHash);
    }
}
