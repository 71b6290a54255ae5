using System.Numerics;
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// Draws the shot gesture over the court: a hand presses on the lower half, slides up leaving a dotted
/// trail and lifts, over and over. The slide is as long as a perfect shot's swipe for the current mark,
/// so the guide shows the power too. It runs on real time, so it moves while the game is frozen.
/// </summary>
public sealed class SwipeGuide : Component
{
    public const float PressSeconds = 0.3f, SlideSeconds = 0.8f, HoldSeconds = 0.5f, RestSeconds = 0.5f;
    public const float CycleSeconds = PressSeconds + SlideSeconds + HoldSeconds + RestSeconds;
    /// <summary>Where the swipe starts, as shares of the canvas from the top left: low, beside the player.</summary>
    public static readonly Vector2 StartAt = new(0.27f, 0.9f);
    /// <summary>Where the fingertip sits in the hand glyph's box (share of its size from the top left).</summary>
    private static readonly Vector2 Fingertip = new(0.42f, 0.1f);

    public UIRect? area;
    public UIRect? hand;
    public CanvasGroup? handGroup;
    public Image? press;
    public Image[] dots = Array.Empty<Image>();
    /// <summary>The shot input whose mark sets the slide's length.</summary>
    public PlayerController? controller;

    private float clock;

    /// <summary>How far the current cycle has slid, 0..1 (tests and screenshots read it).</summary>
    public float Progress { get; private set; }

    protected override void OnEnable() => clock = 0;

    protected override void Update()
    {
        if (area == null || hand == null) return;
        clock = (clock + Time.unscaledDeltaTime) % CycleSeconds;
        var size = area.Size;
        // A swipe of half the screen's height is full power; the mark asks for its share of that.
        var length = Math.Clamp(controller?.Marker ?? 0.5f, 0.15f, 1f) * size.Y / 2f;
        var start = size * StartAt;

        float alpha, slide, pressScale = 1f;
        if (clock < PressSeconds)
        {
            var k = clock / PressSeconds;
            alpha = k;
            slide = 0;
            pressScale = 1.25f - 0.25f * k;
        }
        else if (clock < PressSeconds + SlideSeconds)
        {
            var k = (clock - PressSeconds) / SlideSeconds;
            alpha = 1;
            slide = 1 - (1 - k) * (1 - k) * (1 - k);
        }
        else if (clock < PressSeconds + SlideSeconds + HoldSeconds)
        {
            alpha = 1 - (clock - PressSeconds - SlideSeconds) / HoldSeconds;
            slide = 1;
        }
        else
        {
            alpha = 0;
            slide = 1;
        }
        Progress = slide;

        var tip = start - new Vector2(0, length * slide);
        var box = hand.SizeDelta;
        hand.Place(Vector2.Zero, tip - box * Fingertip, box);
        hand.Transform.LocalScale = new Vector3(pressScale, pressScale, 1);
        if (handGroup != null) handGroup.Alpha = alpha;

        if (press != null)
        {
            var ring = press.GetComponent<UIRect>()!;
            var d = ring.SizeDelta;
            ring.Place(Vector2.Zero, start - d / 2, d);
            press.Color = press.Color with { A = 0.45f * alpha };
        }

        for (int i = 0; i < dots.Length; i++)
        {
            var at = dots.Length == 1 ? 0 : i / (float)(dots.Length - 1);
            var dot = dots[i];
            var rect = dot.GetComponent<UIRect>()!;
            var d = rect.SizeDelta;
            rect.Place(Vector2.Zero, start - new Vector2(0, length * at) - d / 2, d);
            // Dots come on as the fingertip passes them, the older ones fainter.
            var lit = slide >= at && clock >= PressSeconds ? 0.35f + 0.65f * at : 0f;
            dot.Color = dot.Color with { A = lit * alpha };
        }
    }
}
