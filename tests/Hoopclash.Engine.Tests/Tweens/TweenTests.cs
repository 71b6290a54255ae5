/*
 * Checks tweens by starting them on a TestHost and stepping it by hand, so each expected value
 * follows from steps times step length. Tweens advance only while the host steps; cancelling with
 * completion is the exception, as it applies the end value at once. The handle returned at the
 * start tells whether a tween still runs and can cancel it. Callbacks write into captured locals,
 * which the tests use to count updates and completions. Most of the timing uses Dt, so four steps
 * are half a second and eight a full one.
 */
using System.Numerics;

namespace Hoopclash.Engine.Tests.Tweens;

public class TweenTests
{
    private const float Dt = 0.125f; // exact in binary, so sums of steps hit endpoints exactly

    [Fact]
    public void Value_tween_runs_from_start_to_end_and_completes_once()
    {
        using var t = new TestHost();
        var values = new List<float>();
        int completions = 0;
        var h = Tween.Value(0f, 10f, 1f, values.Add).OnComplete(() => completions++);
        Assert.True(h.IsActive);
        t.Steps(4, Dt);
        // Four steps of 0.125 are 0.5 s, half of the one-second run from 0 to 10.
        Assert.Equal(5f, values[^1], 4);
        t.Steps(4, Dt);
        Assert.Equal(10f, values[^1]);
        Assert.Equal(1, completions);
        Assert.False(h.IsActive);
        t.Steps(4, Dt);
        // One value for each of the eight steps the tween lived: none at creation and none after
        // the end.
        Assert.Equal(8, values.Count);
        Assert.Equal(1, completions);
    }

