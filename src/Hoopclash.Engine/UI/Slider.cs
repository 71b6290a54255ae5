using System.Numerics;

namespace Hoopclash.Engine;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing or dragging
/// along it. The fill rectangle's anchors cover the value; the handle's anchors sit at it.
/// </summary>
public sealed class Slider : Selectable, IPointerDownHandler, IPointerUpHandler, IDragHandler, IBeginDragHandler
{
    private float _min, _max = 1f, _value;
    private UIRect? _fill, _handle;

    public UiEvent<float> OnValueChanged { get; } = new();
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public bool WholeNumbers { get; set; }

    public float MinValue { get => _min; set { _min = value; Set(_value, true); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, true); } }

    public float Value { get => _value; set => Set(value, true); }

    public float NormalizedValue
    {
        get => MathF.Abs(_max - _min) < 1e-9f ? 0 : (_value - _min) / (_max - _min);
        set => Value = _min + (_max - _min) * MathUtil.Clamp01(value);
    }

    /// <summary>Covers the value (its anchors are driven).</summary>
    public UIRect? FillRect { get => _fill; set { _fill = value; UpdateVisuals(); } }
    /// <summary>Sits at the value (its anchors are driven).</summary>
    public UIRect? HandleRect { get => _handle; set { _handle = value; UpdateVisuals(); } }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private void Set(float v, bool notify)
    {
        float lo = Math.Min(_min, _max), hi = Math.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        if (_fill != null) SliderAxis.SetSpan(_fill, 0, n, Direction);
        if (_handle != null) SliderAxis.SetSpan(_handle, n, n, Direction);
    }

    /// <summary>The track the value maps onto: the fill's parent, else the handle's parent, else the slider itself.</summary>
    private RectF TrackWindowRect()
    {
        var track = ParentRect(_fill) ?? ParentRect(_handle) ?? GameObject.GetComponent<UIRect>();
        return track?.GetWindowRect() ?? default;
    }

    private static UIRect? ParentRect(UIRect? r) => r?.Transform.Parent?.GameObject.GetComponent<UIRect>();

    private void SetFromPointer(Vector2 windowPoint)
    {
        if (!IsInteractable()) return;
        NormalizedValue = SliderAxis.Normalized(TrackWindowRect(), windowPoint, Direction);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        IsPressed = true;
        SetFromPointer(eventData.WindowPosition);
    }

    public void OnPointerUp(PointerEventData eventData) => IsPressed = false;
    public void OnBeginDrag(PointerEventData eventData) => SetFromPointer(eventData.WindowPosition);
    public void OnDrag(PointerEventData eventData) => SetFromPointer(eventData.WindowPosition);
}
