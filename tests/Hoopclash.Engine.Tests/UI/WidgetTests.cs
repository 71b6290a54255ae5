/*
 * Checks toggles, sliders, scroll views with scrollbars, and input fields as a user would work
 * them. Each test assembles a widget from plain rectangles and images, connects its parts, then
 * taps, drags or types through TestHost. Listeners collect the change events in lists, so a test
 * can check how often and in what order a widget reports as well as its final value. Pointer
 * positions are window pixels, half the canvas units used for layout.
 */
using System.Numerics;

namespace Hoopclash.Engine.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// The toggle sits on the background, which is what taps hit, and the check mark is a separate
    /// child that it shows or hides. The mark is 50 units wide, so a test can find it in the draw
    /// list by its width of 25 px.
    /// </summary>
    private static Toggle MakeToggle(Canvas canvas, string name, float y, ToggleGroup? group)
    {
        var bg = UiBuilder.Panel(canvas, name, 0, y, 200, 100);
        var check = UiBuilder.Panel(bg, name + "Check", 0, 0, 50, 50);
        var toggle = bg.GameObject.AddComponent<Toggle>();
        toggle.Graphic = check;
        toggle.Group = group;
        return toggle;
    }

    [Fact]
    public void Toggles_in_a_group_keep_one_on_and_report_changes()
    {
        using var t = new TestHost();
        var canvas = UiBuilder.Canvas();
        var group = new GameObject("Group", canvas.Transform).AddComponent<ToggleGroup>();
        var a = MakeToggle(canvas, "A", 0, group);
        var b = MakeToggle(canvas, "B", 200, group);
        var changes = new List<string>();
        a.OnValueChanged.AddListener(v => changes.Add($"A={v}"));
        b.OnValueChanged.AddListener(v => changes.Add($"B={v}"));

        t.Tap(20, 20);          // A on
        t.Tap(20, 120);         // B on, A off
        t.Tap(20, 120);         // B stays on: the group needs one
        // Turning B on first switches A off, so A=False is reported before B=True. The third tap
        // changes nothing and reports nothing.
        Assert.Equal(new[] { "A=True", "A=False", "B=True" }, changes);
        Assert.Same(b, group.GetFirstActiveToggle());

        group.AllowSwitchOff = true;
        t.Tap(20, 120);
        Assert.False(group.AnyTogglesOn());

        // The checkmark shows only while on.
        a.SetIsOnWithoutNotify(true);
        var checks = t.Ui.BuildDrawList(540, 960).Commands.ToArray().Where(c => c.Rect.Width == 25).ToArray();
        Assert.Single(checks, c => c.Color.A > 0);
        // The fourth entry is B going off after AllowSwitchOff was set. Setting A silently added
        // none.
        Assert.Equal(4, changes.Count);
    }

    [Fact]
    public void Slider_follows_press_and_drag_clamps_and_drives_its_fill_and_handle()
    {
        using var t = new TestHost();
        var canvas = UiBuilder.Canvas();
        var slider = UiBuilder.Panel(canvas, "Slider", 100, 100, 800, 100).GameObject.AddComponent<Slider>();
        var area = new GameObject("FillArea", slider.Transform).AddComponent<UIRect>().Stretch();
        var fill = new GameObject("Fill", area.Transform).AddComponent<UIRect>().Stretch();
        var handle = new GameObject("Handle", area.Transform).AddComponent<UIRect>();
        handle.SizeDelta = new Vector2(40, 0);
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.MinValue = 0;
        slider.MaxValue = 10;
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);

        // The slider starts at canvas x 100 and is 800 wide, so (300 - 100) / 800 = 0.25, which is
        // 2.5 on a range of 0 to 10.
        t.Press(150, 75);               // canvas x 300: a quarter along
        Assert.Equal(2.5f, slider.Value, 3);
        t.MoveTo(350, 75);              // 700: three quarters
        t.MoveTo(900, 75);              // far right: clamped
        t.Release();
        Assert.Equal(10f, slider.Value);
        Assert.Equal(new RectF(100, 100, 800, 100), fill.GetCanvasRect());
        // One report each for 2.5, 7.5 and 10; the release adds none.
        Assert.Equal(3, seen.Count);

        slider.WholeNumbers = true;
        slider.Value = 3.4f;
        Assert.Equal(3f, slider.Value);
        // 3.4 was rounded to 3, so the fill takes 0.3 x 800 = 240 units and the handle sits at 100
        // + 240 = 340.
        Assert.Equal(new RectF(100, 100, 240, 100), fill.GetCanvasRect());
        Assert.Equal(340f, handle.Position.X, 3);

        slider.Interactable = false;
        t.Tap(150, 75);
        Assert.Equal(3f, slider.Value);
    }

    [Fact]
    public void Scroll_view_and_its_scrollbar_follow_each_other()
    {
        using var t = new TestHost();
        var canvas = UiBuilder.Canvas();
        var view = UiBuilder.Panel(canvas, "View", 0, 0, 1000, 400);
        var scroll = view.GameObject.AddComponent<ScrollView>();
        scroll.Vertical = false;
        var content = UiBuilder.Rect(view, "Content", 0, 0, 4000, 400);
        scroll.Content = content;
        var barGo = UiBuilder.Panel(canvas, "Bar", 0, 450, 1000, 40);
        var bar = barGo.GameObject.AddComponent<Scrollbar>();
        bar.HandleRect = new GameObject("Handle", barGo.Transform).AddComponent<UIRect>().Stretch();
        scroll.HorizontalScrollbar = bar;
        var positions = new List<Vector2>();
        scroll.OnValueChanged.AddListener(positions.Add);

        // The handle's share is the view's width over the content's, 1000 / 4000. The scrollable
        // distance is the remaining 3000, so 0.5 below means -1500.
        Assert.Equal(0.25f, bar.Size, 3);
        bar.Value = 0.5f;                        // as a paging script would set it
        Assert.Equal(-1500f, content.AnchoredPosition.X, 2);
        Assert.Equal(0.5f, scroll.HorizontalNormalizedPosition, 3);

        scroll.HorizontalNormalizedPosition = 1f;
        Assert.Equal(-3000f, content.AnchoredPosition.X, 2);
        Assert.Equal(1f, bar.Value, 3);
        // The handle is a quarter of the 1000-wide bar, and at the end it starts at 750.
        Assert.Equal(new RectF(750, 450, 250, 40), bar.HandleRect!.GetCanvasRect());
        // One event for each of the two changes. The scroll view and the bar update each other,
        // but that echo raises no further event.
        Assert.Equal(2, positions.Count);

        // Dragging can't pull the content past its end.
        scroll.Inertia = false;
        // 100 px to the left would be 200 units, to -3200, so the content stays at its limit of
        // -3000. The opposite drag below then moves it the full 200, to -2800.
        t.Press(250, 100);
        t.MoveTo(200, 100);
        t.MoveTo(150, 100);
        t.Release();
        Assert.Equal(-3000f, content.AnchoredPosition.X, 2);
        t.Press(250, 100);
        t.MoveTo(300, 100);
        t.MoveTo(350, 100);
        t.Release();
        Assert.Equal(-2800f, content.AnchoredPosition.X, 2);
        Assert.Equal(2800f / 3000f, bar.Value, 3);
    }

    [Fact]
    public void Input_field_focuses_on_click_takes_typing_and_ends_the_edit()
    {
        using var t = new TestHost();
        var canvas = UiBuilder.Canvas();
        var box = UiBuilder.Panel(canvas, "Name", 0, 0, 600, 100);
        var field = box.GameObject.AddComponent<InputField>();
        var text = new GameObject("Text", box.Transform).AddComponent<UIRect>().Stretch().GameObject.AddComponent<Text>();
        var hint = new GameObject("Hint", box.Transform).AddComponent<UIRect>().Stretch().GameObject.AddComponent<Text>();
        hint.Value = "Your name";
        field.TextComponent = text;
        field.Placeholder = hint;
        field.CharacterLimit = 8;
        var changes = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);
        t.Step();

        // Typing without focus is dropped, not kept for later: none of it appears once the field
        // is focused.
        t.Input.TypedText = "ignored";
        t.Step();
        Assert.Equal("", field.Text);

        t.Tap(50, 25);
        Assert.True(field.IsFocused);
        Assert.Same(field, t.Ui.FocusedInputField);
        t.Input.TypedText = "Ayşe Yılmaz";   // Turkish letters, limited to 8 characters
        t.Step();
        Assert.Equal("Ayşe Yıl", field.Text);
        Assert.Equal("Ayşe Yıl", text.Value);
        Assert.False(hint.Enabled);

        // The key is held for one step and let go in the next, so exactly one character is
        // deleted. That frees a place under the limit, and the text typed earlier must not come
        // back to fill it.
        t.Input.SetKey(Key.Backspace, true);
        t.Step();
        t.Input.SetKey(Key.Backspace, false);
        t.Step();
        Assert.Equal("Ayşe Yı", field.Text);

        t.Input.SetKey(Key.Enter, true);
        t.Step();
        t.Input.SetKey(Key.Enter, false);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "Ayşe Yı" }, ends);

        // Focus again, then a press elsewhere ends the edit.
        t.Tap(50, 25);
        t.Tap(400, 900);
        Assert.False(field.IsFocused);
        // Losing focus ends the edit just as Enter does, and reports it even though the text did
        // not change.
        Assert.Equal(2, ends.Count);
        // The whole typed run counts as one change and the deletion as another; ending an edit
        // adds none.
        Assert.Equal(new[] { "Ayşe Yıl", "Ayşe Yı" }, changes);
    }

    [Fact]
    public void Holding_backspace_repeats_and_numbers_only_fields_filter_typing()
    {
        using var t = new TestHost();
        var canvas = UiBuilder.Canvas();
        var field = UiBuilder.Panel(canvas, "Amount", 0, 0, 600, 100).GameObject.AddComponent<InputField>();
        field.ContentType = InputContentType.IntegerNumber;
        t.Tap(50, 25);
        // An integer field keeps the leading minus and the digits, and drops "a" and the point
        // without rejecting the rest.
        t.Input.TypedText = "-12a3.4";
        t.Step();
        Assert.Equal("-1234", field.Text);

        t.Input.SetKey(Key.Backspace, true);
        // Step 1 deletes one character, steps 2 to 4 wait, and steps 5 to 7 delete one each as the
        // hold reaches 4 x 0.125 = 0.5 s. Four deletions turn "-1234" into "-".
        t.Steps(7, 0.125f);    // one at the press, then after 0.5 s one per frame
        t.Input.SetKey(Key.Backspace, false);
        t.Step();
        Assert.Equal("-", field.Text);
    }
}
