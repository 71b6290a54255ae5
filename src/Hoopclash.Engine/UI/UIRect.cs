using System.Numerics;

namespace Hoopclash.Engine;

/// <summary>
/// A rectangle laid out inside its parent rectangle (the nearest ancestor <see cref="UIRect"/>,
/// else the canvas). All UI coordinates have their origin at the top-left and Y growing
/// downward: anchor (0, 0) is the parent's top-left corner, (1, 1) its bottom-right; a positive
/// <see cref="AnchoredPosition"/>.Y moves the rectangle down.
/// <para>
/// Layout: the anchors mark a region of the parent; the size is that region's size plus
/// <see cref="SizeDelta"/>; the pivot point sits at the anchor region's pivot point plus
/// <see cref="AnchoredPosition"/>. The transform's local scale scales the rectangle and its
/// children about the pivot; a rotation about Z is passed to drawing, rotations about X and Y
/// squash the rectangle (a card turning edge-on).
/// </para>
/// Objects under a canvas without a UIRect take their parent's rectangle.
/// </summary>
public sealed class UIRect : Component
{
    private static readonly Vector2 Half = new(0.5f, 0.5f);

    public Vector2 AnchorMin { get; set; } = Half;
    public Vector2 AnchorMax { get; set; } = Half;
    /// <summary>0..1 inside the rectangle; (0.5, 0.5) is the centre.</summary>
    public Vector2 Pivot { get; set; } = Half;
    /// <summary>Pivot position relative to the anchors' reference point, canvas units.</summary>
    public Vector2 AnchoredPosition { get; set; }
    /// <summary>Size beyond the anchor region (the plain size when both anchors meet).</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Counted by masks and scroll views that clip this rectangle's subtree.</summary>
    internal int ClipRefs;

