using System.Numerics;

namespace Hoopclash.Engine;

public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

public enum UiDrawKind { Rect, Image, Text, PushClip, PopClip, Circle }

/// <summary>One drawing command in window pixels. Kept a struct so a frame's list doesn't allocate.</summary>
public struct UiDrawCommand
{
    public UiDrawKind Kind;
    public RectF Rect;
    public Color Color;
    public float CornerRadius;
    public Sprite? Sprite;
    public FillMethod Fill;
    /// <summary>0..1 of the fill; for radial, clockwise from the top.</summary>
    public float FillAmount;
    /// <summary>Radial fill runs clockwise when true.</summary>
    public bool FillClockwise;
    /// <summary>Vertical fill grows from the bottom when 0, from the top when 1; horizontal from the left when 0.</summary>
    public int FillOrigin;
    public string? Text;
    public float FontSize;
    public TextAlign Align;
    public bool Wrap;
    public bool Bold;
    public float Rotation;
    public FontFace Face;
}

/// <summary>
/// What the UI wants drawn this frame, in back-to-front order. The UI fills it in any host; a
/// window's renderer executes it; a test can read it.
/// </summary>
public sealed class UiDrawList
{
    private UiDrawCommand[] _items = new UiDrawCommand[256];

    public int Count { get; private set; }
    public ReadOnlySpan<UiDrawCommand> Commands => _items.AsSpan(0, Count);
    public ref UiDrawCommand this[int i] => ref _items[i];

    public void Clear() => Count = 0;

    public ref UiDrawCommand Add(UiDrawKind kind)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref var c = ref _items[Count++];
        c = default;
        c.Kind = kind;
        c.Color = Color.White;
        c.FillAmount = 1f;
        return ref c;
    }

    public void Rect(RectF r, Color color, float corner = 0)
    {
        ref var c = ref Add(UiDrawKind.Rect);
        c.Rect = r; c.Color = color; c.CornerRadius = corner;
    }

    public void Circle(Vector2 center, float radius, Color color)
    {
        ref var c = ref Add(UiDrawKind.Circle);
        c.Rect = new RectF(center.X - radius, center.Y - radius, radius * 2, radius * 2); c.Color = color;
    }

    public void Image(RectF r, Sprite? sprite, Color tint, FillMethod fill = FillMethod.None, float amount = 1f, int origin = 0, bool clockwise = true)
    {
        ref var c = ref Add(UiDrawKind.Image);
        c.Rect = r; c.Sprite = sprite; c.Color = tint; c.Fill = fill; c.FillAmount = amount; c.FillOrigin = origin; c.FillClockwise = clockwise;
    }

    public void Text(RectF r, string text, float size, Color color, TextAlign align = TextAlign.MiddleCenter, bool wrap = false, bool bold = false)
    {
        ref var c = ref Add(UiDrawKind.Text);
        c.Rect = r; c.Text = text; c.FontSize = size; c.Color = color; c.Align = align; c.Wrap = wrap; c.Bold = bold;
    }

    public void PushClip(RectF r) { ref var c = ref Add(UiDrawKind.PushClip); c.Rect = r; }
    public void PopClip() => Add(UiDrawKind.PopClip);

    /// <summary>
    /// The last command that paints the whole window opaque (a page's background), or -1. Nothing
    /// drawn before it can show, the 3D world under the UI included, so a renderer may start there.
    /// </summary>
    public int LastOpaqueCover(float width, float height)
    {
        int found = -1, clips = 0;
        for (int i = 0; i < Count; i++)
        {
            ref readonly var c = ref _items[i];
            if (c.Kind == UiDrawKind.PushClip) { clips++; continue; }
            if (c.Kind == UiDrawKind.PopClip) { if (clips > 0) clips--; continue; }
            if (clips > 0 || c.Color.Ab < 255 || MathF.Abs(c.Rotation) > 0.01f || c.CornerRadius > 0.5f) continue;
            if (c.Kind == UiDrawKind.Rect || (c.Kind == UiDrawKind.Image && c.Sprite == null && c.Fill == FillMethod.None)
                || (c.Kind == UiDrawKind.Image && c.Sprite != null && c.Fill == FillMethod.None && c.Sprite.Texture.IsOpaque))
            {
                if (c.Rect.X <= 0 && c.Rect.Y <= 0 && c.Rect.XMax >= width && c.Rect.YMax >= height) found = i;
            }
        }
        return found;
    }
}

/// <summary>Measures text for layout and wrapping. A window supplies its font's metrics.</summary>
public interface ITextMeasurer
{
    Vector2 Measure(string text, float fontSize);

    /// <summary>The size in a given face and weight; measurers with one font answer as <see cref="Measure(string, float)"/>.</summary>
    Vector2 Measure(string text, float fontSize, FontFace face, bool bold) => Measure(text, fontSize);
}

/// <summary>A measurer bound to one face and weight, for the line breaker.</summary>
internal sealed class FaceMeasurer : ITextMeasurer
{
    public readonly ITextMeasurer Inner;
    public readonly FontFace Face;
    public readonly bool Bold;

    public FaceMeasurer(ITextMeasurer inner, FontFace face, bool bold) { Inner = inner; Face = face; Bold = bold; }

    public Vector2 Measure(string text, float fontSize) => Inner.Measure(text, fontSize, Face, Bold);
}

/// <summary>Font-free estimate used headless: about half the size per character.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();
    public Vector2 Measure(string text, float fontSize) => new(text.Length * fontSize * 0.52f, fontSize * 1.15f);
}
