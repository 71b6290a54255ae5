namespace Hoopclash.Engine;

/// <summary>
/// Forwards every pointer event on its object to listeners. Like any handler it claims the
/// events it implements (all of them): a drag that starts on it is not passed to a scroll view above.
/// </summary>
public sealed class EventTrigger : Component,
    IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public UiEvent<PointerEventData> PointerDown { get; } = new();
    public UiEvent<PointerEventData> PointerUp { get; } = new();
    public UiEvent<PointerEventData> PointerClick { get; } = new();
    public UiEvent<PointerEventData> BeginDrag { get; } = new();
    public UiEvent<PointerEventData> Drag { get; } = new();
    public UiEvent<PointerEventData> EndDrag { get; } = new();
    public UiEvent<PointerEventData> Scroll { get; } = new();

    /// <summary>Removes every listener of every event.</summary>
    public void Clear()
    {
        PointerDown.RemoveAllListeners(); PointerUp.RemoveAllListeners(); PointerClick.RemoveAllListeners();
        BeginDrag.RemoveAllListeners(); Drag.RemoveAllListeners(); EndDrag.RemoveAllListeners(); Scroll.RemoveAllListeners();
    }

    public void OnPointerDown(PointerEventData eventData) => PointerDown.Invoke(eventData);
    public void OnPointerUp(PointerEventData eventData) => PointerUp.Invoke(eventData);
    public void OnPointerClick(PointerEventData eventData) => PointerClick.Invoke(eventData);
    public void OnBeginDrag(PointerEventData eventData) => BeginDrag.Invoke(eventData);
    public void OnDrag(PointerEventData eventData) => Drag.Invoke(eventData);
    public void OnEndDrag(PointerEventData eventData) => EndDrag.Invoke(eventData);
    public void OnScroll(PointerEventData eventData) => Scroll.Invoke(eventData);
}