    /// <summary>Offset of the top-left corner from the anchor region's top-left.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var max = OffsetMax;
            SizeDelta = max - value;
            AnchoredPosition = value + SizeDelta * Pivot;
        }
    }

    /// <summary>Offset of the bottom-right corner from the anchor region's bottom-right.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var min = OffsetMin;
            SizeDelta = value - min;
            AnchoredPosition = min + SizeDelta * Pivot;
        }
    }

    /// <summary>Fills the parent, inset by the given margins (canvas units).</summary>
    public UIRect Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        OffsetMin = new Vector2(left, top);
        OffsetMax = new Vector2(-right, -bottom);
        return this;
    }

    /// <summary>Anchors and pivots at one point of the parent (e.g. (0.5, 0) = top centre) and sets position and size.</summary>
    public UIRect Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = AnchorMax = Pivot = anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    // ---- resolved geometry ---------------------------------------------------

    /// <summary>Laid-out size in canvas units, before transform scales.</summary>
    public Vector2 Size => ResolveFrame().Local.Size;
    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>Sets the size, keeping the anchors (adjusts <see cref="SizeDelta"/>).</summary>
    public void SetSize(Vector2 size)
    {
        var parent = ResolveParentFrame(Transform);
        var span = (AnchorMax - AnchorMin) * parent.Local.Size;
        SizeDelta = size - span;
    }

    /// <summary>The rectangle in canvas units, transform scales included.</summary>
    public RectF GetCanvasRect() => ResolveFrame().CanvasRect;

    /// <summary>The rectangle in window pixels.</summary>
    public RectF GetWindowRect() => ResolveFrame().WindowRect;

    /// <summary>
    /// The pivot point in canvas units (what a "move to that element" uses). Setting it moves
    /// the rectangle by changing <see cref="AnchoredPosition"/>.
    /// </summary>
    public Vector2 Position
    {
        get
        {
            var parent = ResolveParentFrame(Transform);
            return parent.ToCanvas(LocalPivot(parent.Local));
        }
        set
        {
            var parent = ResolveParentFrame(Transform);
            var localTarget = parent.FromCanvas(value);
            AnchoredPosition += localTarget - LocalPivot(parent.Local);
        }
    }

    /// <summary>Whether a window-pixel point lies inside this rectangle.</summary>
    public bool ContainsWindowPoint(Vector2 windowPoint) => GetWindowRect().Contains(windowPoint);

    /// <summary>Converts a window-pixel point to this rectangle's local layout space (top-left of the rect is its Min).</summary>
    public Vector2 WindowToLocal(Vector2 windowPoint)
    {
        var f = ResolveFrame();
        return f.FromCanvas(windowPoint / f.PixelScale);
    }

    /// <summary>The root canvas this rectangle is drawn on, or null.</summary>
    public Canvas? Canvas => FindRootCanvas(Transform);

    // ---- layout maths --------------------------------------------------------

    private Vector2 LocalPivot(RectF parent)
    {
        var aMin = parent.Min + AnchorMin * parent.Size;
        var aMax = parent.Min + AnchorMax * parent.Size;
        return aMin + (aMax - aMin) * Pivot + AnchoredPosition;
    }

    /// <summary>This rectangle's frame inside the given parent frame.</summary>
    internal UiFrame Layout(in UiFrame parent)
    {
        var p = parent.Local;
        var aMin = p.Min + AnchorMin * p.Size;
        var aMax = p.Min + AnchorMax * p.Size;
        var size = aMax - aMin + SizeDelta;
        var pivotPos = aMin + (aMax - aMin) * Pivot + AnchoredPosition;
        var min = pivotPos - size * Pivot;
        var local = new RectF(min.X, min.Y, size.X, size.Y);

        var t = Transform;
        var ls = t.LocalScale;
        var s = new Vector2(ls.X, ls.Y);
        float roll = 0;
        var q = t.LocalRotation;
        if (q != Quaternion.Identity)
        {
            var e = MathUtil.ToEuler(q);
            s.X *= MathF.Abs(MathF.Cos(e.Y * MathUtil.Deg2Rad));
            s.Y *= MathF.Abs(MathF.Cos(e.X * MathUtil.Deg2Rad));
            roll = e.Z > 180 ? e.Z - 360 : e.Z;
        }
        // Map of this node: parent map after scaling about the pivot.
        var offset = parent.Offset + parent.Scale * (pivotPos - pivotPos * s);
        var scale = parent.Scale * s;
        return new UiFrame(local, offset, scale, parent.PixelScale, parent.Rotation - roll);
    }

    /// <summary>This rectangle's frame, found by walking up to its canvas.</summary>
    internal UiFrame ResolveFrame()
    {
        // A root canvas's own rectangle is the whole canvas.
        var canvas = GameObject.GetComponent<Canvas>();
        if (canvas != null && canvas.IsRootCanvas) return RootFrame(canvas);
        return Layout(ResolveParentFrame(Transform));
    }

    /// <summary>The frame a node's parent offers it: the nearest ancestor rect, else the root canvas.</summary>
    internal static UiFrame ResolveParentFrame(Transform t)
    {
        for (var p = t.Parent; p != null; p = p.Parent)
        {
            var go = p.GameObject;
            var canvas = go.GetComponent<Canvas>();
            if (canvas != null && canvas.IsRootCanvas) return RootFrame(canvas);
            var rect = go.GetComponent<UIRect>();
            if (rect != null) return rect.Layout(ResolveParentFrame(p));
        }
        // Not under a canvas: lay out against the default reference canvas.
        var self = t.GameObject.GetComponent<Canvas>();
        if (self != null && self.IsRootCanvas) return RootFrame(self);
        return UiFrame.Root(new Vector2(1080, 1920), 1f);
    }

    internal static UiFrame RootFrame(Canvas canvas)
    {
        var ui = canvas.GameObject.Host.GetSystem<UiSystem>();
        int w = ui?.WindowWidth ?? 540, h = ui?.WindowHeight ?? 960;
        var scale = canvas.GetScaleFactor(w, h);
        return UiFrame.Root(new Vector2(w / scale, h / scale), scale);
    }

    internal static Canvas? FindRootCanvas(Transform t)
    {
        Canvas? found = null;
        for (var p = t; p != null; p = p.Parent)
        {
            var c = p.GameObject.GetComponent<Canvas>();
            if (c != null) found = c;
        }
        return found;
    }
}
