using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>Orange leather with the black seams of a basketball, wrapped for the engine's sphere mesh.</summary>
public static class BallTexture
{
    private const float SeamWidth = 0.035f;

    public static Texture Create(int size = 256, Color? leather = null, Color? seam = null)
    {
        var bc = leather ?? new Color(0.93f, 0.45f, 0.13f);
        var sc = seam ?? new Color(0.08f, 0.05f, 0.04f);
        return ProceduralTextures.SphereMap(size, "basketball", (p, x, y) =>
        {
            // Two great circles crossing at the poles' axis, and two curved seams around ±X.
            float d = MathF.Min(MathF.Abs(p.Y), MathF.Abs(p.Z));
            d = MathF.Min(d, MathF.Abs(MathF.Abs(p.X) - 0.72f));
            float pebble = 0.94f + 0.06f * ProceduralTextures.PixelNoise(x, y, 3);
            var c = d < SeamWidth ? sc : ProceduralTextures.Shade(bc, pebble);
            if (d >= SeamWidth && d < SeamWidth * 1.6f) c = Color.Lerp(sc, c, (d - SeamWidth) / (SeamWidth * 0.6f));
            return c;
        });
    }
}
