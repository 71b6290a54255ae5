/*
 * Turns a cosmetic look (two colours, a pattern and a scale) into textures by computing each pixel
 * from its coordinates. Pattern fills a whole texture through Sample, while Icon cuts an item's
 * shape out of a rounded tile with Silhouette and colours it through IconColour, which falls back
 * to Sample. Coordinates are taken at pixel centres and run from 0 to 1. No state is kept and the
 * noise comes from an integer hash, so equal inputs paint equal pictures.
 */
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// Paints the textures of cosmetic looks: the pattern a material shows and the icon lists show.
/// Everything is generated, so the game ships no image files.
/// </summary>
public static class CosmeticArt
{
    /// <summary>The pattern of a look, tileable on a body part (balls: an equirectangular wrap).</summary>
    public static Texture Pattern(CosmeticLook look, int width = 64, int height = 64, string name = "pattern")
    {
        var tex = new Texture(width, height, name);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                tex.SetPixel(x, y, Sample(look, (x + 0.5f) / width, (y + 0.5f) / height));
        tex.MarkChanged();
        return tex;
    }

    /// <summary>Colour of the look at texture coordinates (u, v), both 0..1, v down.</summary>
    public static Color Sample(CosmeticLook look, float u, float v)
    {
        var a = look.primary;
        var b = look.secondary;
        // The floor of 0.1 keeps a look with scale 0 from collapsing its repeats into a single
        // point of the pattern.
        float sc = MathF.Max(0.1f, look.scale);
        switch (look.pattern)
        {
            case CosmeticPattern.Stripes:
                // At scale 1 there are six colour pairs across: u = 0.05 gives 0.3, primary, and u
                // = 0.1 gives 0.6, secondary. Edges meet when tiled only if 6 * sc is whole.
                return Frac(u * 6f * sc) < 0.5f ? a : b;
            case CosmeticPattern.Hoops:
                return Frac(v * 5f * sc) < 0.5f ? a : b;
            case CosmeticPattern.Dots:
            {
                float cu = Frac(u * 5f * sc) - 0.5f, cv = Frac(v * 5f * sc) - 0.5f;
                // The dot's radius is the root of 0.07, about 0.26 of a cell, so neighbouring dots
                // don't touch.
                return cu * cu + cv * cv < 0.07f ? b : a;
            }
            case CosmeticPattern.Checker:
                // The parity of column plus row picks the colour: at scale 1, (0.3, 0.1) lies in
                // column 1, row 0, so it is secondary.
                return ((int)(u * 4f * sc) + (int)(v * 4f * sc)) % 2 == 0 ? a : b;
            case CosmeticPattern.Gradient:
                return Color.Lerp(a, b, v);
            case CosmeticPattern.Band:
                return MathF.Abs(v - 0.5f) < 0.18f ? b : a;
            case CosmeticPattern.Camo:
            {
                // Coarse noise plus half-weight fine noise spans 0 to 1.5; the two thresholds
                // below cut that into primary, a blend and secondary.
                float n = Noise(u * 4f * sc, v * 4f * sc) + 0.5f * Noise(u * 9f * sc + 3.1f, v * 9f * sc + 1.7f);
                return n > 0.85f ? b : n > 0.55f ? Color.Lerp(a, b, 0.45f) : a;
            }
            case CosmeticPattern.BallSeams:
                return Seam(u, v) ? b : Grain(a, u, v);
            case CosmeticPattern.BallSwirl:
            {
                if (Seam(u, v)) return Color.Black;
                // At scale 1 the sine makes two whole turns around u, so the swirl joins up where
                // the wrap closes.
                float swirl = MathF.Sin((u * 2f + v * 3f) * MathF.PI * 2f * sc);
                return swirl > 0.35f ? b : Grain(a, u, v);
            }
            case CosmeticPattern.BallPanels:
            {
                if (Seam(u, v)) return Color.Black;
                // Four columns shift by one in the lower half: at u = 0.3, v = 0.2 gives panel 1,
                // secondary, and v = 0.7 gives panel 2, primary.
                int panel = (int)(u * 4f) + (v < 0.5f ? 0 : 1);
                return panel % 2 == 0 ? a : b;
            }
            default:
                return a;
        }
    }

