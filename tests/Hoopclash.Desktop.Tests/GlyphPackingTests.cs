using Hoopclash.Engine.Raylib;

namespace Hoopclash.Desktop.Tests;

public sealed class GlyphPackingTests
{
    /// <summary>Glyph sizes of a font's atlas at a given pixel size: letters of mixed widths, a few tall ones, some empty (spaces, missing marks).</summary>
    private static (int, int)[] FontLike(int size, int count, int seed)
    {
        var rng = new Random(seed);
        var glyphs = new (int, int)[count];
        for (int i = 0; i < count; i++)
        {
            int kind = rng.Next(10);
            glyphs[i] = kind == 0 ? (0, 0)
                : kind == 1 ? (size / 3, size)
                : (rng.Next(size / 5, size), rng.Next(size / 4, size * 6 / 5));
        }
        return glyphs;
    }

    public static TheoryData<string, int> Cases() => new()
    {
        { "font-20", 4 }, { "font-64", 4 }, { "font-110", 4 }, { "one", 4 }, { "one-wide", 4 }, { "empties", 4 }, { "no-padding", 0 }, { "icons", 4 },
    };

    private static (int, int)[] Glyphs(string name) => name switch
    {
        "font-20" => FontLike(20, 208, 1),
        "font-64" => FontLike(64, 208, 2),
        "font-110" => FontLike(110, 208, 3),
        "one" => new[] { (37, 51) },
        "one-wide" => new[] { (900, 12), (10, 10), (11, 40) },
        "empties" => new[] { (0, 0), (0, 0), (0, 9) },
        "no-padding" => FontLike(36, 100, 4),
        "icons" => Enumerable.Repeat((64, 64), 33).Concat(Enumerable.Repeat((0, 0), 208)).ToArray(),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryGlyphKeepsItsClearBorderInsideAnAtlasAboutItsOwnSize(string name, int padding)
    {
        var glyphs = Glyphs(name);
        var layout = GlyphPacking.Pack(glyphs, padding);

        Assert.Equal(0, layout.Width % GlyphPacking.Align);
        Assert.Equal(0, layout.Height % GlyphPacking.Align);
        long cells = 0;
        for (int i = 0; i < glyphs.Length; i++)
        {
            var (w, h) = glyphs[i];
            cells += (long)(w + 2 * padding) * (h + 2 * padding);
            // The glyph with its border lies wholly inside the atlas.
            Assert.InRange(layout.X[i] - padding, 0, layout.Width - (w + 2 * padding));
            Assert.InRange(layout.Y[i] - padding, 0, layout.Height - (h + 2 * padding));
            // No other glyph's pixels reach into this glyph's border (nor the two cells into each other).
            for (int j = 0; j < i; j++)
            {
                var (wj, hj) = glyphs[j];
                bool apart = layout.X[i] + w + padding <= layout.X[j] - padding || layout.X[j] + wj + padding <= layout.X[i] - padding
                    || layout.Y[i] + h + padding <= layout.Y[j] - padding || layout.Y[j] + hj + padding <= layout.Y[i] - padding;
                Assert.True(apart, $"{name}: glyphs {j} and {i} overlap");
            }
        }
        // A font's atlas is mostly glyphs: raylib's power-of-two atlases held 20 to 56 % of theirs.
        if (name.StartsWith("font") || name == "no-padding" || name == "icons")
            Assert.True(cells >= 0.8 * layout.Width * layout.Height, $"{name}: {cells} of {layout.Width}x{layout.Height}");
    }

    [Fact]
    public void NegativeSizesAreRefused()
    {
        Assert.Throws<ArgumentException>(() => GlyphPacking.Pack(new[] { (4, -1) }, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => GlyphPacking.Pack(new[] { (4, 4) }, -1));
    }
}
