/*
 * Drives a simulated pointer through the UI and checks which object receives each press, click and
 * drag. Tests build overlapping elements with UiBuilder, then press, move and release through
 * TestHost, whose coordinates are window pixels. Results are read from click counters, from a
 * PointerRecorder that notes the order of events, or from the state the UI exposes. Steps within a
 * test build on each other, so counters and scroll positions carry over from one check to the
 * next.
 */
using System.Numerics;

namespace Hoopclash.Engine.Tests.UI;

public class PointerTests
{
    // Canvas units are twice the window pixels here (1080 x 1920 shown in 540 x 960).

    [Fact]
    public void The_topmost_target_gets_the_press_later_siblings_children_and_higher_canvases_on_top()
    {
        using var t = new TestHost();
        var low = UiBuilder.Canvas("Low", sortingOrder: 5);
        var high = UiBuilder.Canvas("High", sortingOrder: 10);
        var under = UiBuilder.Button(low, "Under", 0, 0, 400, 400);
        var over = UiBuilder.Button(low, "Over", 100, 100, 400, 400);
        int underClicks = 0, overClicks = 0;
        under.OnClick.AddListener(() => underClicks++);
        over.OnClick.AddListener(() => overClicks++);

        t.Tap(25, 25);   // (50, 50): only Under
        t.Tap(100, 100); // (200, 200): both; Over is the later sibling
        Assert.Equal((1, 1), (underClicks, overClicks));

        // A child's label covers the button but the click bubbles up to the button.
        var label = new GameObject("Label", over.Transform).AddComponent<UIRect>().Stretch().GameObject.AddComponent<Text>();
        label.Value = "Play";
        t.Tap(100, 100);
        Assert.Equal(2, overClicks);

        // A higher canvas created earlier or later draws and hits on top.
        var blocker = UiBuilder.Panel(high, "Blocker", 0, 0, 300, 300);
        // Pixel (100, 100) is canvas (200, 200), inside the 300 x 300 blocker. The blocker has no
        // click handler, yet the click does not fall through to the canvas below.
        t.Tap(100, 100);
        Assert.Equal(2, overClicks);
        Assert.Same(blocker.GameObject, t.Ui.HoveredObject);
        Assert.True(t.Ui.IsPointerOverUi);

        // Order 0 puts High below Low's 5, so the same tap reaches Over again.
        high.SortingOrder = 0;
        t.Tap(100, 100);
        Assert.Equal(3, overClicks);
    }

    [Fact]
    public void Inactive_objects_disabled_graphics_and_pass_through_groups_do_not_receive()
    {
        using var t = new TestHost();
        var canvas = UiBuilder.Canvas();
        var back = UiBuilder.Button(canvas, "Back", 0, 0, 600, 600);
        var front = UiBuilder.Button(canvas, "Front", 0, 0, 600, 600);
        int backClicks = 0, frontClicks = 0;
        back.OnClick.AddListener(() => backClicks++);
        front.OnClick.AddListener(() => frontClicks++);

        // Four ways of taking Front out of hit testing follow, one tap each. Each is undone before
        // the next, so every tap tests a single cause, and all four clicks must land on Back.
        front.GameObject.SetActive(false);
        t.Tap(50, 50);
        front.GameObject.SetActive(true);
        front.GetComponent<Image>()!.RaycastTarget = false;
        t.Tap(50, 50);
        front.GetComponent<Image>()!.RaycastTarget = true;
        var group = front.GameObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        t.Tap(50, 50);
        group.BlocksRaycasts = true;
        // BlocksRaycasts is on again here, so zero alpha alone lets the tap through.
        group.Alpha = 0;
        t.Tap(50, 50);
        Assert.Equal((4, 0), (backClicks, frontClicks));

        group.Alpha = 1;
        t.Tap(50, 50);
        Assert.Equal((4, 1), (backClicks, frontClicks));

        // Nothing under the pointer at all.
        t.Tap(500, 900);
        Assert.False(t.Ui.IsPointerOverUi);
    }

