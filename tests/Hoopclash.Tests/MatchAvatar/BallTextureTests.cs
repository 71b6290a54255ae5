/*
 * Classifies each pixel of a generated ball texture by channel thresholds, then bounds the dark
 * and orange shares and checks the seam along the middle row.
 */
namespace Hoopclash.Tests.MatchAvatar;

public sealed class BallTextureTests
{
    [Fact]
    public void BasketballHasDarkSeamsOnOrangeLeather()
    {
        var t = BallTexture.Create(64);
        int dark = 0, orange = 0;
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
            {
                var c = t.GetPixel(x, y);
                // Pixels in neither range go uncounted, so dark and orange need not add up to all.
                if (c.R < 0.2f && c.G < 0.2f) dark++;
                else if (c.R > 0.7f && c.G > 0.3f && c.G < 0.6f && c.B < 0.3f) orange++;
            }
        int all = t.Width * t.Height;
        Assert.InRange(dark / (float)all, 0.05f, 0.35f);
        Assert.True(orange > all / 2);
        // The equator is a seam all the way round.
        for (int x = 0; x < t.Width; x += 8) Assert.True(t.GetPixel(x, t.Height / 2).R < 0.3f);
    }
}
