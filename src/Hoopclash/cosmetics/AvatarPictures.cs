/*
 * Generates round profile pictures pixel by pixel from a table of colours and hair styles. Create
 * makes one sprite per table row through Paint, which tests each pixel against simple shapes and
 * asks HairAt where hair lies. Shapes are painted back to front, a later test overwriting an
 * earlier colour, so the order of the tests decides what covers what. Coordinates are fractions of
 * the picture measured from its centre, with v growing downwards.
 */
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>Paints the profile pictures: a player's head with hair, headband and jersey on a coloured disc.</summary>
public static class AvatarPictures
{
    /// <summary>
    /// A row's position is its picture index, which Avatars stores for the player, so reordering
    /// rows changes the face a stored index shows.
    /// </summary>
    private static readonly (string bg, string skin, string hair, string band, string jersey, int hairStyle)[] Looks =
    {
        ("#1E88E5", "#C68A5B", "#1B1B1B", "#E53935", "#F4F4F4", 0),
        ("#E53935", "#F1D1BB", "#8D5524", "#212121", "#1E4FBF", 1),
        ("#43A047", "#8D5A3B", "#0E0E0E", "#FFC107", "#E64A19", 2),
        ("#8E24AA", "#D6A878", "#3E2723", "#00BCD4", "#FFB300", 0),
        ("#FB8C00", "#5A3A28", "#111111", "#FFFFFF", "#7B1FA2", 3),
        ("#00897B", "#E2B07E", "#D4A017", "#1565C0", "#212121", 1),
        ("#3949AB", "#F1D1BB", "#5D4037", "#7CB342", "#C62828", 2),
        ("#C2185B", "#C68A5B", "#212121", "#EC407A", "#FAFAFA", 3),
    };

    public static Sprite[] Create(int size = 128)
    {
        var list = new Sprite[Looks.Length];
        for (int i = 0; i < Looks.Length; i++) list[i] = new Sprite(Paint(i, size), null, $"avatar_{i:00}");
        return list;
    }

    public static Texture Paint(int index, int size)
    {
        // The index wraps round the table, so with eight rows index 9 paints row 1; it must not be
        // negative.
        var l = Looks[index % Looks.Length];
        Color bg = Color.FromHex(l.bg), skin = Color.FromHex(l.skin), hair = Color.FromHex(l.hair),
            band = Color.FromHex(l.band), jersey = Color.FromHex(l.jersey);
        var tex = new Texture(size, size, $"avatar_{index:00}");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size - 0.5f, v = (y + 0.5f) / size - 0.5f;
                float r = MathF.Sqrt(u * u + v * v);
                if (r > 0.5f) { tex.SetPixel(x, y, Color.Clear); continue; }
                var c = Color.Lerp(CosmeticArt.Shade(bg, 1.15f), CosmeticArt.Shade(bg, 0.75f), v + 0.5f);
                // shoulders and jersey
                float sh = (u / 0.42f) * (u / 0.42f) + ((v - 0.5f) / 0.3f) * ((v - 0.5f) / 0.3f);
                // The shoulder ellipse is centred on the bottom edge and its top reaches v = 0.2;
                // skin in its middle down to v = 0.32 forms the neckline.
                if (sh < 1f) c = MathF.Abs(u) < 0.09f && v < 0.32f ? skin : jersey;
                // neck
                if (MathF.Abs(u) < 0.08f && v > 0.05f && v < 0.26f) c = CosmeticArt.Shade(skin, 0.85f);
                // head
                float hx = u / 0.2f, hy = (v + 0.05f) / 0.25f;
                // hx and hy run from -1 to 1 across the head, and the hair, band and face tests
                // use these units.
                float head = hx * hx + hy * hy;
                if (head < 1f)
                {
                    c = CosmeticArt.Shade(skin, 1.05f - 0.2f * (hx * 0.5f + 0.5f) * 0.5f);
                    if (HairAt(l.hairStyle, hx, hy)) c = hair;
                    // Tested after the hair, so the band covers side hair and the lower edge of
                    // the top hair.
                    if (hy > -0.62f && hy < -0.42f) c = band;
                    // eyes and smile
                    if ((MathF.Abs(hx - 0.38f) < 0.09f || MathF.Abs(hx + 0.38f) < 0.09f) && MathF.Abs(hy + 0.05f) < 0.08f) c = Color.FromHex("#1A1A1A");
                    // The mouth's half-width shrinks from 0.35 at its top to 0.25 at its bottom,
                    // which gives the smile.
                    if (hy > 0.38f && hy < 0.48f && MathF.Abs(hx) < 0.35f - (hy - 0.38f)) c = Color.FromHex("#7A2E2E");
                }
                // ears
                if (MathF.Abs(MathF.Abs(u) - 0.2f) < 0.03f && MathF.Abs(v + 0.04f) < 0.05f) c = CosmeticArt.Shade(skin, 0.9f);
                // a soft rim around the disc
                if (r > 0.47f) c = CosmeticArt.Shade(c, 0.7f);
                tex.SetPixel(x, y, c);
            }
        tex.MarkChanged();
        return tex;
    }

    private static bool HairAt(int style, float hx, float hy) => style switch
    {
        0 => hy < -0.62f,                                   // short crop
        1 => hy < -0.6f || (MathF.Abs(hx) > 0.8f && hy < 0.1f), // longer at the sides
        2 => hy < -0.62f && MathF.Abs(hx) < 0.35f,          // a top strip
        _ => false,                                         // shaved
    };
}
