namespace Hoopclash.Engine.Raylib;

/// <summary>Breaks text into lines that fit a width (at spaces, or inside a word too long for a line) and
/// remembers the answers, since the same labels are laid out every frame.</summary>
internal sealed class TextLayout
{
    private readonly ITextMeasurer _measure;
    private readonly Dictionary<(string, float, bool, float, FontFace), string[]> _lines = new();
    private readonly Dictionary<(string, float, bool, FontFace), float> _widths = new();

    public TextLayout(ITextMeasurer measure) { _measure = measure; }

    public float Width(string text, float size, bool bold, FontFace face = FontFace.Text)
    {
        var key = (text, size, bold, face);
        if (_widths.TryGetValue(key, out var w)) return w;
        if (_widths.Count > 4096) _widths.Clear();
        w = _measure.Measure(text, size, face, bold).X;
        _widths[key] = w;
        return w;
    }

    public string[] Lines(string text, float size, bool bold, float maxWidth, FontFace face = FontFace.Text)
    {
        var key = (text, size, bold, maxWidth, face);
        if (_lines.TryGetValue(key, out var cached)) return cached;
        if (_lines.Count > 2048) _lines.Clear();
        var result = new List<string>();
        foreach (var para in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (float.IsInfinity(maxWidth) || maxWidth <= 0) { result.Add(para); continue; }
            var line = "";
            foreach (var word in para.Split(' '))
            {
                var trial = line.Length == 0 ? word : line + " " + word;
                if (Width(trial, size, bold, face) <= maxWidth + 0.5f) { line = trial; continue; }
                if (line.Length > 0) result.Add(line);
                line = word;
                // A single word wider than the box is broken by characters.
                while (line.Length > 1 && Width(line, size, bold, face) > maxWidth + 0.5f)
                {
                    int cut = line.Length - 1;
                    while (cut > 1 && Width(line[..cut], size, bold, face) > maxWidth + 0.5f) cut--;
                    result.Add(line[..cut]);
                    line = line[cut..];
                }
            }
            result.Add(line);
        }
        var arr = result.ToArray();
        _lines[key] = arr;
        return arr;
    }
}
