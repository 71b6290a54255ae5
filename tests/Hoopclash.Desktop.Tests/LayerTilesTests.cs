using Hoopclash.Engine;
using Hoopclash.Engine.Raylib;
using Xunit;

namespace Hoopclash.Desktop.Tests;

public class LayerTilesTests
{
    private const uint Solid = 0xFF2040E0, Half = 0x80102070, Glow = 0x00000010; // RGBA little-endian: alpha on top

    /// <summary>A 40 x 20 picture (tiles of 16: three columns, the last 8 wide; two rows, the last 4 high).</summary>
    private static byte[] Picture(bool bottomUp, params (int x, int y, int w, int h, uint pixel)[] fills)
    {
        const int w = 40, h = 20;
        var px = new uint[w * h];
        foreach (var (x0, y0, fw, fh, p) in fills)
            for (int y = y0; y < y0 + fh; y++)
                for (int x = x0; x < x0 + fw; x++) px[(bottomUp ? h - 1 - y : y) * w + x] = p;
        var bytes = new byte[px.Length * 4];
        Buffer.BlockCopy(px, 0, bytes, 0, bytes.Length);
        return bytes;
    }

    public static TheoryData<string, (int, int, int, int, uint)[], RectF[], RectF[]> Cases => new()
    {
        { "nothing painted", [], [], [] },
        // One solid tile and its solid right neighbour make one run; the half-covered last column blends.
        { "solid run and an edge", [(0, 0, 40, 16, Solid), (36, 0, 4, 16, Half)], [new RectF(0, 0, 32, 16)], [new RectF(32, 0, 8, 16)] },
        // A single see-through pixel makes its tile blend; a tile with any clear pixel is not solid.
        { "one pixel", [(20, 18, 1, 1, Half)], [], [new RectF(16, 16, 16, 4)] },
        { "solid but for a hole", [(0, 0, 16, 16, Solid), (5, 5, 1, 1, 0)], [], [new RectF(0, 0, 16, 16)] },
        // Light with no coverage still adds when laid premultiplied: the tile is laid.
        { "colour without coverage", [(0, 16, 1, 1, Glow)], [], [new RectF(0, 16, 16, 4)] },
        // The short last row and narrow last column are cut to the picture.
        { "corner tile", [(32, 16, 8, 4, Solid)], [new RectF(32, 16, 8, 4)], [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Tiles_are_sorted_by_their_own_pixels_and_merged_along_rows(string name, (int, int, int, int, uint)[] fills, RectF[] solid, RectF[] blended)
    {
        foreach (var bottomUp in new[] { false, true })
        {
            var tiles = new LayerTiles(16);
            tiles.Read(Picture(bottomUp, fills), 40, 20, bottomUp);
            Assert.True(solid.SequenceEqual(tiles.Solid), $"{name} (bottom-up {bottomUp}): solid {string.Join(", ", tiles.Solid)}");
            Assert.True(blended.SequenceEqual(tiles.Blended), $"{name} (bottom-up {bottomUp}): blended {string.Join(", ", tiles.Blended)}");
            Assert.Equal(solid.Concat(blended).Sum(r => (long)(r.Width * r.Height)), tiles.Area);
        }
    }

    [Fact]
    public void A_buffer_too_small_for_the_size_gives_no_tiles_instead_of_reading_past_it()
    {
        var tiles = new LayerTiles(16);
        tiles.Read(Picture(false, (0, 0, 40, 20, Solid)), 40, 20, false);
        Assert.NotEmpty(tiles.Solid);
        tiles.Read(new byte[40 * 20 * 4 - 1], 40, 20, false);
        Assert.Empty(tiles.Solid);
        Assert.Empty(tiles.Blended);
        Assert.Equal(0, tiles.Area);
    }
}
