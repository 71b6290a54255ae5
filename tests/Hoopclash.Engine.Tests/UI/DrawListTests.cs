/*
 * Checks the flat list of draw commands that the UI produces for a frame: its order, colours, clip
 * commands, wrapped text and memory use. Tests build a hierarchy with UiBuilder, turn it into
 * commands through Build and compare these with expected values. Hierarchies are laid out in
 * canvas units while commands are in window pixels, so expected positions and sizes are half of
 * those passed to the builder. Many checks go by index, so the order in which a test creates its
 * objects matters.
 */
using System.Numerics;

namespace Hoopclash.Engine.Tests.UI;

public class DrawListTests
{
    /// <summary>
    /// ToArray copies the commands, so a test can hold one result while it builds the next. The
    /// copy allocates, which is why the allocation test calls BuildDrawList directly.
    /// </summary>
    private static UiDrawCommand[] Build(TestHost t) => t.Ui.BuildDrawList(540, 960).Commands.ToArray();

    [Fact]
    public void Commands_come_back_to_front_in_window_pixels_with_canvases_in_sorting_order()
    {
        using var t = new TestHost();
        var top = UiBuilder.Canvas("Top", sortingOrder: 2);
        var bottom = UiBuilder.Canvas("Bottom", sortingOrder: 1);
        UiBuilder.Panel(top, "T", 0, 0, 100, 100, Color.Red);
        var b1 = UiBuilder.Panel(bottom, "B1", 200, 200, 100, 100, Color.Green);
        UiBuilder.Panel(b1, "B1child", 0, 0, 50, 50, Color.Blue);
        var hidden = UiBuilder.Panel(bottom, "Hidden", 0, 0, 10, 10);
        hidden.GameObject.SetActive(false);
        var disabled = UiBuilder.Panel(bottom, "Disabled", 0, 0, 10, 10);
        disabled.Enabled = false;

        var cmds = Build(t);
        // Top was created and filled first, yet its red panel comes last, because sorting order 2
        // draws after 1. The inactive and the disabled panel leave no command at all.
        Assert.Equal(new[] { Color.Green, Color.Blue, Color.Red }, cmds.Select(c => c.Color));
        Assert.All(cmds, c => Assert.Equal(UiDrawKind.Rect, c.Kind));
        Assert.Equal(new RectF(100, 100, 50, 50), cmds[0].Rect);
        Assert.Equal(new RectF(100, 100, 25, 25), cmds[1].Rect);
    }

    [Fact]
    public void Group_alpha_multiplies_down_the_tree_and_transparent_groups_draw_nothing()
    {
        using var t = new TestHost();
        var canvas = UiBuilder.Canvas();
        var outer = UiBuilder.Rect(canvas, "Outer", 0, 0, 500, 500);
        var og = outer.GameObject.AddComponent<CanvasGroup>();
        og.Alpha = 0.5f;
        var inner = UiBuilder.Rect(outer, "Inner", 0, 0, 500, 500);
        inner.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        UiBuilder.Panel(inner, "Img", 0, 0, 100, 100, new Color(1, 1, 1, 0.8f));
        var label = new GameObject("Label", inner.Transform).AddComponent<Text>();
        label.Value = "Hi";

        var cmds = Build(t);
        Assert.Equal(2, cmds.Length);
        // Both groups and the image's own alpha multiply: 0.5 x 0.5 x 0.8 = 0.2. The label has no
        // alpha of its own set, so it shows the groups' 0.25.
        Assert.Equal(0.2f, cmds[0].Color.A, 4);
        Assert.Equal(UiDrawKind.Text, cmds[1].Kind);
        Assert.Equal(0.25f, cmds[1].Color.A, 4);

        og.Alpha = 0;
        Assert.Empty(Build(t));
    }

