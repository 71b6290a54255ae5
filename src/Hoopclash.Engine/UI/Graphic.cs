namespace Hoopclash.Engine;

/// <summary>What a graphic is drawn with: its rectangle in window pixels and the opacity of its groups.</summary>
public readonly struct UiDrawContext
{
    internal UiDrawContext(RectF rect, float alpha, float pixelsPerUnit, float rotation)
    {
        Rect = rect; Alpha = alpha; PixelsPerUnit = pixelsPerUnit; Rotation = rotation;
    }

    /// <summary>The graphic's rectangle in window pixels.</summary>
    public RectF Rect { get; }
    /// <summary>Product of the enclosing canvas groups' alpha.</summary>
    public float Alpha { get; }
    /// <summary>Window pixels per canvas unit here (canvas scale times transform scales).</summary>
    public float PixelsPerUnit { get; }
    /// <summary>Clockwise degrees on screen.</summary>
    public float Rotation { get; }
}

/// <summary>
/// Base of everything the UI draws (images, texts). A graphic with <see cref="RaycastTarget"/>
/// can be hit by the pointer; the hit goes to the nearest handler on its object or above it.
/// </summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Receives pointer hits (on even when fully transparent, so invisible touch areas work).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>State tint set by a selectable (pressed, disabled); multiplies <see cref="Color"/>.</summary>
    internal Color Tint = Color.White;
    /// <summary>Extra opacity driven by widgets (a toggle's checkmark); multiplies alpha.</summary>
    internal float WidgetAlpha = 1f;

    /// <summary>The colour actually drawn: colour, state tint and the groups' opacity.</summary>
    protected Color FinalColor(in UiDrawContext ctx)
    {
        var c = Color.Multiply(Tint);
        return c with { A = c.A * WidgetAlpha * ctx.Alpha };
    }

    public UIRect? Rect => GameObject.GetComponent<UIRect>();

    /// <summary>Adds this graphic's commands to the frame's list.</summary>
    protected internal abstract void Populate(UiDrawList list, in UiDrawContext ctx);

    /// <summary>Whether this graphic would draw anything (skips fully transparent ones).</summary>
    protected internal virtual bool IsVisible(float groupAlpha) => Color.A * Tint.A * WidgetAlpha * groupAlpha > 0.001f;
}