    /// <summary>
    /// The icon of an item: a rounded tile with the item's silhouette filled with its pattern.
    /// </summary>
    public static Texture Icon(string type, CosmeticLook look, int size = 96)
    {
        var tex = new Texture(size, size, "icon_" + type);
        var tileTop = Color.FromHex("#2B3A67");
        var tileBottom = Color.FromHex("#16203F");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                if (!InRoundedRect(u, v, 0.14f)) { tex.SetPixel(x, y, Color.Clear); continue; }
                var c = Color.Lerp(tileTop, tileBottom, v);
                float m = Silhouette(type, u, v);
                if (m > 0f)
                {
                    var fill = Shade(IconColour(type, look, u, v), 1.1f - 0.35f * v);
                    // Silhouette returns only 0 or 1, so the fill replaces the tile fully; the
                    // blend would matter for a shape with partial coverage.
                    c = Color.Lerp(c, fill, m);
                }
                else if (Silhouette(type, u - 0.015f, v - 0.02f) > 0f)
                {
                    // Probing up and to the left makes the shadow fall down and to the right, and
                    // only where the item itself is absent.
                    c = Shade(c, 0.6f); // a soft drop shadow under the shape
                }
                tex.SetPixel(x, y, c);
            }
        tex.MarkChanged();
        return tex;
    }

    /// <summary>A banded look reads on its icon as the colour with its accent where it sits on the item.</summary>
    private static Color IconColour(string type, CosmeticLook look, float u, float v)
    {
        if (look.pattern != CosmeticPattern.Band) return Sample(look, u, v);
        // These limits follow Silhouette: 0.61 sits just above the sole's 0.62, and the bandana
        // repeats its sine curve, so change them together.
        return type switch
        {
            "shoes" => v > 0.61f ? look.secondary : look.primary,
            "bandana" => MathF.Abs(v - 0.5f - 0.1f * MathF.Sin((u - 0.5f) * MathF.PI)) < 0.025f ? look.secondary : look.primary,
            _ => Sample(look, u, v),
        };
    }

    /// <summary>Coverage (0..1) of the category's silhouette at (u, v).</summary>
    private static float Silhouette(string type, float u, float v)
    {
        // Types are matched exactly, and an unknown one draws the wristband ring instead of
        // failing.
        switch (type)
        {
            case "skin": // a face
            {
                float du = (u - 0.5f) / 0.3f, dv = (v - 0.48f) / 0.36f;
                return du * du + dv * dv < 1f ? 1f : 0f;
            }
            case "top": // a sleeveless jersey
            {
                if (v < 0.2f || v > 0.85f) return 0f;
                float half = v < 0.4f ? 0.3f : 0.24f;
                bool body = MathF.Abs(u - 0.5f) < half;
                // The neck opening narrows from a half-width of 0.12 at v = 0.2 to 0.084 at v =
                // 0.32.
                bool neck = v < 0.32f && MathF.Abs(u - 0.5f) < 0.12f - (v - 0.2f) * 0.3f;
                bool arm = v < 0.42f && MathF.Abs(u - 0.5f) > 0.2f && MathF.Abs(u - 0.5f) < 0.3f && v > 0.3f;
                return body && !neck && !arm ? 1f : 0f;
            }
            case "bottom": // shorts
            {
                if (v < 0.25f || v > 0.78f) return 0f;
                bool waist = v < 0.45f && MathF.Abs(u - 0.5f) < 0.3f;
                // The gap between the legs widens downwards; above v = 0.45 the waist fills it.
                bool legs = MathF.Abs(u - 0.5f) < 0.32f && MathF.Abs(u - 0.5f) > 0.03f + (v - 0.45f) * 0.1f;
                return waist || legs ? 1f : 0f;
            }
            case "shoes": // a sneaker from the side
            {
                bool sole = v > 0.62f && v < 0.72f && u > 0.15f && u < 0.88f;
                // The front slopes: the right edge is 0.88 at the sole but about 0.5 at the top.
                bool upper = v > 0.38f && v <= 0.62f && u > 0.2f && u < 0.88f - (0.62f - v) * 1.6f;
                return sole || upper ? 1f : 0f;
            }
            case "bandana": // a headband
            {
                // Distance from a curve that rises at the left and sinks at the right, so the band
                // looks tilted.
                float dv = v - 0.5f - 0.1f * MathF.Sin((u - 0.5f) * MathF.PI);
                bool band = MathF.Abs(dv) < 0.09f && u > 0.12f && u < 0.88f;
                bool tail = u > 0.7f && u < 0.86f && v > 0.5f && v < 0.78f && MathF.Abs(u - 0.78f - (v - 0.5f) * 0.2f) < 0.04f;
                return band || tail ? 1f : 0f;
            }
            case "ball":
            {
                float du = u - 0.5f, dv = v - 0.5f;
                return du * du + dv * dv < 0.34f * 0.34f ? 1f : 0f;
            }
            case "non": // no accessory: a struck-through ring
            {
                float du = u - 0.5f, dv = v - 0.5f, r = MathF.Sqrt(du * du + dv * dv);
                bool ring = r > 0.24f && r < 0.31f;
                // The bar runs from lower left to upper right and ends within the ring's
                // thickness.
                bool bar = MathF.Abs(du + dv) < 0.05f && r < 0.28f;
                return ring || bar ? 1f : 0f;
            }
            case "accessory:Headphones":
            {
                float du = u - 0.5f, dv = v - 0.55f, r = MathF.Sqrt(du * du + dv * dv);
                bool arc = r > 0.26f && r < 0.31f && dv < 0.02f;
                bool cups = MathF.Abs(MathF.Abs(du) - 0.28f) < 0.07f && dv > -0.02f && dv < 0.16f;
                return arc || cups ? 1f : 0f;
            }
            case "accessory:Glasses":
            {
                float dl = (u - 0.32f) * (u - 0.32f) + (v - 0.5f) * (v - 0.5f), dr = (u - 0.68f) * (u - 0.68f) + (v - 0.5f) * (v - 0.5f);
                bool bridge = MathF.Abs(v - 0.47f) < 0.02f && u > 0.3f && u < 0.7f;
                return dl < 0.017f || dr < 0.017f || bridge ? 1f : 0f;
            }
            case "accessory:Armband":
                return u > 0.3f && u < 0.7f && v > 0.2f && v < 0.8f ? 1f : 0f;
            case "accessory:Crown":
            {
                if (v > 0.7f || v < 0.25f || u < 0.2f || u > 0.8f) return 0f;
                if (v > 0.5f) return 1f;
                // Position within one tooth: at u = 0.3 it is 0.5, a tip reaching v = 0.25, while
                // between teeth the crown starts only at v = 0.5.
                float tooth = Frac((u - 0.2f) / 0.6f * 3f);        // three points
                return (v - 0.25f) / 0.25f > MathF.Abs(tooth - 0.5f) * 2f ? 1f : 0f;
            }
            case "accessory:Chain":
            {
                float du = (u - 0.5f) / 0.3f, dv = (v - 0.42f) / 0.3f, r = du * du + dv * dv;
                // r is a squared distance, so 0.7 means an inner edge at about 0.84; the dv limit
                // leaves the top open.
                bool loop = r < 1f && r > 0.7f && dv > -0.2f;
                bool medal = (u - 0.5f) * (u - 0.5f) + (v - 0.74f) * (v - 0.74f) < 0.006f;
                return loop || medal ? 1f : 0f;
            }
            default: // accessories: a wristband ring
            {
                float du = (u - 0.5f) / 0.34f, dv = (v - 0.5f) / 0.22f, r = du * du + dv * dv;
                return r < 1f && r > 0.45f ? 1f : 0f;
            }
        }
    }

    private static bool InRoundedRect(float u, float v, float r)
    {
        // Distance to the rectangle inset by r, zero inside it. With r = 0.14, (0.02, 0.02) gives
        // 0.12 twice, and 0.0288 exceeds 0.0196, so that corner is cut.
        float cu = MathF.Max(MathF.Max(r - u, u - (1 - r)), 0f);
        float cv = MathF.Max(MathF.Max(r - v, v - (1 - r)), 0f);
        return cu * cu + cv * cv <= r * r;
    }

    /// <summary>The black seams of a basketball on an equirectangular wrap.</summary>
    private static bool Seam(float u, float v)
    {
        // Half a seam's width in u; the tests on Frac(u * 2f) double it because u is doubled
        // there.
        const float w = 0.012f;
        if (MathF.Abs(v - 0.5f) < w * 1.4f) return true;                       // equator
        if (MathF.Abs(Frac(u * 2f) - 0.5f) < w * 2f) return true;              // two meridians
        // The two curved seams, bowing towards the poles.
        float lat = (v - 0.5f) * 2f;
        // The sign flips at the equator, moving the curve from about 0.13 to 0.37; the lat limit
        // below skips that jump.
        float curve = 0.25f + 0.12f * MathF.Sqrt(MathF.Max(0f, 1f - lat * lat)) * MathF.Sign(lat == 0 ? 1 : lat);
        return MathF.Abs(Frac(u * 2f) - curve) < w * 2f && MathF.Abs(lat) > 0.05f;
    }

    private static Color Grain(Color c, float u, float v)
    {
        float n = Noise(u * 60f, v * 30f);
        return Shade(c, 0.92f + 0.12f * n);
    }

    /// <summary>
    /// Factors above 1 brighten, and clamping keeps channels in range: 0.9 at 1.15 becomes 1. Alpha
    /// is untouched.
    /// </summary>
    public static Color Shade(Color c, float k) =>
        new(MathUtil.Clamp01(c.R * k), MathUtil.Clamp01(c.G * k), MathUtil.Clamp01(c.B * k), c.A);

    private static float Frac(float x) => x - MathF.Floor(x);

    /// <summary>Smooth value noise in 0..1, deterministic.</summary>
    public static float Noise(float x, float y)
    {
        // Floor rather than a plain cast, which would put -0.5 and 0.5 in the same cell.
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float xf = x - xi, yf = y - yi;
        // Smoothed weights flatten at cell borders, so no creases show; 0.25 becomes about 0.16.
        float sx = xf * xf * (3 - 2 * xf), sy = yf * yf * (3 - 2 * yf);
        float a = Hash(xi, yi), b = Hash(xi + 1, yi), c = Hash(xi, yi + 1), d = Hash(xi + 1, yi + 1);
        return MathUtil.LerpUnclamped(MathUtil.LerpUnclamped(a, b, sx), MathUtil.LerpUnclamped(c, d, sx), sy);
    }

    /// <summary>
    /// Overflow is part of the mixing, hence unchecked; the low 16 bits divided by 65535 give 0 to
    /// 1 inclusive.
    /// </summary>
    private static float Hash(int x, int y)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263);
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
        }
    }
}
