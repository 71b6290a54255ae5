using System.Numerics;

namespace Hoopclash.Engine;

/// <summary>
/// A label. <see cref="FontSize"/> is in canvas units; lines wrap at the rectangle's width when
/// <see cref="Wrap"/> is on and always break at '\n'. Lines that do not fit vertically overflow
/// the rectangle (nothing is cut off).
/// </summary>
public sealed class Text : Graphic
{
    private readonly List<string> _lines = new();
    private string? _cacheText;
    private float _cacheSize = -1, _cacheWidth = -1;
    private bool _cacheWrap, _cacheBestFit;
    private float _cacheHeight;
    private ITextMeasurer? _cacheMeasurer;
    private float _fittedSize;
    /// <summary>The input field that shows its caret after this text.</summary>
    internal InputField? CaretOwner;

    /// <summary>The shown text.</summary>
    public string Value { get => _value; set => _value = value ?? ""; }
    private string _value = "";
    public float FontSize { get; set; } = 40f;
    public TextAlign Alignment { get; set; } = TextAlign.MiddleCenter;
    public bool Wrap { get; set; } = true;
    public bool Bold { get; set; }
    /// <summary>The type face (running text, display titles and numbers, or icons).</summary>
    public FontFace Face { get; set; }
    /// <summary>Multiplies the line height.</summary>
    public float LineSpacing { get; set; } = 1f;
    /// <summary>Shrinks the font (down to <see cref="MinFontSize"/>) until the text fits its rectangle.</summary>
    public bool BestFit { get; set; }
    public float MinFontSize { get; set; } = 10f;

    private FaceMeasurer? _faceMeasurer;

    // Bound to this label's face and weight, so wrapping measures with the font that draws it.
    private ITextMeasurer Measurer
    {
        get
        {
            var inner = GameObject.Host.GetSystem<UiSystem>()?.TextMeasurer ?? ApproximateTextMeasurer.Instance;
            if (_faceMeasurer == null || _faceMeasurer.Inner != inner || _faceMeasurer.Face != Face || _faceMeasurer.Bold != Bold)
                _faceMeasurer = new FaceMeasurer(inner, Face, Bold);
            return _faceMeasurer;
        }
    }

    /// <summary>Width of the text on one line, canvas units.</summary>
    public float PreferredWidth => Value.Length == 0 ? 0 : Measurer.Measure(Value, FontSize).X;

    /// <summary>Height of the text when wrapped at the current width, canvas units.</summary>
    public float PreferredHeight
    {
        get
        {
            var width = Rect?.Size.X ?? 0;
            var lines = new List<string>();
            TextLayout.BreakLines(Value, FontSize, width, Wrap, Measurer, lines);
            return lines.Count * LineHeight(Measurer, FontSize);
        }
    }

    /// <summary>The lines as last laid out for drawing.</summary>
    public IReadOnlyList<string> Lines => _lines;

    private float LineHeight(ITextMeasurer m, float px) => m.Measure("Ag", px).Y * LineSpacing;

    protected internal override bool IsVisible(float groupAlpha) =>
        (Value.Length > 0 || CaretOwner is { IsFocused: true }) && base.IsVisible(groupAlpha);

    protected internal override void Populate(UiDrawList list, in UiDrawContext ctx)
    {
        var m = Measurer;
        var r = ctx.Rect;
        float px = FontSize * ctx.PixelsPerUnit;
        Relayout(m, px, r);
        px = _fittedSize;
        var lineH = LineHeight(m, px);
        float total = lineH * _lines.Count;
        int row = (int)Alignment / 3, col = (int)Alignment % 3;
        float top = row == 0 ? r.Y : row == 1 ? r.Y + (r.Height - total) / 2 : r.YMax - total;
        var align = (TextAlign)(3 + col);
        var color = FinalColor(ctx);
        for (int i = 0; i < _lines.Count; i++)
        {
            ref var c = ref list.Add(UiDrawKind.Text);
            c.Rect = new RectF(r.X, top + i * lineH, r.Width, lineH);
            c.Text = _lines[i]; c.FontSize = px; c.Color = color; c.Align = align; c.Bold = Bold; c.Rotation = ctx.Rotation; c.Face = Face;
        }
        if (CaretOwner is { CaretVisible: true }) AddCaret(list, m, r, px, lineH, top, col, color);
    }

    private void AddCaret(UiDrawList list, ITextMeasurer m, RectF r, float px, float lineH, float top, int col, Color color)
    {
        int last = Math.Max(0, _lines.Count - 1);
        float w = _lines.Count == 0 ? 0 : m.Measure(_lines[last], px).X;
        float x = col == 0 ? r.X + w : col == 1 ? r.X + (r.Width + w) / 2 : r.XMax;
        if (_lines.Count == 0) top = (int)Alignment / 3 switch { 0 => r.Y, 1 => r.Y + (r.Height - lineH) / 2, _ => r.YMax - lineH };
        list.Rect(new RectF(x + 1, top + lineH * 0.1f + last * lineH, Math.Max(1f, px * 0.08f), lineH * 0.8f), color);
    }

    private void Relayout(ITextMeasurer m, float px, RectF r)
    {
        // Same text, size, width and font as last frame: keep the lines (no per-frame strings).
        if (ReferenceEquals(_cacheText, Value) && _cacheSize == px && _cacheWidth == r.Width && _cacheWrap == Wrap
            && _cacheMeasurer == m && _cacheBestFit == BestFit && (!BestFit || _cacheHeight == r.Height))
            return;
        _cacheText = Value; _cacheSize = px; _cacheWidth = r.Width; _cacheWrap = Wrap; _cacheMeasurer = m;
        _cacheBestFit = BestFit; _cacheHeight = r.Height;
        _fittedSize = px;
        TextLayout.BreakLines(Value, px, r.Width, Wrap, m, _lines);
        if (!BestFit) return;
        float min = Math.Min(px, MinFontSize * (FontSize > 0 ? px / FontSize : 1f));
        while (_fittedSize > min && !Fits(m, r))
        {
            _fittedSize = Math.Max(min, _fittedSize * 0.92f);
            TextLayout.BreakLines(Value, _fittedSize, r.Width, Wrap, m, _lines);
        }
    }

    private bool Fits(ITextMeasurer m, RectF r)
    {
        if (_lines.Count * LineHeight(m, _fittedSize) > r.Height + 0.5f) return false;
        foreach (var l in _lines) if (m.Measure(l, _fittedSize).X > r.Width + 0.5f) return false;
        return true;
    }

    /// <summary>Measured size of the text at the given font size, canvas units.</summary>
    public Vector2 Measure() => Measurer.Measure(Value, FontSize);
}