    [Fact]
    public void Images_pass_sprite_fill_and_aspect_and_buttons_tint_their_graphic()
    {
        using var t = new TestHost();
        var canvas = UiBuilder.Canvas();
        var sprite = new Sprite(new Texture(64, 32), null, "wide");
        var timer = UiBuilder.Panel(canvas, "Timer", 0, 0, 200, 200);
        timer.FillMethod = FillMethod.Radial360;
        timer.FillAmount = 0.25f;
        timer.FillClockwise = false;
        var pic = UiBuilder.Panel(canvas, "Pic", 0, 400, 200, 200);
        pic.Sprite = sprite;
        pic.PreserveAspect = true;
        var btn = UiBuilder.Button(canvas, "Btn", 0, 800, 200, 100);
        btn.Interactable = false;

        var cmds = Build(t);
        // The timer has no sprite, yet its radial fill makes it an Image command instead of a
        // plain Rect.
        Assert.Equal(UiDrawKind.Image, cmds[0].Kind);
        Assert.Null(cmds[0].Sprite);
        Assert.Equal(FillMethod.Radial360, cmds[0].Fill);
        Assert.Equal(0.25f, cmds[0].FillAmount);
        Assert.False(cmds[0].FillClockwise);
        Assert.Same(sprite, cmds[1].Sprite);
        // The panel is (0, 200, 100, 100) in pixels. A 64 x 32 texture fits as 100 x 50, and
        // centring it adds (100 - 50) / 2 = 25 to the top.
        Assert.Equal(new RectF(0, 225, 100, 50), cmds[1].Rect); // 2:1 fitted in a 100 x 100 px square
        Assert.Equal(btn.DisabledColor, cmds[2].Color);

        btn.Interactable = true;
        // Pixel (20, 420) is canvas (40, 840), inside the button, which starts at y = 800.
        t.Press(20, 420);
        Assert.Equal(btn.PressedColor, Build(t)[2].Color);
        t.Release();
        Assert.Equal(Color.White, Build(t)[2].Color);
    }

    [Fact]
    public void Scroll_views_clip_their_content_and_skip_what_is_out_of_view()
    {
        using var t = new TestHost();
        var canvas = UiBuilder.Canvas();
        var view = UiBuilder.Panel(canvas, "View", 100, 100, 400, 400);
        var scroll = view.GameObject.AddComponent<ScrollView>();
        var content = UiBuilder.Rect(view, "Content", 0, 0, 400, 2000);
        scroll.Content = content;
        for (int i = 0; i < 10; i++) UiBuilder.Panel(content, "Row" + i, 0, i * 200, 400, 200, new Color(i / 10f, 0, 0));
        UiBuilder.Panel(canvas, "After", 0, 0, 10, 10, Color.Blue);

        var cmds = Build(t);
        Assert.Equal(UiDrawKind.PushClip, cmds[0].Kind);
        Assert.Equal(new RectF(50, 50, 200, 200), cmds[0].Rect);
        Assert.Equal(UiDrawKind.Rect, cmds[1].Kind); // the view's own background
        var rows = cmds.Skip(2).TakeWhile(c => c.Kind == UiDrawKind.Rect).ToArray();
        // Row 2 starts at content y = 400, exactly on the view's lower edge, and is culled too:
        // sharing an edge is not enough to be drawn.
        Assert.Equal(2, rows.Length);                 // rows 0 and 1 touch the view; the rest are culled
        Assert.Equal(UiDrawKind.PopClip, cmds[2 + rows.Length].Kind);
        Assert.Equal(Color.Blue, cmds[^1].Color);      // drawn after, unclipped

        // At 1 the content has moved up by 2000 - 400 = 1600, which leaves rows 8 and 9 in view.
        // Row 1 is the one tested as absent because row 0 has the same red value, 0, as the blue
        // panel.
        scroll.VerticalNormalizedPosition = 1f;
        var visible = Build(t).Where(c => c.Kind == UiDrawKind.Rect).Select(c => c.Color.R).ToArray();
        Assert.Contains(0.9f, visible);
        Assert.DoesNotContain(0.1f, visible);
    }

    [Fact]
    public void Nested_clips_are_intersected_and_never_nest_in_the_list()
    {
        using var t = new TestHost();
        var canvas = UiBuilder.Canvas();
        var outer = UiBuilder.Rect(canvas, "Outer", 0, 0, 400, 400);
        outer.GameObject.AddComponent<RectMask>();
        var inner = UiBuilder.Rect(outer, "Inner", 200, 200, 400, 400);
        inner.GameObject.AddComponent<RectMask>();
        UiBuilder.Panel(inner, "Img", 0, 0, 400, 400);
        UiBuilder.Panel(outer, "Sibling", 0, 0, 10, 10);

        var kinds = Build(t).Select(c => (c.Kind, c.Rect)).ToArray();
        // Inner covers (100, 100) to (300, 300) in pixels and outer ends at 200, so their shared
        // clip is 100 x 100. The outer clip is popped before the inner one is pushed, then pushed
        // again for the sibling, so a renderer needs no clip stack. The first pair is empty
        // because outer has nothing of its own to draw. The image keeps its full 200 x 200
        // rectangle; only the clip cuts it.
        Assert.Equal(new[]
        {
            (UiDrawKind.PushClip, new RectF(0, 0, 200, 200)),
            (UiDrawKind.PopClip, default(RectF)),
            (UiDrawKind.PushClip, new RectF(100, 100, 100, 100)),
            (UiDrawKind.Rect, new RectF(100, 100, 200, 200)),
            (UiDrawKind.PopClip, default(RectF)),
            (UiDrawKind.PushClip, new RectF(0, 0, 200, 200)),
            (UiDrawKind.Rect, new RectF(0, 0, 5, 5)),
            (UiDrawKind.PopClip, default(RectF)),
        }, kinds);

        // Points outside the clip don't hit the clipped image.
        var img = inner.Transform.GetChild(0).GameObject.GetComponent<Image>();
        Assert.Same(img, t.Ui.Raycast(new Vector2(150, 150)));
        // This point is inside the image's rectangle, which reaches 300, but beyond the clip,
        // which ends at 200.
        Assert.Null(t.Ui.Raycast(new Vector2(250, 250)));
    }

