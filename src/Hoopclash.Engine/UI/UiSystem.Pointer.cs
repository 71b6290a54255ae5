/*
 * Turns each frame's pointer input into handler calls that share the one _pointer object.
 * OnPointerEvents raycasts first, then runs a press or a move, then a release, then the wheel.
 * Press picks the objects that own the gesture; Move and Release send to those picks, and Release
 * consults the current hit only to decide on a click. _pressActive spans Press to Release and
 * gates both later steps.
 */
using System.Numerics;

namespace Hoopclash.Engine;

// Pointer events: press, release, click, drag and wheel for the primary pointer.
public sealed partial class UiSystem
{
    private bool _pressActive;
    /// <summary>
    /// Pixel scale of the canvas that was hit at press time, reused by Move and Release so a
    /// gesture keeps one scale when the pointer crosses onto another canvas.
    /// </summary>
    private float _pressScale = 1f;

    public override void OnPointerEvents()
    {
        var input = Host.GetSystem<InputSystem>();
        if (input == null) return;
        SetWindow(input.WindowWidth, input.WindowHeight);
        var pos = input.PointerPosition;

        Graphic? hit = null;
        float hitScale = 1f;
        if (_canvases.Count > 0)
        {
            // Done before the raycast because raycast filters read _pointer. The hit canvas isn't
            // known yet, so without a press the scale is 1.
            _pointer.SetPositions(pos, input.PointerDelta, _pressActive ? _pressScale : 1f);
            hit = Raycast(pos, out hitScale);
        }
        var hitGo = hit?.GameObject;
        IsPointerOverUi = hit != null;
        _pointer.PointerCurrentRaycast = hitGo;
        _pointer.ScrollDelta = input.ScrollDelta;

        if (input.PointerPressed) Press(pos, hitGo, hit != null ? hitScale : 1f);
        else if (_pressActive && input.PointerHeld) Move(pos, input.PointerDelta);

        // Not an else: a press and release in the same frame must both run. A pointer no longer
        // held also ends the press, even if no release was reported.
        if (_pressActive && (input.PointerReleased || !input.PointerHeld)) Release(pos, input.PointerDelta, hitGo);

        if (input.ScrollDelta != 0 && hitGo != null)
        {
            // The wheel goes to what is under the pointer now, even during a press, so positions
            // are set again in that canvas's scale.
            _pointer.SetPositions(pos, Vector2.Zero, hitScale);
            Execute<IScrollHandler>(FindHandler<IScrollHandler>(hitGo), static (h, e) => h.OnScroll(e));
        }
    }

    private void Press(Vector2 pos, GameObject? target, float scale)
    {
        var e = _pointer;
        e.ResetForPress();
        _pressScale = scale;
        e.SetPositions(pos, Vector2.Zero, scale);
        e.PressWindowPosition = pos;
        e.PressPosition = pos / e.ScaleFactor;
        e.PressTime = Time.unscaledTime;
        _pressActive = true;
        PressStartedOverUi = target != null;

        var down = FindHandler<IPointerDownHandler>(target);
        // Without a down handler the click handler's object becomes the press, so Release has
        // something to compare its click target with.
        var press = down ?? FindHandler<IPointerClickHandler>(target);
        e.PointerPress = press;
        e.PointerDrag = FindHandler<IDragHandler>(target);

        // A press anywhere but on the focused field ends its edit.
        if (_focused != null && (press == null || press != _focused.GameObject)) _focused.Unfocus();

        Execute<IPointerDownHandler>(down, static (h, ev) => h.OnPointerDown(ev));
    }

    private void Move(Vector2 pos, Vector2 delta)
    {
        var e = _pointer;
        e.SetPositions(pos, delta, _pressScale);
        var drag = e.PointerDrag;
        if (drag == null || drag.IsDestroyed) return;
        // Measured from the press point, not per frame, so slow movement adds up. With a threshold
        // of 10, a pointer 6 right and 8 down of the press is exactly 10 away and starts the drag.
        if (!e.Dragging && Vector2.Distance(pos, e.PressWindowPosition) >= DragThreshold)
        {
            e.Dragging = true;
            Execute<IBeginDragHandler>(drag, static (h, ev) => h.OnBeginDrag(ev));
        }
        if (!e.Dragging) return;
        if (e.PointerPress != null && e.PointerPress != drag)
        {
            // The drag went to another object: the pressed one is released and won't click.
            Execute<IPointerUpHandler>(e.PointerPress, static (h, ev) => h.OnPointerUp(ev));
            e.EligibleForClick = false;
            e.PointerPress = null;
        }
        if (delta != Vector2.Zero) Execute<IDragHandler>(drag, static (h, ev) => h.OnDrag(ev));
    }

    private void Release(Vector2 pos, Vector2 delta, GameObject? hitGo)
    {
        var e = _pointer;
        e.SetPositions(pos, delta, _pressScale);
        var press = e.PointerPress;
        if (press != null) Execute<IPointerUpHandler>(press, static (h, ev) => h.OnPointerUp(ev));
        // Looked up again from the current hit, so sliding off the pressed object before release
        // cancels the click.
        var clickTarget = FindHandler<IPointerClickHandler>(hitGo);
        if (press != null && clickTarget == press && e.EligibleForClick)
            Execute<IPointerClickHandler>(press, static (h, ev) => h.OnPointerClick(ev));
        if (e.Dragging && e.PointerDrag != null)
            Execute<IEndDragHandler>(e.PointerDrag, static (h, ev) => h.OnEndDrag(ev));
        // Reset only after the handlers ran, so OnEndDrag still sees the drag state. Execute
        // catches what handlers throw, so the reset is still reached.
        e.Dragging = false;
        e.PointerPress = null;
        e.PointerDrag = null;
        _pressActive = false;
    }

    /// <summary>The nearest object from <paramref name="go"/> upward with an enabled component implementing T.</summary>
    private static GameObject? FindHandler<T>(GameObject? go) where T : class
    {
        for (var t = go?.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return t.GameObject;
        }
        return null;
    }

    /// <summary>Sends an event to every enabled T on the object; a handler that throws is logged.</summary>
    private void Execute<T>(GameObject? go, Action<T, PointerEventData> send) where T : class
    {
        if (go == null || go.IsDestroyed) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || !comps[i].IsActiveAndEnabled) continue;
            try { send(h, _pointer); }
            catch (Exception ex) { Log.Error($"{comps[i].GetType().Name} pointer handler threw on {go.Name}: {ex}"); }
            // A handler may destroy its own object; its remaining components then get nothing.
            if (go.IsDestroyed) return;
        }
    }
}
