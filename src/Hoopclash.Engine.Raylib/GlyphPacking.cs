namespace Hoopclash.Engine.Raylib;

/// <summary>
/// Places a font's glyph rectangles in an atlas as small as it can find, each with a clear border of
/// the font's padding on every side (drawing reads the glyph with that border, and the mip levels
/// must not pull a neighbour's pixels in). raylib's own atlas is a power-of-two square or half
/// square with one row per font height, which left a big atlas half empty (a 110-px face's
/// 2048 x 1024 held about 1.1 million pixels of glyphs).
/// </summary>
internal static class GlyphPacking
{
    /// <summary>Atlas sides are multiples of this (whole 4 x 4 blocks at the first mip levels).</summary>
    public const int Align = 4;

    public readonly record struct Layout(int Width, int Height, int[] X, int[] Y);

    /// <summary>
    /// Rows ("shelves") of glyphs, tallest first, at the width among a range of candidates that gives
    /// the smallest area. X and Y are where each glyph's own pixels start (inside its border).
    /// </summary>
    public static Layout Pack(ReadOnlySpan<(int Width, int Height)> glyphs, int padding)
    {
        if (padding < 0) throw new ArgumentOutOfRangeException(nameof(padding));
        int n = glyphs.Length;
        var order = new int[n];
        long area = 0;
        int widest = 1;
        for (int i = 0; i < n; i++)
        {
            if (glyphs[i].Width < 0 || glyphs[i].Height < 0) throw new ArgumentException("a glyph has a negative size", nameof(glyphs));
            order[i] = i;
            int cw = glyphs[i].Width + 2 * padding, ch = glyphs[i].Height + 2 * padding;
            area += (long)cw * ch;
            widest = Math.Max(widest, cw);
        }
        var sizes = glyphs.ToArray();
        // Tallest first, then widest: each shelf's height is its first glyph's.
        Array.Sort(order, (a, b) => sizes[a].Height != sizes[b].Height ? sizes[b].Height.CompareTo(sizes[a].Height)
            : sizes[a].Width != sizes[b].Width ? sizes[b].Width.CompareTo(sizes[a].Width) : a.CompareTo(b));

        int start = AlignUp(Math.Max(widest, (int)Math.Sqrt(area)));
        int best = -1;
        long bestArea = long.MaxValue;
        // From a square's side up to twice it: wider atlases leave shorter last shelves.
        for (int w = start; w <= Math.Max(start, 2 * start); w += Align)
        {
            int h = ShelfHeight(sizes, order, padding, w);
            long a = (long)w * h;
            if (a < bestArea) { bestArea = a; best = w; }
        }
        var x = new int[n];
        var y = new int[n];
        int height = Place(sizes, order, padding, best, x, y);
        return new Layout(best, height, x, y);
    }

    private static int ShelfHeight((int Width, int Height)[] sizes, int[] order, int padding, int width)
    {
        int cx = 0, shelfTop = 0, shelfHeight = 0;
        foreach (int i in order)
        {
            int cw = sizes[i].Width + 2 * padding, ch = sizes[i].Height + 2 * padding;
            if (cx + cw > width) { shelfTop += shelfHeight; cx = 0; shelfHeight = 0; }
            if (shelfHeight == 0) shelfHeight = ch;
            cx += cw;
        }
        return AlignUp(Math.Max(1, shelfTop + shelfHeight));
    }

    private static int Place((int Width, int Height)[] sizes, int[] order, int padding, int width, int[] x, int[] y)
    {
        int cx = 0, shelfTop = 0, shelfHeight = 0;
        foreach (int i in order)
        {
            int cw = sizes[i].Width + 2 * padding, ch = sizes[i].Height + 2 * padding;
            if (cx + cw > width) { shelfTop += shelfHeight; cx = 0; shelfHeight = 0; }
            if (shelfHeight == 0) shelfHeight = ch;
            x[i] = cx + padding;
            y[i] = shelfTop + padding;
            cx += cw;
        }
        return AlignUp(Math.Max(1, shelfTop + shelfHeight));
    }

    private static int AlignUp(int v) => (v + Align - 1) / Align * Align;
}
