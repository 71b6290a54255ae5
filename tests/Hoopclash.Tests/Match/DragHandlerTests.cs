/*
 * Moves a scripted pointer over a PlayerController wired to a built HUD and collects each value it
 * passes to Shoot. That value is the dragged power less the perfect power of 0.5 set in the
 * constructor, so it is negative for a weak shot and positive for a strong one. The helpers step
 * the host after every pointer change, because input is read as frames run. The two timing tests
 * run with and without a TimeKeeper component and expect the same outcome from both.
 */
using System.Numerics;
using Hoopclash.Engine;

namespace Hoopclash.Tests.Match;

/// <summary>
/// The drag handlers on the HUD's touch surface: drag up for power, then lift to shoot, or keep the
/// finger down and the shot goes by itself after one second.
/// </summary>
[Collection("match-statics")]
public sealed class DragHandlerTests : IDisposable
{
    private readonly GameHost host = new();
    /// <summary>
    /// The height sets the power scale: power is twice the upward drag divided by 2000, so 1000
    /// pixels give full power.
    /// </summary>
    private readonly ScriptedInput pointer = new() { WindowWidth = 1000, WindowHeight = 2000 };
    private readonly PlayerController controller;
    private readonly List<float> shots = new();
    /// <summary>
    /// Y grows downwards, so starting at 1600 leaves room for the longest upward drag, 1500 pixels,
    /// inside the window.
    /// </summary>
    private static readonly Vector2 Start = new(500, 1600);

    public static TheoryData<bool> WithAndWithoutTimeKeeper => new() { true, false };

    public DragHandlerTests()
    {
        GameEvents.Dispose();
        MatchRelay.Current = null;
        // Replaced before the first step, so that no frame reads any other input source.
        host.GetSystem<InputSystem>()!.Source = pointer;
        var hud = MatchHudBuilder.Build();
        hud.alpha.GameObject.SetActive(false);
        controller = (PlayerController)new GameObject("Controller").AddComponent(new PlayerController
        {
            slider = hud.powerMarker, threshold = hud.powerFill, image = hud.touchSurface, eventTrigger = hud.touchTrigger,
            useDragHandlers = true,
        });
        controller.Shoot = shots.Add;
        controller.PerfectShot(0.5f);
        controller.Active(true);
        host.Step();
    }

    public void Dispose()
    {
        host.Dispose();
        GameEvents.Dispose();
    }

    /// <summary>
    /// Steps a frame even when nothing is added, so both variants have run equally many frames
    /// before the press.
    /// </summary>
    private void WithTimeKeeper(bool on)
    {
        if (on) new GameObject("TimeKeeper").AddComponent<TimeKeeper>();
        host.Step();
    }

    /// <summary>Press, then drag upward by <paramref name="pixels"/> in four frames; the finger stays down.</summary>
    private void PressAndDragUp(float pixels)
    {
        pointer.PointerPosition = Start;
        pointer.PointerDown = true;
        host.Step();
        // Spreads the drag over frames, so the handlers get a series of moves as from a real
        // finger and not one jump.
        for (int i = 1; i <= 4; i++)
        {
            pointer.PointerPosition = Start - new Vector2(0, pixels * i / 4f);
            host.Step();
        }
    }

    private void Lift()
    {
        pointer.PointerDown = false;
        host.Step();
    }

    [Theory]
    [MemberData(nameof(WithAndWithoutTimeKeeper))]
    public void A_press_held_for_a_second_shoots_by_itself_with_the_dragged_power(bool timeKeeper)
    {
        WithTimeKeeper(timeKeeper);
        PressAndDragUp(300); // 2 x 300 / 2000 = 0.3 of full power
        Assert.Equal(0.3f, controller.threshold!.FillAmount, 3);
        // Together with the few frames of the drag this stays under the one second hold, so the
        // release is still pending. The 0.5 seconds that follow carry it past.
        host.Run(0.6f);
        Assert.Empty(shots);
        Assert.True(controller.HasPendingRelease);

        host.Run(0.5f);
        Assert.Equal(0.3f - 0.5f, Assert.Single(shots), 3);
        Assert.False(controller.IsActive);
        Assert.Equal(0, controller.total);
        Assert.Equal(0, controller.percentage);

        // The finger comes up only after the automatic shot. Neither the lift nor another full
        // hold time may add a second one.
        Lift();
        host.Run(1.2f);
        Assert.Single(shots);
    }

    [Theory]
    [MemberData(nameof(WithAndWithoutTimeKeeper))]
    public void Lifting_before_the_second_shoots_at_once_and_only_once(bool timeKeeper)
    {
        WithTimeKeeper(timeKeeper);
        PressAndDragUp(600);
        Lift();
        Assert.Equal(0.6f - 0.5f, Assert.Single(shots), 3);
        Assert.False(controller.HasPendingRelease);
        // Longer than the hold, so a release that had survived the lift would show up as a second
        // shot.
        host.Run(1.5f);
        Assert.Single(shots);
    }

    [Fact]
    public void A_downward_drag_adds_no_power_and_a_full_drag_is_capped()
    {
        WithTimeKeeper(true);
        pointer.PointerPosition = Start;
        pointer.PointerDown = true;
        host.Step();
        pointer.PointerPosition = Start + new Vector2(0, 200);
        host.Step();
        Assert.Equal(0, controller.total);
        // 2 x 1500 / 2000 would be 1.5 of full power; the cap holds it at 1, and the shot is 1 -
        // 0.5 = 0.5.
        pointer.PointerPosition = Start - new Vector2(0, 1500);
        host.Step();
        Assert.Equal(1f, controller.percentage, 3);
        Lift();
        Assert.Equal(1f - 0.5f, Assert.Single(shots), 3);
    }

    [Fact]
    public void A_controller_switched_off_during_the_hold_never_shoots()
    {
        WithTimeKeeper(true);
        PressAndDragUp(400);
        controller.Active(false); // an outcome or the round end takes the input away
        // Tries both ways to shoot, first letting the hold time run out and then lifting the
        // finger.
        host.Run(1.5f);
        Lift();
        Assert.Empty(shots);
    }
}
