/*
 * Splits text at '\n' and, when wrapping, passes each paragraph to WrapParagraph, which fills
 * lines greedily by measured width. The result replaces the contents of the caller's list.
 */
namespace Hoopclash.Engine;

/// <summary>Breaks text into lines that fit a width (at spaces, or inside a word too long for a line).</summary>
internal static class TextLayout
{
    public static void BreakLines(string text, float fontSize, float maxWidth, bool wrap, ITextMeasurer measurer, List<string> lines)
    {
        lines.Clear();
        if (text.Length == 0) return;
        if (!wrap && text.IndexOf('\n') < 0) { lines.Add(text); return; }
        int start = 0;
        // The <= lets a trailing '\n' yield a last empty line: "a\n" leaves start at 2, the
        // length, and adds "" after "a".
        while (start <= text.Length)
        {
            int nl = text.IndexOf('\n', start);
            int end = nl < 0 ? text.Length : nl;
            var para = text.Substring(start, end - start).TrimEnd('\r');
            if (!wrap || maxWidth <= 0) lines.Add(para);
            else WrapParagraph(para, fontSize, maxWidth, measurer, lines);
            if (nl < 0) break;
            start = nl + 1;
        }
    }

    private static void WrapParagraph(string para, float fontSize, float maxWidth, ITextMeasurer m, List<string> lines)
    {
        if (para.Length == 0 || m.Measure(para, fontSize).X <= maxWidth) { lines.Add(para); return; }
        var words = para.Split(' ');
        var current = "";
        foreach (var word in words)
        {
            var candidate = current.Length == 0 ? word : current + " " + word;
            if (m.Measure(candidate, fontSize).X <= maxWidth) { current = candidate; continue; }
            if (current.Length > 0) { lines.Add(current); current = ""; }
            // A single word wider than the line is broken by characters.
            var w = word;
            // Each pass removes at least one character, so the loop ends even when a single
            // character is wider than maxWidth.
            while (w.Length > 1 && m.Measure(w, fontSize).X > maxWidth)
            {
                int n = w.Length - 1;
                while (n > 1 && m.Measure(w.Substring(0, n), fontSize).X > maxWidth) n--;
                lines.Add(w.Substring(0, n));
                w = w.Substring(n);
            }
            // The rest of a broken word stays open, so the next word can still join its line.
            current = w;
        }
        if (current.Length > 0) lines.Add(current);
    }
}
