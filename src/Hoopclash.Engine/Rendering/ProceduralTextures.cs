using System.Numerics;

namespace Hoopclash.Engine;

/// <summary>Textures drawn by code (no asset files) and small painting helpers for them.</summary>
public static class ProceduralTextures
{
    public static Texture Solid(Color c, int size = 4)
    {
        var t = new Texture(size, size, "solid");
        t.Fill(c);
        return t;
    }

    /// <summary>Equal bands of two colours; vertical bands run top to bottom.</summary>
    public static Texture Stripes(int width, int height, Color a, Color b, int stripes, bool vertical = true)
    {
        var t = new Texture(width, height, "stripes");
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int band = vertical ? x * stripes / width : y * stripes / height;
                t.SetPixel(x, y, band % 2 == 0 ? a : b);
            }
        t.MarkChanged();
        return t;
    }

    public static Texture Checker(int width, int height, Color a, Color b, int cells)
    {
        var t = new Texture(width, height, "checker");
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                t.SetPixel(x, y, ((x * cells / width) + (y * cells / height)) % 2 == 0 ? a : b);
        t.MarkChanged();
        return t;
    }

    /// <summary>Colour varied by smooth value noise (<paramref name="amount"/> 0..1 of brightness), repeatable by seed.</summary>
    public static Texture Noise(int width, int height, Color baseColor, float amount, int seed = 1, float scale = 8f)
    {
        var t = new Texture(width, height, "noise");
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float n = Fractal(x / (float)width * scale, y / (float)height * scale, seed, (int)scale);
                t.SetPixel(x, y, Shade(baseColor, 1f + (n - 0.5f) * 2f * amount));
            }
        t.MarkChanged();
        return t;
    }

    /// <summary>Wooden boards running along the texture's height, with grain, seams and staggered joints.</summary>
    public static Texture WoodPlanks(int width, int height, Color wood, int planks, int seed = 7)
    {
        var t = new Texture(width, height, "wood");
        var rng = new Random(seed);
        float plankW = width / (float)planks;
        var tone = new float[planks];
        var joint = new float[planks];
        for (int i = 0; i < planks; i++) { tone[i] = 0.9f + (float)rng.NextDouble() * 0.2f; joint[i] = (float)rng.NextDouble(); }
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int p = Math.Min(planks - 1, (int)(x / plankW));
                float fx = x - p * plankW;
                float grain = Fractal(x / (float)width * planks * 0.5f, y / (float)height * 24f, seed + p, 0);
                float streak = 0.5f + 0.5f * MathF.Sin((y / (float)height * 60f + grain * 6f + p * 1.7f));
                float k = tone[p] * (0.93f + 0.07f * streak) * (0.95f + grain * 0.1f);
                float v = ((y / (float)height) + joint[p]) % 0.5f;
                if (fx < 1f || v < 0.004f) k *= 0.78f; // seams between boards and at their ends
                t.SetPixel(x, y, Shade(wood, k));
            }
        t.MarkChanged();
        return t;
    }

    /// <summary>A texture whose every pixel (x, y; row 0 at the top) comes from <paramref name="pixel"/>.</summary>
    public static Texture Draw(int width, int height, string name, Func<int, int, Color> pixel)
    {
        var t = new Texture(width, height, name);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                t.SetPixel(x, y, pixel(x, y));
        t.MarkChanged();
        return t;
    }

    /// <summary>
    /// A texture for <see cref="MeshShapes.Sphere"/>, twice as wide as <paramref name="height"/>: each pixel is
    /// coloured from the unit direction on the sphere where its centre lands, and its own x and y.
    /// </summary>
    public static Texture SphereMap(int height, string name, Func<Vector3, int, int, Color> pixel)
    {
        int w = height * 2, h = height;
        return Draw(w, h, name, (x, y) => pixel(MeshShapes.SpherePoint((x + 0.5f) / w, (y + 0.5f) / h), x, y));
    }

    /// <summary>White disc fading to clear at its edge (a soft shadow or glow, tinted when drawn).</summary>
    public static Texture RadialGradient(int size = 64, float hardness = 0.35f)
    {
        var t = new Texture(size, size, "radial");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float a = r >= 1 ? 0 : r <= hardness ? 1 : 1 - Smooth((r - hardness) / (1 - hardness));
                t.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        t.MarkChanged();
        return t;
    }

    // ---- painting on a texture (pixel coordinates, row 0 at the top) -------------------------

    public static void PaintRect(Texture t, float x0, float y0, float x1, float y1, Color c)
    {
        for (int y = (int)MathF.Floor(y0); y < (int)MathF.Ceiling(y1); y++)
            for (int x = (int)MathF.Floor(x0); x < (int)MathF.Ceiling(x1); x++) Blend(t, x, y, c, 1f);
    }

    /// <summary>A line of the given thickness with soft edges.</summary>
    public static void PaintLine(Texture t, Vector2 a, Vector2 b, float thickness, Color c)
    {
        var min = Vector2.Min(a, b) - new Vector2(thickness + 1); var max = Vector2.Max(a, b) + new Vector2(thickness + 1);
        for (int y = (int)min.Y; y <= (int)max.Y; y++)
            for (int x = (int)min.X; x <= (int)max.X; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var ab = b - a; float len2 = ab.LengthSquared();
                float s = len2 < 1e-6f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1);
                float d = Vector2.Distance(p, a + ab * s);
                Blend(t, x, y, c, Math.Clamp(thickness / 2 - d + 0.5f, 0, 1));
            }
    }

    /// <summary>Part of a circle's outline from angle <paramref name="fromDeg"/> to <paramref name="toDeg"/> (0 = +X, counter-clockwise on the image as seen, y down).</summary>
    public static void PaintArc(Texture t, Vector2 center, float radius, float thickness, Color c, float fromDeg = 0, float toDeg = 360)
    {
        float r1 = radius + thickness;
        for (int y = (int)(center.Y - r1); y <= (int)(center.Y + r1); y++)
            for (int x = (int)(center.X - r1); x <= (int)(center.X + r1); x++)
            {
                var d = new Vector2(x + 0.5f, y + 0.5f) - center;
                float ang = MathF.Atan2(-d.Y, d.X) * MathUtil.Rad2Deg;
                if (ang < 0) ang += 360;
                bool inside = fromDeg <= toDeg ? ang >= fromDeg && ang <= toDeg : ang >= fromDeg || ang <= toDeg;
                if (!inside && toDeg - fromDeg < 360) continue;
                float dist = MathF.Abs(d.Length() - radius);
                Blend(t, x, y, c, Math.Clamp(thickness / 2 - dist + 0.5f, 0, 1));
            }
    }

    public static void PaintDisc(Texture t, Vector2 center, float radius, Color c)
    {
        for (int y = (int)(center.Y - radius - 1); y <= (int)(center.Y + radius + 1); y++)
            for (int x = (int)(center.X - radius - 1); x <= (int)(center.X + radius + 1); x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), center);
                Blend(t, x, y, c, Math.Clamp(radius - d + 0.5f, 0, 1));
            }
    }

    private static void Blend(Texture t, int x, int y, Color c, float coverage)
    {
        if ((uint)x >= (uint)t.Width || (uint)y >= (uint)t.Height || coverage <= 0) return;
        var a = c.A * coverage;
        var under = t.GetPixel(x, y);
        t.SetPixel(x, y, new Color(under.R + (c.R - under.R) * a, under.G + (c.G - under.G) * a, under.B + (c.B - under.B) * a,
            MathF.Max(under.A, a)));
    }

    /// <summary>The colour with its red, green and blue scaled by <paramref name="k"/> (alpha kept).</summary>
    public static Color Shade(Color c, float k) => new(Math.Clamp(c.R * k, 0, 1), Math.Clamp(c.G * k, 0, 1), Math.Clamp(c.B * k, 0, 1), c.A);

    private static float Smooth(float t) => t * t * (3 - 2 * t);

    /// <summary>White noise in 0..1 for one pixel: the same pixel and seed give the same value.</summary>
    public static float PixelNoise(int x, int y, int seed) => Hash(x, y, seed);

    private static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((h ^ (h >> 16)) & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    /// <summary>Value noise in 0..1; with <paramref name="period"/> above 0 it tiles every period cells.</summary>
    private static float ValueNoise(float x, float y, int seed, int period)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = Smooth(x - xi), fy = Smooth(y - yi);
        int W(int v) => period > 0 ? ((v % period) + period) % period : v;
        float a = Hash(W(xi), W(yi), seed), b = Hash(W(xi + 1), W(yi), seed);
        float c = Hash(W(xi), W(yi + 1), seed), d = Hash(W(xi + 1), W(yi + 1), seed);
        return MathUtil.LerpUnclamped(MathUtil.LerpUnclamped(a, b, fx), MathUtil.LerpUnclamped(c, d, fx), fy);
    }

    private static float Fractal(float x, float y, int seed, int period)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < 4; o++)
        {
            sum += ValueNoise(x, y, seed + o * 31, period) * amp;
            norm += amp; amp *= 0.5f; x *= 2; y *= 2; period *= 2;
        }
        return sum / norm;
    }
}