    /// <summary>
    /// Shake is not among the cases because it ends at zero; Easings_have_their_shape covers it.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear)] [InlineData(Ease.InQuad)] [InlineData(Ease.OutQuad)] [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.InCubic)] [InlineData(Ease.OutCubic)] [InlineData(Ease.InOutCubic)] [InlineData(Ease.InSine)]
    [InlineData(Ease.OutSine)] [InlineData(Ease.InOutSine)] [InlineData(Ease.InExpo)] [InlineData(Ease.OutExpo)]
    [InlineData(Ease.InOutExpo)] [InlineData(Ease.InBack)] [InlineData(Ease.OutBack)] [InlineData(Ease.InOutBack)]
    [InlineData(Ease.InBounce)] [InlineData(Ease.OutBounce)] [InlineData(Ease.OutElastic)]
    public void Every_easing_starts_at_zero_and_ends_at_one(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 3);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 3);
    }

    [Fact]
    public void Easings_have_their_shape()
    {
        // Linear easing would give 0.5 here, so below it means a slow start and above it a fast
        // one.
        Assert.True(Easing.Evaluate(Ease.InQuad, 0.5f) < 0.5f);
        Assert.True(Easing.Evaluate(Ease.OutQuad, 0.5f) > 0.5f);
        Assert.True(Easing.Evaluate(Ease.OutExpo, 0.3f) > 0.8f);
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f) > 1f);  // overshoots
        Assert.Equal(0f, Easing.Evaluate(Ease.Shake, 0f), 4);
        Assert.Equal(0f, Easing.Evaluate(Ease.Shake, 1f), 4);
        // Samples 0.01 to 0.99, leaving out the resting ends. Values beyond 0.3 on both sides show
        // that it swings both ways.
        var samples = Enumerable.Range(1, 99).Select(i => Easing.Evaluate(Ease.Shake, i / 100f)).ToList();
        Assert.Contains(samples, s => s > 0.3f);
        Assert.Contains(samples, s => s < -0.3f);
    }

    [Fact]
    public void Moves_drive_world_and_local_positions_and_single_axes_leave_the_others()
    {
        using var t = new TestHost();
        var parent = new GameObject("P");
        parent.Transform.Position = new Vector3(10, 0, 0);
        // The parent sits at x = 10, so the world target x = 12 must come out as local x = 2.
        var a = new GameObject("A", parent.Transform);
        var b = new GameObject("B");
        b.Transform.Position = new Vector3(1, 2, 3);
        Tween.Move(a, new Vector3(12, 5, 0), 1f);
        // Runs at the same time as the local y move on the same object. Each may write only its
        // own axis, or one would undo the other; z stays 3 as neither touches it.
        Tween.MoveX(b, 5f, 1f).SetEase(Ease.OutQuad);
        Tween.MoveLocalY(b, -4f, 1f);
        t.Steps(8, Dt);
        AssertNear(new Vector3(12, 5, 0), a.Transform.Position);
        AssertNear(new Vector3(2, 5, 0), a.Transform.LocalPosition);
        AssertNear(new Vector3(5, -4, 3), b.Transform.Position);

        Tween.MoveLocal(a, Vector3.Zero, 0.5f);
        Tween.Scale(a, 2f, 0.5f);
        Tween.Rotate(a, new Vector3(0, 90, 0), 0.5f);
        t.Steps(4, Dt);
        // Local zero is the parent's place, hence world x = 10.
        AssertNear(new Vector3(10, 0, 0), a.Transform.Position);
        AssertNear(new Vector3(2, 2, 2), a.Transform.LocalScale);
        Assert.Equal(90f, a.Transform.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void Restart_loops_repeat_from_the_start_and_complete_after_the_last_leg()
    {
        using var t = new TestHost();
        float v = -1;
        int done = 0;
        // The 3 counts all legs, not extra repeats, so the whole tween lasts 3 s.
        Tween.Value(0f, 10f, 1f, x => v = x).SetLoops(3).OnComplete(() => done++);
        t.Steps(12, Dt); // 1.5 s: half way through the second leg
        Assert.Equal(5f, v, 3);
        t.Steps(8, Dt);  // 2.5 s
        Assert.Equal(5f, v, 3);
        Assert.Equal(0, done);
        t.Steps(4, Dt);  // 3 s
        // The last leg stops on the end value instead of wrapping back to 0.
        Assert.Equal(10f, v);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Ping_pong_goes_there_and_back_and_ends_where_it_started()
    {
        using var t = new TestHost();
        var go = new GameObject("G");
        int done = 0;
        // Two legs make one trip out and one back, 2 s in all. At 1.5 s it is half way back from 2
        // to 1, which gives 1.5.
        Tween.Scale(go, new Vector3(2, 2, 2), 1f).SetPingPong(2).OnComplete(() => done++);
        t.Steps(8, Dt);
        Assert.Equal(2f, go.Transform.LocalScale.X, 3);
        t.Steps(4, Dt);
        Assert.Equal(1.5f, go.Transform.LocalScale.X, 3);
        t.Steps(4, Dt);
        Assert.Equal(1f, go.Transform.LocalScale.X, 3);
        Assert.Equal(1, done);

        // Endless ping-pong keeps going.
        var h = Tween.Value(0f, 1f, 0.5f, _ => { }).SetLoops(-1, LoopType.PingPong);
        // 80 steps are 10 s, or 20 legs of 0.5 s.
        t.Steps(80, Dt);
        Assert.True(h.IsActive);
    }

    [Fact]
    public void A_delay_holds_the_tween_and_a_move_takes_its_start_when_it_begins()
    {
        using var t = new TestHost();
        var go = new GameObject("G");
        bool updated = false;
        Tween.MoveX(go, 10f, 1f).SetDelay(1f).OnUpdate(_ => updated = true);
        t.Steps(4, Dt);
        go.Transform.Position = new Vector3(6, 0, 0); // moved by someone during the delay
        // Seven steps so far, 0.875 s, still inside the one-second delay.
        t.Steps(3, Dt);
        Assert.False(updated);
        // Twelve steps are 1.5 s, so the move itself has run 0.5 s: 6 + (10 - 6) / 2 = 8. Starting
        // from 0 it would show 5.
        t.Steps(5, Dt);
        Assert.True(updated);
        Assert.Equal(8f, go.Transform.Position.X, 3); // half way from 6, not from 0
        t.Steps(4, Dt);
        Assert.Equal(10f, go.Transform.Position.X, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Cancel_stops_a_tween_and_completion_is_run_only_when_asked(bool complete)
    {
        using var t = new TestHost();
        float v = 0;
        int done = 0;
        var h = Tween.Value(0f, 10f, 1f, x => v = x).OnComplete(() => done++);
        t.Steps(4, Dt);
        Tween.Cancel(h, complete);
        Assert.False(h.IsActive);
        // Completing jumps to the end value and runs the callback; a plain cancel leaves the value
        // reached after 0.5 s.
        Assert.Equal(complete ? 10f : 5f, v, 3);
        Assert.Equal(complete ? 1 : 0, done);
        // Runs past the tween's natural end to show that nothing is left to move the value or
        // complete a second time.
        t.Steps(8, Dt);
        Assert.Equal(complete ? 10f : 5f, v, 3);
        Assert.Equal(complete ? 1 : 0, done);
        h.Cancel(true); // cancelling again does nothing
        Assert.Equal(complete ? 1 : 0, done);
    }

    [Fact]
    public void Cancel_all_of_an_object_leaves_other_tweens_and_cancel_all_completes_everything()
    {
        using var t = new TestHost();
        var a = new GameObject("A");
        var b = new GameObject("B");
        var ha1 = Tween.MoveX(a, 10, 1);
        var ha2 = Tween.Scale(a, 3, 1);
        var hb = Tween.MoveX(b, 10, 1);
        t.Steps(2, Dt);
        Assert.True(Tween.IsTweening(a));
        Tween.CancelAll(a);
        Assert.False(ha1.IsActive || ha2.IsActive);
        Assert.False(Tween.IsTweening(a));
        Assert.True(hb.IsActive);
        // Wherever the cancelled move had got to, the object must stay exactly there.
        var ax = a.Transform.Position.X;
        t.Steps(2, Dt);
        Assert.Equal(ax, a.Transform.Position.X);

        // Paging a scroll strip: a second request completes the running one at once.
        float from = 0, shown = 0;
        void Scroll(float target)
        {
            // Has to come before the new tween. Completing the old one runs its callback, which
            // sets the start value that the next line reads; in the other order the new tween
            // would be finished by this call too.
            Tween.CancelAll(complete: true);
            Tween.Value(from, target, 0.25f, x => shown = x).SetEase(Ease.InQuad).OnComplete(() => from = target);
        }
        Scroll(0.25f);
        // Finishes the first scroll at once, so this one runs from 0.25 to 0.25 and both variables
        // already hold 0.25 before any step.
        Scroll(0.25f);
        Assert.Equal(0.25f, from);
        Assert.Equal(0.25f, shown);
        Assert.Equal(10f, b.Transform.Position.X, 3); // completed with everything else
        t.Steps(4, Dt);
        Assert.Equal(0.25f, shown, 4);
        Assert.Equal(0, Tween.Count);
    }

    [Fact]
    public void A_tween_on_a_destroyed_object_stops_silently()
    {
        using var t = new TestHost();
        using var log = new LogCapture();
        var go = new GameObject("G");
        int done = 0, delayed = 0;
        var h = Tween.MoveX(go, 10, 1).OnComplete(() => done++);
        // Tied to the object, so it must be dropped with it: destruction comes at 0.25 s, before
        // the call is due at 0.5 s.
        Tween.DelayedCall(go, 0.5f, () => delayed++);
        t.Steps(2, Dt);
        GameObject.Destroy(go);
        // 1.25 s more, enough for both the move and the delayed call to have fired had they
        // survived.
        t.Steps(10, Dt);
        Assert.False(h.IsActive);
        Assert.Equal(0, done);
        Assert.Equal(0, delayed);
        Assert.Empty(log.Errors);
        Assert.Equal(0, Tween.Count);
    }

    [Fact]
    public void Scaled_tweens_freeze_at_time_scale_zero_and_unscaled_ones_run()
    {
        using var t = new TestHost();
        float scaled = 0, unscaled = 0;
        bool called = false;
        Tween.Value(0f, 1f, 1f, x => scaled = x);
        Tween.Value(0f, 1f, 1f, x => unscaled = x).SetUnscaledTime();
        Tween.DelayedCall(0.5f, () => called = true);
        // One step at normal speed, so the scaled tween stands at 0.125 when time freezes.
        t.Step(Dt);
        t.Host.Clock.TimeScale = 0;
        t.Steps(8, Dt);
        Assert.Equal(0.125f, scaled, 4);
        Assert.Equal(1f, unscaled);
        Assert.False(called);
        t.Host.Clock.TimeScale = 1;
        // The delayed call counts scaled time: 0.125 s before the freeze plus three steps reach
        // its 0.5 s.
        t.Steps(3, Dt);
        Assert.True(called);
    }

    [Fact]
    public void A_tween_started_during_a_frame_begins_counting_on_the_next_frame()
    {
        using var t = new TestHost();
        var values = new List<float>();
        var starter = new GameObject("S").AddComponent<Core.RoutineHost>();
        starter.OnUpdate = () =>
        {
            // Starts the tween from inside an update, during the second step.
            if (Time.frameCount == 2) Tween.Value(0f, 1f, 0.5f, values.Add);
        };
        t.Steps(2, Dt);
        Assert.Empty(values);
        t.Step(Dt);
        // A single value, 0.125 / 0.5 = 0.25: the frame that started the tween neither updated it
        // nor counted towards its time.
        Assert.Equal(new[] { 0.25f }, values);
    }

    [Fact]
    public void Stale_handles_do_not_touch_a_reused_tween()
    {
        using var t = new TestHost();
        var first = Tween.Value(0f, 1f, 0.125f, _ => { });
        t.Steps(2, Dt);
        Assert.False(first.IsActive);
        float v = 0;
        var second = Tween.Value(0f, 1f, 1f, x => v = x); // may reuse the pooled object
        // The first tween has ended, so its handle must do nothing, with or without completion,
        // even if the second now uses the same pooled object.
        first.Cancel();
        Tween.Cancel(first, complete: true);
        Assert.True(second.IsActive);
        t.Steps(8, Dt);
        Assert.Equal(1f, v);
        Assert.NotEqual(first, second);
        // A handle that never came from a tween counts as inactive.
        Assert.False(default(TweenHandle).IsActive);
    }

    [Fact]
    public void Ui_fades_colours_and_moves_work_in_canvas_units()
    {
        using var t = new TestHost();
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var go = new GameObject("Icon", canvas.Transform);
        var rect = go.AddComponent<UIRect>();
        var img = go.AddComponent<Image>();
        img.Color = Color.White.WithAlpha(0);
        var groupGo = new GameObject("Group", canvas.Transform);
        groupGo.AddComponent<UIRect>();
        var group = groupGo.AddComponent<CanvasGroup>();
        var label = new GameObject("Label", groupGo.Transform).AddComponent<Text>();

        Tween.Fade(img, 1f, 0.5f).SetLoops(2);
        Tween.Fade(group, 0f, 0.5f);
        Tween.ColorTo(label, Color.Red, 0.5f);
        Tween.MoveLocal(go, new Vector3(100, -50, 0), 0.5f);
        t.Steps(2, Dt);
        Assert.Equal(0.5f, img.Color.A, 3);
        // 0.75 s in total: the looping image fade is half way through its second leg, while the
        // other three tweens ended at 0.5 s.
        t.Steps(4, Dt);
        Assert.Equal(0.5f, img.Color.A, 3); // second leg restarted from 0
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(Color.Red, label.Color);
        // On an object with a UIRect the local move ends up in the anchored position, with x and y
        // taken from the vector.
        Assert.Equal(new Vector2(100, -50), rect.AnchoredPosition);

        // A world move takes an element to another element's place on the canvas.
        var target = new GameObject("Target", canvas.Transform).AddComponent<UIRect>();
        target.Place(new Vector2(0, 0), new Vector2(200, 300), new Vector2(50, 50));
        // Started after the earlier local move has ended, so only one tween drives the element's
        // position.
        Tween.Move(go, target.GameObject, 0.5f);
        t.Steps(4, Dt);
        var p = rect.Position;
        Assert.Equal(target.Position.X, p.X, 2);
        Assert.Equal(target.Position.Y, p.Y, 2);
        // The target only supplies the destination and must not be moved itself.
        Assert.Equal(new Vector2(200, 300), target.Position);
    }

    [Fact]
    public void Shaking_rotation_returns_to_rest()
    {
        using var t = new TestHost();
        var cam = new GameObject("Camera");
        cam.Transform.LocalEulerAngles = new Vector3(10, 0, 0);
        var start = cam.Transform.LocalRotation;
        var angles = new List<float>();
        // Shake is zero at both ends, so the turn of up to about 2 degrees is an offset around the
        // starting 10 that vanishes when the tween ends.
        Tween.RotateAround(cam, Vector3.UnitX, 2f, 0.5f).SetEase(Ease.Shake).OnUpdate(_ => angles.Add(cam.Transform.LocalEulerAngles.X));
        t.Steps(8, 1f / 16);
        Assert.Contains(angles, a => MathF.Abs(a - 10f) > 0.5f);
        // For unit quaternions a dot product this close to 1 means practically the same rotation.
        Assert.True(Quaternion.Dot(start, cam.Transform.LocalRotation) > 0.99999f);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_its_tween_stopped()
    {
        using var t = new TestHost();
        using var log = new LogCapture();
        int calls = 0;
        var h = Tween.Value(0f, 1f, 1f, _ => { calls++; throw new InvalidOperationException("bad update"); });
        t.Steps(3, Dt);
        // Three steps but one call: the tween is stopped at its first exception, which does not
        // escape from the host's step.
        Assert.Equal(1, calls);
        Assert.False(h.IsActive);
        Assert.Contains(log.Errors, e => e.Contains("bad update"));
    }

    /// <summary>
    /// Compares by distance, so the tolerance covers all three axes together.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");
}
