/*
 * Turns presses and drags along a track into a 0..1 value and places the handle to match. The
 * pointer handlers reach the Value setter through SetFromPointer; Set then clamps, stores and
 * moves the handle before raising OnValueChanged, so listeners see the new state.
 */
using System.Numerics;

namespace Hoopclash.Engine;

/// <summary>
/// A bar whose handle covers <see cref="Size"/> of the track at position <see cref="Value"/>
/// (0..1). A scroll view drives it and follows it.
/// </summary>
public sealed class Scrollbar : Selectable, IPointerDownHandler, IPointerUpHandler, IDragHandler, IBeginDragHandler
{
    private float _value, _size = 0.2f;
    private UIRect? _handle;

    public UiEvent<float> OnValueChanged { get; } = new();
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public float Value { get => _value; set => Set(value, true); }
    public float Size { get => _size; set { _size = MathUtil.Clamp01(value); UpdateVisuals(); } }
    public UIRect? HandleRect { get => _handle; set { _handle = value; UpdateVisuals(); } }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private void Set(float v, bool notify)
    {
        v = MathUtil.Clamp01(v);
        // An unchanged value raises no event, so a listener that writes the same value back causes
        // no loop.
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        if (_handle == null) return;
        // The handle travels only over the part it does not cover: size 0.2 and value 0.5 give a
        // span of 0.4 to 0.6.
        var start = _value * (1 - _size);
        SliderAxis.SetSpan(_handle, start, start + _size, Direction);
    }

    private void SetFromPointer(Vector2 windowPoint)
    {
        if (!IsInteractable()) return;
        var track = _handle?.Transform.Parent?.GameObject.GetComponent<UIRect>() ?? GameObject.GetComponent<UIRect>();
        if (track == null) return;
        // Inverts the span in UpdateVisuals: with size 0.2, a press at 0.7 gives (0.7 - 0.1) / 0.8
        // = 0.75. Set clamps results beyond the ends, and a full-size handle gives 0 instead of
        // dividing by zero.
        var t = SliderAxis.Normalized(track.GetWindowRect(), windowPoint, Direction);
        // Centre the handle under the pointer.
        Value = _size >= 1 ? 0 : (t - _size / 2) / (1 - _size);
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
