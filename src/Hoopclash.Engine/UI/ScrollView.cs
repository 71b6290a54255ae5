/*
 * Scrolls by changing the content's AnchoredPosition, after GetBounds has measured content and
 * viewport in one shared space. Drags, the wheel and gliding go through MoveContent as relative
 * moves; normalized setters and scrollbars go through SetNormalized as absolute ones. Both finish
 * in AfterMove, which updates the bars and raises OnValueChanged. LateUpdate continues the motion
 * after a drag ends, using the velocity OnDrag gathered. While enabled, the view also holds one
 * clip count on its viewport rectangle.
 */
using System.Numerics;

namespace Hoopclash.Engine;

/// <summary>
/// Scrolls a content rectangle inside a viewport by dragging (or the mouse wheel), clipping the
/// content to the viewport. Normalized positions run 0..1: horizontal 0 shows the content's left
/// edge, vertical 0 its top edge. Movement is clamped to the content; with
/// <see cref="Inertia"/> the content keeps gliding after release.
/// </summary>
public class ScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// _clipped is the rectangle whose ClipRefs this view has raised, kept apart from _viewport so
    /// the same one is lowered later.
    /// </summary>
    private UIRect? _viewport, _clipped;
    private Scrollbar? _hBar, _vBar;
    private Vector2 _velocity;
    private bool _dragging;
    /// <summary>
    /// NaN equals nothing, so the first completed move raises OnValueChanged.
    /// </summary>
    private Vector2 _lastNormalized = new(float.NaN, float.NaN);
    /// <summary>
    /// Kept in fields so that RemoveListener gets the very delegate AddListener was given.
    /// </summary>
    private readonly Action<float> _onHBar, _onVBar;

    public ScrollView()
    {
        _onHBar = v => SetNormalized(0, v);
        _onVBar = v => SetNormalized(1, v);
    }

    public UIRect? Content { get; set; }
    /// <summary>The visible window onto the content; the scroll view's own rectangle when not set.</summary>
    public UIRect? Viewport
    {
        get => _viewport;
        // While inactive only the value is stored; OnEnable then applies the clip.
        set { _viewport = value; if (IsActiveAndEnabled) UpdateClip(); }
    }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public bool Inertia { get; set; } = true;
    /// <summary>Share of the speed kept after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 60f;
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    public Scrollbar? HorizontalScrollbar
    {
        get => _hBar;
        set { _hBar?.OnValueChanged.RemoveListener(_onHBar); _hBar = value; _hBar?.OnValueChanged.AddListener(_onHBar); SyncScrollbars(); }
    }

    public Scrollbar? VerticalScrollbar
    {
        get => _vBar;
        set { _vBar?.OnValueChanged.RemoveListener(_onVBar); _vBar = value; _vBar?.OnValueChanged.AddListener(_onVBar); SyncScrollbars(); }
    }

    /// <summary>Canvas units per second while gliding.</summary>
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }
    public bool IsDragging => _dragging;

    public Vector2 NormalizedPosition
    {
        get => new(GetNormalized(0), GetNormalized(1));
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
    }

    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(0, value); }
    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(1, value); }

    public void StopMovement() => _velocity = Vector2.Zero;

    private UIRect? ViewRect => _viewport ?? GameObject.GetComponent<UIRect>();

    protected override void OnEnable() => UpdateClip();

    protected override void OnDisable()
    {
        if (_clipped != null) _clipped.ClipRefs--;
        _clipped = null;
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    /// <summary>
    /// Lowers the old rectangle's count before raising the new one's. The early return keeps a
    /// repeated call from counting the same rectangle twice.
    /// </summary>
    private void UpdateClip()
    {
        var target = ViewRect;
        if (target == _clipped) return;
        if (_clipped != null) _clipped.ClipRefs--;
        _clipped = target;
        if (_clipped != null) _clipped.ClipRefs++;
    }

    // ---- geometry in the content's parent space -----------------------------

    /// <summary>Content and viewport rectangles in the content parent's layout space.</summary>
    private bool GetBounds(out RectF content, out RectF view, out UiFrame parent)
    {
        content = view = default;
        parent = default;
        var c = Content;
        var v = ViewRect;
        if (c == null || v == null) return false;
        parent = UIRect.ResolveParentFrame(c.Transform);
        content = c.Layout(parent).Local;
        var vc = v.GetCanvasRect();
        var a = parent.FromCanvas(vc.Min);
        var b = parent.FromCanvas(new Vector2(vc.XMax, vc.YMax));
        // A mirrored parent can swap the converted corners, so the rectangle is rebuilt from their
        // minimum and distance: X values 100 and -50 give X -50, width 150.
        view = new RectF(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        return true;
    }

    private static float Axis(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    /// <summary>
    /// Divides how far the content's start lies before the view's by the hidden length. Content
    /// 1000 long in a view of 400 has a range of 600; with its start 150 before the view's, the
    /// result is 0.25. Content that fits gives 0.
    /// </summary>
    private float GetNormalized(int axis)
    {
        if (!GetBounds(out var content, out var view, out _)) return 0;
        float range = Axis(content.Size, axis) - Axis(view.Size, axis);
        if (range <= 0.001f) return 0;
        return MathUtil.Clamp01((Axis(view.Min, axis) - Axis(content.Min, axis)) / range);
    }

    /// <summary>
    /// The inverse of GetNormalized: 0.25 with a range of 600 puts the content's start 150 before
    /// the view's. It works on either axis regardless of Horizontal and Vertical, which limit only
    /// MoveContent.
    /// </summary>
    private void SetNormalized(int axis, float n)
    {
        if (!GetBounds(out var content, out var view, out _) || Content == null) return;
        float range = Math.Max(0, Axis(content.Size, axis) - Axis(view.Size, axis));
        float targetMin = Axis(view.Min, axis) - MathUtil.Clamp01(n) * range;
        float delta = targetMin - Axis(content.Min, axis);
        // Already in place: the bars are still refreshed, but no change is raised.
        if (MathF.Abs(delta) < 1e-5f) { SyncScrollbars(); return; }
        var p = Content.AnchoredPosition;
        Content.AnchoredPosition = axis == 0 ? p with { X = p.X + delta } : p with { Y = p.Y + delta };
        AfterMove();
    }

    /// <summary>Moves the content by a delta in canvas units, clamped to its bounds.</summary>
    protected void MoveContent(Vector2 canvasDelta)
    {
        if (Content == null || !GetBounds(out var content, out var view, out var parent)) return;
        // AnchoredPosition is in the parent's units, so the canvas delta is divided by its scale:
        // 10 canvas units at scale 2 move it by 5. A disabled axis or near-zero scale gives no
        // movement.
        var d = new Vector2(
            Horizontal && MathF.Abs(parent.Scale.X) > 1e-8f ? canvasDelta.X / parent.Scale.X : 0,
            Vertical && MathF.Abs(parent.Scale.Y) > 1e-8f ? canvasDelta.Y / parent.Scale.Y : 0);
        var min = content.Min + d;
        if (Horizontal) min.X = ClampAxis(min.X, content.Width, view.X, view.Width);
        if (Vertical) min.Y = ClampAxis(min.Y, content.Height, view.Y, view.Height);
        var applied = min - content.Min;
        // At an edge the clamp cancels the move, so no event is raised.
        if (applied == Vector2.Zero) return;
        Content.AnchoredPosition += applied;
        AfterMove();
    }

    private static float ClampAxis(float min, float size, float viewMin, float viewSize)
    {
        // Content smaller than the view stays at the start edge; otherwise its edges never enter the view.
        if (size <= viewSize) return viewMin;
        // With the view at 0, 400 long, and content of 1000, the start stays within -600..0. The
        // check above keeps the lower bound below the upper, as Math.Clamp requires.
        return Math.Clamp(min, viewMin + viewSize - size, viewMin);
    }

    private void AfterMove()
    {
        SyncScrollbars();
        var n = NormalizedPosition;
        if (n != _lastNormalized)
        {
            // Stored before the event, so a listener that scrolls again compares against the
            // current position.
            _lastNormalized = n;
            OnValueChanged.Invoke(n);
        }
    }

    /// <summary>
    /// Bar size is the visible share, 0.4 for a view of 400 over content of 1000. Values are set
    /// without notifying, otherwise the bar would call back into SetNormalized.
    /// </summary>
    private void SyncScrollbars()
    {
        if (!GetBounds(out var content, out var view, out _)) return;
        if (_hBar != null)
        {
            _hBar.Size = content.Width <= 0 ? 1 : MathUtil.Clamp01(view.Width / content.Width);
            _hBar.SetValueWithoutNotify(GetNormalized(0));
        }
        if (_vBar != null)
        {
            _vBar.Size = content.Height <= 0 ? 1 : MathUtil.Clamp01(view.Height / content.Height);
            _vBar.SetValueWithoutNotify(GetNormalized(1));
        }
    }

    // ---- pointer ---------------------------------------------------------------

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        _dragging = true;
        _velocity = Vector2.Zero;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        // Disabling the view clears _dragging, so later moves of that same press are ignored.
        if (!_dragging) return;
        MoveContent(eventData.Delta);
        var dt = Time.unscaledDeltaTime;
        if (dt > 0)
        {
            var v = eventData.Delta / dt;
            // Blends each frame's speed into the running one to smooth out jitter. A 0.02 s frame
            // contributes 20%, and one of 0.1 s or longer replaces the old speed.
            _velocity = Vector2.Lerp(_velocity, v, Math.Min(1f, dt * 10f));
        }
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        _dragging = false;
        if (!Inertia) _velocity = Vector2.Zero;
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        var d = eventData.ScrollDelta * ScrollSensitivity;
        // The wheel moves the vertical axis when enabled, otherwise the horizontal one. A positive
        // delta moves the content towards its start edge.
        MoveContent(Vertical ? new Vector2(0, d) : new Vector2(d, 0));
    }

    protected internal override void LateUpdate()
    {
        if (!_dragging && Inertia && _velocity != Vector2.Zero)
        {
            var dt = Time.unscaledDeltaTime;
            var before = Content?.AnchoredPosition;
            MoveContent(_velocity * dt);
            // An unchanged position means the glide has reached the edge on every axis it was
            // moving along, so it ends here.
            if (Content != null && before == Content.AnchoredPosition) _velocity = Vector2.Zero;
            // Raising the rate to the frame time makes the slowdown independent of frame rate: at
            // 0.135, a speed of 1000 falls to 135 after one second. Below 1 unit per second the
            // glide stops, since decay alone would not bring it to zero promptly.
            _velocity *= MathF.Pow(DecelerationRate, dt);
            if (_velocity.LengthSquared() < 1f) _velocity = Vector2.Zero;
        }
        else if (!_dragging)
        {
            // Content can change size; keep the bars honest.
            SyncScrollbars();
        }
    }
}
