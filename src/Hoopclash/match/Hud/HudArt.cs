using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>The HUD's round shapes, painted once in code: a ring for the turn clocks and a disc.</summary>
public static class HudArt
{
    private const int Size = 192;
    private static Sprite? ring, disc;

    /// <summary>A white ring (inner radius 80 % of the outer), tinted by the image colour; a radial fill cuts it as a clock.</summary>
    public static Sprite Ring => ring ??= new Sprite(Paint(0.8f, "hud_ring"), null, "hud_ring");

    /// <summary>A white disc with a soft edge.</summary>
    public static Sprite Disc => disc ??= new Sprite(Paint(0f, "hud_disc"), null, "hud_disc");

    /// <summary>Paints both ahead, off the frame thread, before the first HUD is built.</summary>
    public static void Prepare()
    {
        _ = Ring;
        _ = Disc;
    }

    private static Texture Paint(float inner, string name)
    {
        var tex = new Texture(Size, Size, name);
        float half = Size / 2f, edge = 1.5f / half;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float u = (x + 0.5f - half) / half, v = (y + 0.5f - half) / half;
                float r = MathF.Sqrt(u * u + v * v);
                // Coverage of the pixel by the band [inner, 1], smoothed over about a pixel at each edge.
                float a = Math.Clamp((1f - r) / edge, 0, 1);
                if (inner > 0) a = MathF.Min(a, Math.Clamp((r - inner) / edge, 0, 1));
                tex.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        tex.MarkChanged();
        return tex;
    }
}
