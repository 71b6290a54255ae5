/*
 * Compares the mip chain that MipChain.Build lays out in one raylib Image with levels computed
 * separately here. The main test walks the image's data from the full-size level down, deriving
 * each expected level from the previous expected one, so an error is reported at the level where
 * it first appears. A second test checks that repeated averaging does not drift on a uniform
 * picture. Both unload the image in a finally block, since its pixels are unmanaged memory.
 */
using Hoopclash.Engine.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Hoopclash.Desktop.Tests;

public sealed unsafe class MipChainTests
{
    // Each level, worked out independently: the 2 x 2 average, rounded, an odd last column or row paired with itself.
    private static byte[] Expected(byte[] above, int w, int h, int channels, out int lw, out int lh)
    {
        // Sides halve rounding down but never below 1, so 5 x 3 becomes 2 x 1 and then 1 x 1:
        // three levels.
        lw = Math.Max(1, w / 2); lh = Math.Max(1, h / 2);
        var level = new byte[lw * lh * channels];
        for (int y = 0; y < lh; y++)
            for (int x = 0; x < lw; x++)
                for (int c = 0; c < channels; c++)
                {
                    int sum = 0;
                    foreach (var (dx, dy) in new[] { (0, 0), (1, 0), (0, 1), (1, 1) })
                    {
                        // The clamp matters once a side is 1: with h = 1, both sampled rows are
                        // row 0. A width of 5 gives two columns, which read source columns 0 to 3.
                        int sx = Math.Min(2 * x + dx, w - 1), sy = Math.Min(2 * y + dy, h - 1);
                        sum += above[(sy * w + sx) * channels + c];
                    }
                    // A sum of 10 gives 2.5 and must become 3; Math.Round's default would round it
                    // to the even 2.
                    level[(y * lw + x) * channels + c] = (byte)Math.Round(sum / 4.0, MidpointRounding.AwayFromZero);
                }
        return level;
    }

    [Theory]
    [InlineData(1, 1, 4, 1)]
    [InlineData(2, 2, 1, 2)]
    [InlineData(5, 3, 4, 3)]      // odd both ways
    [InlineData(16, 2, 1, 5)]     // wide: the short side stays at 1 while the long one halves
    [InlineData(3, 17, 4, 5)]
    [InlineData(64, 64, 4, 7)]
    public void Every_level_is_the_average_of_the_one_above_laid_one_after_another(int w, int h, int channels, int levels)
    {
        // Seeding from the case's own figures gives the same pixels on each run, so a failure can
        // be repeated.
        var rng = new Random(w * 131 + h * 7 + channels);
        var top = new byte[w * h * channels];
        rng.NextBytes(top);
        Assert.Equal(levels, MipChain.Levels(w, h));
        Image image;
        // The array is pinned only during the call, while the image is read after it.
        fixed (byte* p = top) image = MipChain.Build(p, w, h, channels == 4 ? PixelFormat.UncompressedR8G8B8A8 : PixelFormat.UncompressedGrayscale, channels);
        try
        {
            Assert.Equal(levels, image.Mipmaps);
            Assert.Equal((w, h), (image.Width, image.Height));
            var data = (byte*)image.Data;
            var above = top;
            int aw = w, ah = h;
            long offset = 0;
            for (int i = 0; i < levels; i++)
            {
                // aw and ah go in by value as the upper level's size before the out arguments
                // overwrite them with the new one. Level 0 leaves them at w and h.
                var want = i == 0 ? top : Expected(above, aw, ah, channels, out aw, out ah);
                var got = new ReadOnlySpan<byte>(data + offset, want.Length).ToArray();
                Assert.True(want.AsSpan().SequenceEqual(got), $"level {i} ({aw}x{ah}) differs");
                offset += want.Length;
                above = want;
            }
            // The chain ends at one pixel.
            Assert.Equal((1, 1), (aw, ah));
        }
        finally { RL.UnloadImage(image); }
    }

    [Fact]
    public void A_flat_picture_stays_flat_at_every_level()
    {
        var top = Enumerable.Repeat((byte)200, 7 * 5).ToArray();
        Image image;
        fixed (byte* p = top) image = MipChain.Build(p, 7, 5, PixelFormat.UncompressedGrayscale, 1);
        try
        {
            // Levels of 7 x 5, 3 x 2 and 1 x 1 at one byte per pixel: 42 bytes.
            int total = 7 * 5 + 3 * 2 + 1 * 1;
            Assert.All(new ReadOnlySpan<byte>((byte*)image.Data, total).ToArray(), b => Assert.Equal(200, b));
        }
        finally { RL.UnloadImage(image); }
    }
}
