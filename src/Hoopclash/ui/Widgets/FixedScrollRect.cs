using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// A scroll view that moves one child at a time: <see cref="Scroll"/> eases to the next or previous
/// child, and the pointer never drags it freely (a swipe on a child calls <see cref="Scroll"/>).
/// </summary>
public sealed class FixedScrollRect : ScrollView
{
    public float contentSize;
    public float step = 1f;
    public bool horizontal, vertical;
    /// <summary>Current position, 0..1.</summary>
    public float from;
    public TweenHandle? tween;
    public float animationDuration = 0.25f;

    protected override void Start()
    {
        base.Start();
        Inertia = false;
        Measure();
    }

    /// <summary>Takes the page count from the content's children.</summary>
    public void Measure()
    {
        int n = Content?.Transform.ChildCount ?? 0;
        contentSize = Math.Max(0, n - 1);
        step = n > 1 ? 1f / (n - 1) : 1f;
        horizontal = Horizontal;
        vertical = Vertical && !Horizontal;
    }

    /// <summary>−1 at the first child, 1 at the last, 0 between.</summary>
    public int Value => from == 0 ? -1 : from == 1 ? 1 : 0;

    /// <summary>The child in view (0-based).</summary>
    public int Index => (int)MathF.Round(from / step);

    public void ToZero()
    {
        if (tween is { IsActive: true } t) t.Cancel();
        tween = null;
        Set(0);
        from = 0;
    }

    public void Scroll(int direction)
    {
        var target = MathUtil.Clamp01(from + step * direction);
        // Only this view's own tween is finished early: other tweens (page transitions) are not ours to end.
        if (tween is { IsActive: true } running) running.Cancel(complete: true);
        tween = Tween.Value(GameObject, from, target, animationDuration, OnValueUpdate)
            .SetEase(Ease.InQuad)
            .OnComplete(() => OnAC(target));
    }

    public void OnValueUpdate(float value) => Set(value);

    public void OnAC(float value)
    {
        from = value;
        tween = null;
        Set(value);
    }

    private void Set(float value)
    {
        if (horizontal || !vertical) HorizontalNormalizedPosition = value;
        else VerticalNormalizedPosition = value;
    }

    // Paged: the pointer's drags do not move the content.
    public override void OnBeginDrag(PointerEventData eventData) { }
    public override void OnDrag(PointerEventData eventData) { }
    public override void OnEndDrag(PointerEventData eventData) { }
    public override void OnScroll(PointerEventData eventData) => Scroll(eventData.ScrollDelta > 0 ? -1 : 1);
}
