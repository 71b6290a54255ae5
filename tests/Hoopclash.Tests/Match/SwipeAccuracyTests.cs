/*
 * Drives PlayerController with a scripted pointer and collects what comes out: accuracies in
 * shots, refusal reasons in refusals. The window is 1000 by 2000 pixels, so a tenth of the width
 * is 100 px and a swipe of half the height, 1000 px, is power 1. The value handed to Shoot is that
 * power minus the marker given to PerfectShot. The pointer only holds its current state, so a
 * press, move or lift counts only once the host has stepped.
 */
using System.Numerics;
using Hoopclash.Engine;

namespace Hoopclash.Tests.Match;

/// <summary>The swipe on the HUD's touch surface, read through the engine's pointer and UI events.</summary>
[Collection("match-statics")]
public sealed class SwipeAccuracyTests : IDisposable
{
    private readonly GameHost host = new();
    private readonly ScriptedInput pointer = new() { WindowWidth = 1000, WindowHeight = 2000 };
    private readonly PlayerController controller;
    private readonly List<float> shots = new();
    private readonly List<SwipeRefusal> refusals = new();

    public SwipeAccuracyTests()
    {
        // Handlers and the relay are static and outlive a host, so leftovers are cleared before
        // the new scene is built.
        GameEvents.Dispose();
        MatchRelay.Current = null;
        host.GetSystem<InputSystem>()!.Source = pointer;
        var hud = MatchHudBuilder.Build();
        hud.alpha.GameObject.SetActive(false);
        // The component is built with its HUD references already set, then attached, so they are
        // in place when the engine first runs it.
        controller = (PlayerController)new GameObject("Controller").AddComponent(new PlayerController
        {
            slider = hud.powerMarker, threshold = hud.powerFill, image = hud.touchSurface, eventTrigger = hud.touchTrigger,
        });
        controller.Shoot = shots.Add;
        controller.Refused += refusals.Add;
        controller.Active(true);
        host.Step();
    }

    public void Dispose()
    {
        host.Dispose();
        GameEvents.Dispose();
    }

    private void SwipeUp(float pixels) => Swipe(new Vector2(0, -pixels));

    [Theory]
    [InlineData(100f, false)]
    [InlineData(101f, true)]
    public void A_swipe_must_be_longer_than_a_tenth_of_the_screen_width(float pixels, bool fires)
    {
        controller.PerfectShot(0.3f);
        SwipeUp(pixels);
        Assert.Equal(fires ? 1 : 0, shots.Count);
        // For 101 px the power is 2 * 101 / 2000 = 0.101, and less the marker's 0.3 the accuracy
        // is -0.199.
        if (fires) Assert.Equal(2 * pixels / 2000f - 0.3f, shots[0], 3);
    }

    [Fact]
    public void Power_short_of_the_marker_gives_a_negative_accuracy_and_fills_the_bar()
    {
        controller.PerfectShot(0.5f);
        SwipeUp(0.45f * 1000);
        Assert.Equal(-0.05f, Assert.Single(shots), 3);
        Assert.Equal(0.45f, controller.threshold!.FillAmount, 3);
    }

    [Fact]
    public void A_held_swipe_fires_after_one_second_with_the_largest_amount()
    {
        controller.PerfectShot(0.4f);
        var start = new Vector2(500, 1600);
        pointer.PointerPosition = start;
        pointer.PointerDown = true;
        host.Step();
        // The pointer rises 800 px (power 0.8), then falls back to 300 px (0.3) without lifting.
        // The shot still uses 0.8, so the accuracy is 0.8 - 0.4 = 0.4.
        pointer.PointerPosition = start - new Vector2(0, 800);
        host.Step();
        pointer.PointerPosition = start - new Vector2(0, 300);
        host.Run(1.2f);
        Assert.Equal(0.8f - 0.4f, Assert.Single(shots), 3);
    }

    [Fact]
    public void An_inactive_controller_ignores_the_surface()
    {
        controller.Active(false);
        // 600 px is far beyond the 100 px minimum, so only the inactive state can keep this from
        // firing.
        SwipeUp(600);
        Assert.Empty(shots);
    }

    // ---- refused swipes: what the input says when a swipe is not taken -----------------------

    /// <summary>Press, one move by <paramref name="delta"/> (window pixels), lift.</summary>
    private void Swipe(Vector2 delta)
    {
        var start = new Vector2(500, 1600);
        pointer.PointerPosition = start;
        pointer.PointerDown = true;
        // Each pointer state gets a frame of its own; without this step the start position would
        // be overwritten before the controller saw it.
        host.Step();
        pointer.PointerPosition = start + delta;
        host.Step();
        pointer.PointerDown = false;
        host.Step();
        host.Step();
    }

    /// <summary>
    /// The length is measured along the whole path, not just upward: 70 px across and 70 down is
    /// about 99 px, under the limit. Exactly 100 px is still refused.
    /// </summary>
    [Theory]
    [InlineData(0f, -20f, null, 0)]    // a tap with a twitch: not a swipe, nothing said
    [InlineData(0f, -80f, SwipeRefusal.TooShort, 0)]
    [InlineData(-70f, 70f, SwipeRefusal.TooShort, 0)] // 99 px down and across
    [InlineData(0f, -100f, SwipeRefusal.TooShort, 0)]
    [InlineData(0f, -101f, null, 1)]   // long enough: a shot, nothing refused
    public void A_swipe_shorter_than_a_tenth_of_the_width_is_refused_as_too_short(float dx, float dy, SwipeRefusal? refused, int fired)
    {
        Swipe(new Vector2(dx, dy));
        Assert.Equal(fired, shots.Count);
        Assert.Equal(refused == null ? Array.Empty<SwipeRefusal>() : new[] { refused.Value }, refusals);
    }

    [Fact]
    public void A_shot_swipe_while_the_last_shot_is_under_way_is_refused_and_not_kept()
    {
        var underWay = true;
        controller.ShotUnderWay = () => underWay;
        Swipe(new Vector2(0, -600));
        Assert.Empty(shots);
        Assert.Equal(new[] { SwipeRefusal.BallInFlight }, refusals);

        underWay = false;
        Swipe(new Vector2(0, -600));
        // A single shot after two swipes shows that the refused one was dropped, not queued until
        // the ball was free.
        Assert.Single(shots);
        Assert.Single(refusals);
    }
}
