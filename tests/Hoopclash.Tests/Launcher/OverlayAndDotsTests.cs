/*
 * Covers the overlay reached through the static Process.Instance and the launcher's two small
 * animations. The overlay tests use the instance made in the constructor and call the static
 * Process methods, then read its state. The animation tests build a bare Launcher and feed
 * StepDots or StepSpinner their times directly, so the results do not depend on a running loop or
 * on real time.
 */
using Hoopclash.Engine;
using Hoopclash.Tests.Services;

namespace Hoopclash.Tests.Launcher;

/// <summary>The game-wide overlay's loading panel and messages, and the launcher's loading dots.</summary>
public sealed class OverlayAndDotsTests : ServicesHost
{
    public OverlayAndDotsTests()
    {
        new GameObject("Localization").AddComponent<Localization>();
        Process.Create();
    }

    /// <summary>
    /// The panel is a switch, not a counter: in LLO two loads are closed by one Out, and in LOL the
    /// later load shows it again.
    /// </summary>
    [Theory]
    [InlineData("L", true)]
    [InlineData("LO", false)]
    [InlineData("LLO", false)]
    [InlineData("LOL", true)]
    [InlineData("LLOO", false)]
    public void One_loading_panel_the_first_Out_hides_it(string calls, bool shown)
    {
        foreach (var c in calls)
        {
            if (c == 'L') Process.Loading();
            else Process.Out();
        }
        Assert.Equal(shown, Process.Instance!.IsLoadingShown);
        Assert.Equal(shown, Process.Instance.bRotating);
    }

    [Fact]
    public void Loading_returns_the_action_that_hides_it_and_the_spinner_turns_while_shown()
    {
        var hide = Process.Loading();
        var spinner = Process.Instance!.transformLoading!;
        var before = spinner.LocalRotation;
        Step(10);
        Assert.NotEqual(before, spinner.LocalRotation);
        hide();
        Assert.False(Process.Instance.IsLoadingShown);
    }

    /// <summary>
    /// A null key means the given text itself is expected; null and empty input both fall back to
    /// the localized error text.
    /// </summary>
    [Theory]
    [InlineData(null, "error")]
    [InlineData("", "error")]
    [InlineData("The server said no.", null)]
    public void FatalError_shows_the_text_or_the_error_text(string? error, string? key)
    {
        Process.FatalError(error);
        Assert.True(Process.Instance!.IsMessageShown);
        Assert.Equal(key == null ? error : Localization.GetText(key), Process.Instance.labelMessage!.Value);
    }

    /// <summary>
    /// A second message replaces the pending action instead of queueing it, so one click runs one
    /// action and closes the panel.
    /// </summary>
    [Fact]
    public void A_message_button_runs_only_the_latest_action_then_hides()
    {
        var pressed = new List<string>();
        Process.Message("first", () => pressed.Add("first"));
        Process.Message("second", () => pressed.Add("second"));
        Assert.True(Process.Instance!.btnInteract!.Click());
        Assert.Equal(new[] { "second" }, pressed);
        Assert.False(Process.Instance.IsMessageShown);
    }

    [Fact]
    public void A_second_overlay_removes_itself()
    {
        var first = Process.Instance!;
        var copy = new GameObject("copy").AddComponent<Process>();
        // The copy is checked after a frame has run, and Instance must still be the first overlay.
        Step();
        Assert.True(copy.IsDestroyed);
        Assert.Same(first, Process.Instance);
    }

    [Fact]
    public void The_dots_cycle_through_none_to_four_one_step_each_fifth_of_a_second()
    {
        var launcher = new Hoopclash.Launcher { strLoading = "LOADING", loadingLabel = new GameObject("label").AddComponent<Text>() };
        var shown = new List<string>();
        for (int k = 0; k < 12; k++)
        {
            // Steps of 0.21 s lie just over the 0.2 s limit, so each sample adds one dot, while
            // the probe 0.15 s later lies under it. Sample 4 shows four dots, sample 5 none,
            // sample 11 one.
            var t = k * 0.21f;
            launcher.StepDots(t);
            shown.Add(launcher.loadingLabel.Value);
            // Less than 0.2 s after a step nothing changes.
            launcher.StepDots(t + 0.15f);
            Assert.Equal(shown[^1], launcher.loadingLabel.Value);
        }
        Assert.Equal(Enumerable.Range(0, 12).Select(k => "LOADING" + new string('.', k % 5)), shown);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(30)]
    [InlineData(144)]
    public void The_spinner_turns_a_quarter_a_second_in_ten_steps_whatever_the_frame_rate(int fps)
    {
        var spinner = new GameObject("spinner").Transform;
        var launcher = new Hoopclash.Launcher { loadingIndicator = spinner };
        var changes = 0;
        var last = spinner.LocalRotation;
        // Two seconds of frames: 60 at 30 fps, 288 at 144 fps. A quarter turn in ten steps is 9
        // degrees a step.
        for (int f = 0; f < fps * 2; f++)
        {
            launcher.StepSpinner(1f / fps);
            if (spinner.LocalRotation != last) changes++;
            last = spinner.LocalRotation;
        }
        // Twenty steps in two seconds, and the first one as it starts to turn.
        Assert.InRange(changes, 20, 21);
        // Two seconds at a quarter turn each: half a turn, clockwise.
        var half = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, -MathF.PI);
        // Abs is needed because a quaternion and its negative are the same rotation. The dot is
        // the cosine of half the angle between them: one step too many (9 degrees) gives about
        // 0.997 and passes, two give about 0.988 and fail.
        Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(half, spinner.LocalRotation)) > 0.995f);
    }
}
