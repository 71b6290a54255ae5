/*
 * Gives the UI tests short ways to build canvases, rectangles, images and buttons, and a component
 * that logs pointer events. The builders stack: Button adds to what Panel makes, and Panel to what
 * Rect makes. A parent can be any component, so the result of one call can serve as the parent in
 * the next.
 */
using System.Numerics;

namespace Hoopclash.Engine.Tests.UI;

/// <summary>Small UI hierarchies on a 1080 x 1920 canvas (shown at half size in a 540 x 960 window).</summary>
internal static class UiBuilder
{
    public static Canvas Canvas(string name = "Canvas", int sortingOrder = 0)
    {
        var c = new GameObject(name).AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        return c;
    }

    /// <summary>A rectangle whose top-left corner is at <paramref name="topLeft"/> of its parent, canvas units.</summary>
    public static UIRect Rect(Component parent, string name, float x, float y, float w, float h)
    {
        var go = new GameObject(name, parent.Transform);
        return go.AddComponent<UIRect>().Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
    }

    public static Image Panel(Component parent, string name, float x, float y, float w, float h, Color? color = null)
    {
        var img = Rect(parent, name, x, y, w, h).GameObject.AddComponent<Image>();
        // Null stands for white, since Color.White is no constant and can't be a default argument.
        img.Color = color ?? Color.White;
        return img;
    }

    public static Button Button(Component parent, string name, float x, float y, float w, float h)
    {
        // The image goes on first: it is the graphic that the pointer hits and that the button
        // tints.
        var img = Panel(parent, name, x, y, w, h);
        return img.GameObject.AddComponent<Button>();
    }
}

/// <summary>Records the pointer events an object receives.</summary>
public sealed class PointerRecorder : Component,
    IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<string> Events { get; } = new();
    public List<Vector2> DragDeltas { get; } = new();
    /// <summary>
    /// OnDrag adds to both delta lists, so equal indexes describe the same movement.
    /// </summary>
    public List<Vector2> DragWindowDeltas { get; } = new();
    /// <summary>
    /// Updated on down, drag and up only; click, begin and end leave it alone.
    /// </summary>
    public Vector2 LastPosition;
    public Vector2 PressPosition;

    public void OnPointerDown(PointerEventData e) { Events.Add("down"); PressPosition = e.PressPosition; LastPosition = e.Position; }
    public void OnPointerUp(PointerEventData e) { Events.Add("up"); LastPosition = e.Position; }
    public void OnPointerClick(PointerEventData e) => Events.Add("click");
    public void OnBeginDrag(PointerEventData e) => Events.Add("begin");
    public void OnDrag(PointerEventData e) { Events.Add("drag"); DragDeltas.Add(e.Delta); DragWindowDeltas.Add(e.WindowDelta); LastPosition = e.Position; }
    public void OnEndDrag(PointerEventData e) => Events.Add("end");
}