    [Fact]
    public void Text_wraps_at_the_rectangle_width_aligns_and_keeps_its_lines_between_frames()
    {
        using var t = new TestHost();
        var canvas = UiBuilder.Canvas();
        var label = UiBuilder.Rect(canvas, "Label", 0, 0, 400, 400).GameObject.AddComponent<Text>();
        label.FontSize = 40; // 20 px; the headless measurer gives 10.4 px per character
        label.Alignment = TextAlign.UpperLeft;
        label.Value = "one two three four five\nsix";

        var cmds = Build(t).Where(c => c.Kind == UiDrawKind.Text).ToArray();
        // The label is 200 px wide. "one two three four" has 18 characters and takes 187.2 px,
        // while adding " five" would take 239.2. "six" is on its own line because of the line
        // break.
        Assert.Equal(new[] { "one two three four", "five", "six" }, cmds.Select(c => c.Text));
        Assert.All(cmds, c => Assert.Equal(20f, c.FontSize));
        Assert.All(cmds, c => Assert.Equal(TextAlign.MiddleLeft, c.Align));
        Assert.Equal(0f, cmds[0].Rect.Y);
        Assert.True(cmds[1].Rect.Y > cmds[0].Rect.Y);
        var firstLine = cmds[0].Text;
        // Same compares references, so this proves that the second build reused the line's string
        // and did not cut a new one.
        Assert.Same(firstLine, Build(t).First(c => c.Kind == UiDrawKind.Text).Text);

        label.Wrap = false;
        label.Alignment = TextAlign.LowerRight;
        cmds = Build(t).Where(c => c.Kind == UiDrawKind.Text).ToArray();
        Assert.Equal(new[] { "one two three four five", "six" }, cmds.Select(c => c.Text));
        Assert.Equal(TextAlign.MiddleRight, cmds[0].Align);
        // Lower alignment puts the last line's bottom on the label's bottom edge, 400 units or 200
        // px.
        Assert.Equal(200f, cmds[^1].Rect.YMax, 3);

        // A window font with other metrics rewraps.
        t.Ui.TextMeasurer = new WideMeasurer();
        label.Wrap = true;
        // At 20 px per character only ten characters fit in 200 px, so the text needs four lines.
        Assert.True(Build(t).Count(c => c.Kind == UiDrawKind.Text) > 3);
    }

    private sealed class WideMeasurer : ITextMeasurer
    {
        /// <summary>
        /// The width is a full font size per character, nearly twice the headless measurer's 10.4
        /// px at size 20, so line breaks must move.
        /// </summary>
        public Vector2 Measure(string text, float fontSize) => new(text.Length * fontSize, fontSize * 1.2f);
    }

    [Fact]
    public void Building_the_list_of_an_unchanged_ui_allocates_nothing()
    {
        using var t = new TestHost();
        var canvas = UiBuilder.Canvas();
        var view = UiBuilder.Panel(canvas, "View", 0, 0, 1080, 1000);
        view.GameObject.AddComponent<ScrollView>().Content = UiBuilder.Rect(view, "Content", 0, 0, 1080, 3000);
        for (int i = 0; i < 30; i++)
        {
            var b = UiBuilder.Button(view.Transform.GetChild(0).GameObject.GetComponent<UIRect>()!, "B" + i, 0, i * 100, 500, 90);
            var l = new GameObject("L", b.Transform).AddComponent<Text>();
            l.Value = "Button number " + i;
        }
        // Warm-up rounds let first-time work, such as growing buffers and splitting text into
        // lines, happen before the count starts.
        for (int i = 0; i < 3; i++) { Build(t); t.Step(); }
        // The counter covers this thread only, so allocations by tests running on other threads
        // don't disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) t.Ui.BuildDrawList(540, 960);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}
