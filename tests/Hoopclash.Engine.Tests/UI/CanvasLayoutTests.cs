/*
 * Checks the arithmetic that turns anchors, pivots and offsets into rectangles, with y growing
 * downwards. Each test opens its own TestHost, builds a canvas with UiBuilder and compares the
 * results with figures worked out by hand, in canvas units and in window pixels. The host's window
 * is 540 x 960 against a 1080 x 1920 reference, so the scale is 0.5 unless a test passes other
 * sizes or settings.
 */
using System.Numerics;

namespace Hoopclash.Engine.Tests.UI;

public class CanvasLayoutTests
{
    /// <summary>
    /// The scale blends w / 1080 with h / 1920, and match moves it from the first to the second.
    /// For 1080 x 960 the ratios are 1 and 0.5, and a match of 0.5 gives their geometric mean, the
    /// square root of 0.5, not the average 0.75.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(540, 960, 1f, 0.5f)]
    [InlineData(1080, 960, 0f, 1f)]
    [InlineData(1080, 960, 1f, 0.5f)]
    [InlineData(1080, 960, 0.5f, 0.70710677f)]
    [InlineData(2160, 3840, 0.5f, 2f)]
    public void Scale_factor_matches_width_height_or_a_blend(int w, int h, float match, float expected)
    {
        using var t = new TestHost();
        var canvas = UiBuilder.Canvas();
        canvas.MatchWidthOrHeight = match;
        Assert.Equal(expected, canvas.GetScaleFactor(w, h), 4);
        var size = canvas.GetCanvasSize(w, h);
        Assert.Equal(w / expected, size.X, 2);
        Assert.Equal(h / expected, size.Y, 2);
    }

    [Fact]
    public void Constant_pixel_size_ignores_the_window()
    {
        using var t = new TestHost();
        var canvas = UiBuilder.Canvas();
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        canvas.ScaleFactor = 2f;
        Assert.Equal(2f, canvas.GetScaleFactor(540, 960));
        Assert.Equal(new Vector2(270, 480), canvas.GetCanvasSize(540, 960));
    }

    [Fact]
    public void Anchors_pivot_and_offsets_place_rectangles_in_canvas_units_and_window_pixels()
    {
        using var t = new TestHost();
        var canvas = UiBuilder.Canvas();
        t.Step();

        var centred = new GameObject("Centred", canvas.Transform).AddComponent<UIRect>();
        centred.SizeDelta = new Vector2(200, 100);
        // With only the size set, the rectangle centres on its parent: 540 - 100 = 440 and 960 -
        // 50 = 910.
        Assert.Equal(new RectF(440, 910, 200, 100), centred.GetCanvasRect());
        Assert.Equal(new RectF(220, 455, 100, 50), centred.GetWindowRect());

        // The insets run left, top, right, bottom: 1080 - 10 - 30 = 1040 wide and 1920 - 20 - 40 =
        // 1860 high.
        var bar = new GameObject("Bar", canvas.Transform).AddComponent<UIRect>().Stretch(10, 20, 30, 40);
        Assert.Equal(new RectF(10, 20, 1040, 1860), bar.GetCanvasRect());

        // Top-right corner, pivot at its own top-right, 50 in from each edge.
        var corner = new GameObject("Corner", bar.Transform).AddComponent<UIRect>();
        corner.AnchorMin = corner.AnchorMax = corner.Pivot = new Vector2(1, 0);
        corner.AnchoredPosition = new Vector2(-50, 50);
        corner.SizeDelta = new Vector2(100, 80);
        // Bar's right edge is at 1050 and its top at 20, so the pivot lands at (1000, 70) and the
        // rectangle reaches 100 to the left of it.
        Assert.Equal(new RectF(900, 70, 100, 80), corner.GetCanvasRect());
        Assert.Equal(new Vector2(1000, 70), corner.Position);

        // A child stretched along the bottom half of the corner.
        var half = new GameObject("Half", corner.Transform).AddComponent<UIRect>();
        half.AnchorMin = new Vector2(0, 0.5f);
        half.AnchorMax = Vector2.One;
        half.SizeDelta = Vector2.Zero;
        Assert.Equal(new RectF(900, 110, 100, 40), half.GetCanvasRect());

        // Setting the position moves the anchored position by the difference.
        corner.Position = new Vector2(500, 500);
        Assert.Equal(new RectF(400, 500, 100, 80), corner.GetCanvasRect());
        Assert.Equal(new RectF(400, 540, 100, 40), half.GetCanvasRect());
    }

    [Fact]
    public void Transform_scale_scales_a_rectangle_and_its_children_about_its_pivot()
    {
        using var t = new TestHost();
        var canvas = UiBuilder.Canvas();
        var box = UiBuilder.Rect(canvas, "Box", 100, 100, 200, 100);
        box.Pivot = new Vector2(0.5f, 0.5f);
        box.AnchoredPosition = new Vector2(200, 150); // centre stays at (200, 150)
        var child = new GameObject("Child", box.Transform).AddComponent<UIRect>().Stretch();
        box.Transform.LocalScale = new Vector3(2, 0.5f, 1);
        // Scaled about (200, 150), 200 x 100 becomes 400 x 50, so the left edge is 200 - 200 and
        // the top 150 - 25.
        Assert.Equal(new RectF(0, 125, 400, 50), box.GetCanvasRect());
        Assert.Equal(new RectF(0, 125, 400, 50), child.GetCanvasRect());
        Assert.Equal(new Vector2(200, 100), box.Size); // layout size is unscaled
    }

    [Fact]
    public void Window_resize_keeps_anchored_elements_at_their_edges()
    {
        using var t = new TestHost();
        var canvas = UiBuilder.Canvas();
        canvas.MatchWidthOrHeight = 0; // keep the reference width
        var footer = new GameObject("Footer", canvas.Transform).AddComponent<UIRect>();
        footer.AnchorMin = new Vector2(0, 1);
        footer.AnchorMax = new Vector2(1, 1);
        footer.Pivot = new Vector2(0.5f, 1);
        footer.SizeDelta = new Vector2(0, 200);
        t.Step();
        Assert.Equal(new RectF(0, 1720, 1080, 200), footer.GetCanvasRect());

        t.Input.WindowHeight = 1080; // a taller window: the canvas grows down
        t.Step();
        // The scale stays 540 / 1080, so the canvas is now 1080 / 0.5 = 2160 high and the footer
        // starts at 2160 - 200.
        Assert.Equal(new RectF(0, 1960, 1080, 200), footer.GetCanvasRect());
        Assert.Equal(new RectF(0, 980, 540, 100), footer.GetWindowRect());
    }
}
