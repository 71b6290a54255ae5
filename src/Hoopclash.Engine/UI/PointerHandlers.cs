namespace Hoopclash.Engine;

// Pointer event receivers. The UI system finds the topmost raycast target under the pointer and
// hands the event to the nearest object, from the target up through its parents, that has an
// enabled component implementing the interface; every such component on that object receives it.

public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }

/// <summary>Sent to the object that received the press, wherever the pointer is released.</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }

/// <summary>Press and release on the same object, without a drag handed to another object in between.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }

/// <summary>The pointer moved past the drag threshold while held.</summary>
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData eventData); }

/// <summary>Every frame the held pointer moves after the drag began.</summary>
public interface IDragHandler { void OnDrag(PointerEventData eventData); }

public interface IEndDragHandler { void OnEndDrag(PointerEventData eventData); }

/// <summary>Mouse wheel over the object.</summary>
public interface IScrollHandler { void OnScroll(PointerEventData eventData); }

/// <summary>Lets a component on a raycast target refuse hits (for example only while something holds).</summary>
public interface IRaycastFilter { bool IsRaycastLocationValid(PointerEventData eventData); }