    [Fact]
    public void A_non_interactable_button_ignores_the_press_but_blocks_what_is_beneath()
    {
        using var t = new TestHost();
        var canvas = UiBuilder.Canvas();
        var back = UiBuilder.Button(canvas, "Back", 0, 0, 600, 600);
        var front = UiBuilder.Button(canvas, "Front", 0, 0, 600, 600);
        int backClicks = 0, frontClicks = 0, anyClicks = 0;
        back.OnClick.AddListener(() => backClicks++);
        front.OnClick.AddListener(() => frontClicks++);
        // A named function, because the same handler has to be removed again at the end.
        void OnAny(Button b) => anyClicks++;
        // AnyClicked belongs to the Button type, not to an instance, so the handler would outlive
        // this test and count other tests' clicks. The finally block removes it even when an
        // assertion fails.
        Button.AnyClicked += OnAny;
        try
        {
            front.Interactable = false;
            t.Press(50, 50);
            Assert.False(front.IsPressed);
            t.Release();
            Assert.Equal((0, 0, 0), (backClicks, frontClicks, anyClicks));
            // Clicking from code obeys the same rule as the pointer and reports the refusal by
            // returning false.
            Assert.False(front.Click());

            // A group that is not interactable switches off the buttons inside it.
            front.Interactable = true;
            var group = front.GameObject.AddComponent<CanvasGroup>();
            group.Interactable = false;
            t.Tap(50, 50);
            Assert.Equal((0, 0, 0), (backClicks, frontClicks, anyClicks));

            group.Interactable = true;
            t.Tap(50, 50);
            Assert.Equal((0, 1, 1), (backClicks, frontClicks, anyClicks));
        }
        finally { Button.AnyClicked -= OnAny; }
    }

    [Fact]
    public void Releasing_outside_the_pressed_button_does_not_click_but_sends_pointer_up()
    {
        using var t = new TestHost();
        var canvas = UiBuilder.Canvas();
        var btn = UiBuilder.Button(canvas, "Btn", 0, 0, 200, 200);
        var rec = btn.GameObject.AddComponent<PointerRecorder>();
        int clicks = 0;
        btn.OnClick.AddListener(() => clicks++);
        t.Press(50, 50);
        Assert.True(btn.IsPressed);
        // The position changes without a step of its own, so the UI sees the movement and the
        // release together. That starts no drag, and the recorder shows only "down" and "up".
        t.Input.PointerPosition = new Vector2(400, 800);
        t.Release();
        Assert.Equal(0, clicks);
        Assert.False(btn.IsPressed);
        Assert.Equal(new[] { "down", "up" }, rec.Events);
    }

    [Fact]
    public void Drag_events_carry_the_movement_in_canvas_units_and_window_pixels()
    {
        using var t = new TestHost();
        var canvas = UiBuilder.Canvas();
        var pad = UiBuilder.Panel(canvas, "Pad", 0, 0, 1080, 1920);
        var rec = pad.GameObject.AddComponent<PointerRecorder>();

        t.Press(100, 100);
        Assert.Equal(new Vector2(200, 200), rec.PressPosition);
        t.MoveTo(104, 100); // under the drag threshold
        Assert.DoesNotContain("begin", rec.Events);
        t.MoveTo(130, 100);
        t.MoveTo(140, 110);
        t.Release();

        // The first move past the threshold gives both "begin" and "drag". The pointer is still
        // over the pad at release, so a click follows "up" even after a drag, and "end" comes
        // last.
        Assert.Equal(new[] { "down", "begin", "drag", "drag", "up", "click", "end" }, rec.Events);
        // The delta counts from the previous position, not from the press: 130 - 104 = 26 px, or
        // 52 canvas units.
        Assert.Equal(new Vector2(26, 0), rec.DragWindowDeltas[0]);
        Assert.Equal(new Vector2(52, 0), rec.DragDeltas[0]);
        Assert.Equal(new Vector2(20, 20), rec.DragDeltas[1]);
        Assert.Equal(new Vector2(280, 220), rec.LastPosition);
    }

