using System.Numerics;

namespace Hoopclash.Engine;

/// <summary>
/// The primary pointer as the UI sees it. One instance is reused for the whole press; read what
/// you need in the handler. Canvas-unit values are in the canvas of the object that was pressed.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>Pointer position in canvas units (origin top-left, Y down).</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Pointer position in window pixels (origin top-left, Y down).</summary>
    public Vector2 WindowPosition { get; internal set; }
    /// <summary>Movement since the previous frame, canvas units.</summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>Movement since the previous frame, window pixels.</summary>
    public Vector2 WindowDelta { get; internal set; }
    /// <summary>Where the press happened, canvas units.</summary>
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Where the press happened, window pixels.</summary>
    public Vector2 PressWindowPosition { get; internal set; }
    /// <summary>Window pixels per canvas unit of the canvas in use.</summary>
    public float ScaleFactor { get; internal set; } = 1f;
    /// <summary>Mouse wheel this frame (positive away from the user).</summary>
    public float ScrollDelta { get; internal set; }
    /// <summary>The object the raycast hit this frame, or null.</summary>
    public GameObject? PointerCurrentRaycast { get; internal set; }
    /// <summary>The object that got the press (the down or click receiver), or null.</summary>
    public GameObject? PointerPress { get; internal set; }
    /// <summary>The object that receives drag events of this press, or null.</summary>
    public GameObject? PointerDrag { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>False once a drag was handed to another object than the pressed one.</summary>
    public bool EligibleForClick { get; internal set; }
    /// <summary>Unscaled time of the press.</summary>
    public float PressTime { get; internal set; }
    /// <summary>Set by a handler that consumed the event (informational; delivery does not stop).</summary>
    public bool Used { get; private set; }
    public void Use() => Used = true;

    internal void ResetForPress()
    {
        Delta = WindowDelta = Vector2.Zero;
        PointerPress = PointerDrag = null;
        Dragging = false;
        EligibleForClick = true;
        Used = false;
    }

    internal void SetPositions(Vector2 window, Vector2 windowDelta, float scale)
    {
        ScaleFactor = scale <= 0 ? 1f : scale;
        WindowPosition = window;
        WindowDelta = windowDelta;
        Position = window / ScaleFactor;
        Delta = windowDelta / ScaleFactor;
        Used = false;
    }
}