    [Fact]
    public void A_drag_handed_to_a_scroll_view_releases_the_pressed_button_without_a_click()
    {
        using var t = new TestHost();
        var canvas = UiBuilder.Canvas();
        var view = UiBuilder.Panel(canvas, "View", 0, 0, 1080, 1000);
        var scroll = view.GameObject.AddComponent<ScrollView>();
        scroll.Horizontal = false;
        scroll.Inertia = false;
        var content = UiBuilder.Rect(view, "Content", 0, 0, 1080, 3000);
        scroll.Content = content;
        var item = UiBuilder.Button(content, "Item", 0, 200, 1080, 200);
        int clicks = 0;
        item.OnClick.AddListener(() => clicks++);

        // The item spans canvas y 200 to 400, which is 100 to 200 in window pixels.
        t.Press(200, 150);          // on the item
        Assert.True(item.IsPressed);
        t.MoveTo(200, 120);
        t.MoveTo(200, 100);
        // The scroll view has taken over the drag, so the button lets go before the pointer is
        // released.
        Assert.False(item.IsPressed);
        t.Release();
        Assert.Equal(0, clicks);
        Assert.Equal(-100f, content.AnchoredPosition.Y, 2); // followed the finger: 50 px = 100 units up
        Assert.True(scroll.VerticalNormalizedPosition > 0);

        // A plain tap still clicks the item.
        scroll.StopMovement();
        var before = content.AnchoredPosition;
        // The content moved up by 100 units, so the item now covers window y 50 to 150 and this
        // tap still hits it.
        t.Tap(200, 100);
        Assert.Equal(1, clicks);
        Assert.Equal(before, content.AnchoredPosition);

        // With inertia a flick keeps gliding after release, then stops inside the bounds.
        scroll.Inertia = true;
        t.Press(200, 400);
        t.MoveTo(200, 370);
        t.MoveTo(200, 340);
        t.Release();
        var atRelease = content.AnchoredPosition.Y;
        t.Steps(5);
        // Scrolling down makes Y more negative, so a smaller value means that the content kept
        // moving after the release.
        Assert.True(content.AnchoredPosition.Y < atRelease - 1);
        t.Steps(600);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        // The view is 1000 high and the content 3000, so Y may run from 0 at the top to -2000 at
        // the end.
        Assert.InRange(content.AnchoredPosition.Y, -2000f, 0f);
    }

    [Fact]
    public void Pointer_over_ui_lets_the_game_ignore_a_swipe_that_starts_on_a_button()
    {
        using var t = new TestHost();
        var canvas = UiBuilder.Canvas();
        UiBuilder.Button(canvas, "Reset", 0, 0, 200, 100);
        t.Press(20, 20);
        Assert.True(t.Ui.PressStartedOverUi);
        Assert.True(t.Ui.IsPointerOverUi);
        t.Release();
        // This point is on the canvas but on no graphic, and an empty canvas does not count as UI
        // under the pointer.
        t.Press(300, 600);
        Assert.False(t.Ui.PressStartedOverUi);
        Assert.False(t.Ui.IsPointerOverUi);
        t.Release();
    }

    [Fact]
    public void Event_trigger_forwards_events_and_its_listeners_can_be_replaced()
    {
        using var t = new TestHost();
        var canvas = UiBuilder.Canvas();
        var card = UiBuilder.Panel(canvas, "Card", 0, 0, 400, 400);
        var trigger = card.GameObject.AddComponent<EventTrigger>();
        var ups = new List<Vector2>();
        trigger.PointerUp.AddListener(e => ups.Add(e.Delta));
        t.Tap(50, 50);
        // Clear must drop the first listener. If it stayed, the second release would add two
        // entries and the count would be 3.
        trigger.Clear();
        trigger.PointerUp.AddListener(e => ups.Add(e.Delta));
        t.Press(50, 50);
        // 30 px to the right, seen together with the release, reaches PointerUp as a delta of 60
        // canvas units.
        t.Input.PointerPosition = new Vector2(80, 50);
        t.Release();
        Assert.Equal(2, ups.Count);
        Assert.Equal(new Vector2(60, 0), ups[1]); // the last movement, canvas units
    }

    [Fact]
    public void A_handler_destroying_its_object_mid_press_is_harmless()
    {
        using var t = new TestHost();
        using var log = new LogCapture();
        var canvas = UiBuilder.Canvas();
        var btn = UiBuilder.Button(canvas, "Close", 0, 0, 200, 200);
        // The object is destroyed from inside its own click event, while the UI is still handling
        // that tap.
        btn.OnClick.AddListener(() => GameObject.Destroy(btn.GameObject));
        t.Tap(20, 20);
        // The second tap lands where the button was and must find no stale target. Trouble in
        // either tap would show in the captured errors.
        t.Tap(20, 20);
        Assert.True(btn.GameObject.IsDestroyed);
        Assert.Empty(log.Errors);
    }
}
