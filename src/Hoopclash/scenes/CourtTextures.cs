using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>Generated textures of the match scene: the painted half court, the backboard, the crowd backdrop.</summary>
public static class CourtTextures
{
    /// <summary>Half court seen from above; row 0 is the baseline side (+Z), metres map to <paramref name="pixelsPerMetre"/>.</summary>
    public static Texture HalfCourt(float width, float depth, float rimZFromBaseline, int pixelsPerMetre = 40)
    {
        int w = (int)(width * pixelsPerMetre), h = (int)(depth * pixelsPerMetre);
        var tex = new Texture(w, h, "court");
        var woodA = Color.FromHex("#D9A066");
        var woodB = Color.FromHex("#C98B52");
        var paint = Color.FromHex("#2D5DA8");
        var line = Color.FromHex("#FAFAF2");
        var centre = Color.FromHex("#B5463A");
        float lineW = 0.05f;
        // The court's measures, from the baseline and the rim's spot.
        float keyX = CourtDefinition.KeyWidth / 2;
        float freeThrowD = rimZFromBaseline - CourtDefinition.BoardOffset + CourtDefinition.FreeThrowFromBoard;
        float circle = CourtDefinition.FreeThrowCircleRadius;
        float arc = CourtDefinition.ThreePointRadius, cornerX = CourtDefinition.ThreePointCornerX;
        for (int py = 0; py < h; py++)
            for (int px = 0; px < w; px++)
            {
                // court metres: x across (0 at the middle), d = distance from the baseline
                float x = (px + 0.5f) / pixelsPerMetre - width / 2f;
                float d = (py + 0.5f) / pixelsPerMetre;
                // planks run towards the hoop, 0.16 m wide, staggered joints
                int plank = (int)MathF.Floor((x + 50f) / 0.16f);
                float joint = (d + (plank * 1.37f % 3f)) % 3f;
                float grain = CosmeticArt.Noise(x * 3f + plank * 7.3f, d * 0.6f);
                var c = Color.Lerp(woodA, woodB, (plank * 0.37f % 1f) * 0.6f + grain * 0.4f);
                if (joint < 0.015f || MathF.Abs(((x + 50f) / 0.16f) % 1f) < 0.04f) c = CosmeticArt.Shade(c, 0.85f);

                float rx = x, rd = d - rimZFromBaseline;                 // relative to the rim's spot
                float rimDist = MathF.Sqrt(rx * rx + rd * rd);
                bool inKey = MathF.Abs(x) < keyX && d < freeThrowD;
                if (inKey) c = Color.Lerp(c, paint, 0.85f);
                // the centre circle's half at the far edge
                float cd = depth - d;
                if (MathF.Sqrt(x * x + cd * cd) < 1.8f) c = Color.Lerp(c, centre, 0.8f);

                bool onLine =
                    d < lineW * 2 ||                                                         // baseline
                    MathF.Abs(MathF.Abs(x) - (width / 2f - lineW)) < lineW ||                // side lines
                    MathF.Abs(cd - lineW) < lineW ||                                        // half-way line
                    (MathF.Abs(MathF.Abs(x) - keyX) < lineW && d < freeThrowD) ||           // key sides
                    (MathF.Abs(d - freeThrowD) < lineW && MathF.Abs(x) < keyX) ||           // free-throw line
                    (MathF.Abs(MathF.Sqrt(x * x + (d - freeThrowD) * (d - freeThrowD)) - circle) < lineW && d >= freeThrowD) || // free-throw circle
                    (MathF.Abs(rimDist - arc) < lineW && rd > 0 && MathF.Abs(x) < cornerX) || // three-point arc
                    (MathF.Abs(MathF.Abs(x) - cornerX) < lineW && rd <= MathF.Sqrt(MathF.Max(0, arc * arc - cornerX * cornerX))) ||
                    (MathF.Abs(rimDist - 1.25f) < lineW && rd > 0) ||                        // no-charge arc
                    MathF.Abs(MathF.Sqrt(x * x + cd * cd) - 1.8f) < lineW;                  // centre circle
                if (onLine) c = line;
                tex.SetPixel(px, py, c);
            }
        tex.MarkChanged();
        return tex;
    }

    /// <summary>A transparent glass backboard with the white frame and the shooter's square.</summary>
    public static Texture Backboard(int w = 180, int h = 105)
    {
        var tex = new Texture(w, h, "backboard");
        var glass = new Color(0.85f, 0.92f, 1f, 0.35f);
        var white = new Color(1f, 1f, 1f, 1f);
        var orange = Color.FromHex("#F05A28");
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = glass;
                bool frame = x < 5 || x >= w - 5 || y < 5 || y >= h - 5;
                int sqX0 = w / 2 - 30, sqX1 = w / 2 + 30, sqY0 = h - 15 - 45, sqY1 = h - 15;
                bool square = x >= sqX0 && x <= sqX1 && y >= sqY0 && y <= sqY1 &&
                              (x < sqX0 + 4 || x > sqX1 - 4 || y < sqY0 + 4 || y > sqY1 - 4);
                if (frame) c = white;
                else if (square) c = orange;
                tex.SetPixel(x, y, c);
            }
        tex.MarkChanged();
        return tex;
    }

    /// <summary>The stands behind the court: rows of spectators as coloured dots over a dark gradient.</summary>
    public static Texture Crowd(int w = 512, int h = 256)
    {
        var tex = new Texture(w, h, "crowd");
        var top = Color.FromHex("#10162B");
        var bottom = Color.FromHex("#2A2F4F");
        Color[] shirts = { Color.FromHex("#E53935"), Color.FromHex("#1E88E5"), Color.FromHex("#FDD835"), Color.FromHex("#EEEEEE"), Color.FromHex("#43A047"), Color.FromHex("#FB8C00") };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float v = y / (float)h;
                var c = Color.Lerp(top, bottom, v);
                int row = y / 16, col = (x + row * 7) / 12;
                float cx = ((x + row * 7) % 12) - 6f, cy = (y % 16) - 8f;
                float n = CosmeticArt.Noise(col * 0.9f, row * 1.3f);
                if (v > 0.25f && n > 0.25f)
                {
                    if (cx * cx + (cy + 3) * (cy + 3) < 9f) c = CosmeticArt.Shade(Color.FromHex("#C68A5B"), 0.5f + n * 0.4f);
                    else if (MathF.Abs(cx) < 5f && cy > 0 && cy < 8) c = CosmeticArt.Shade(shirts[(col * 31 + row * 17) % shirts.Length], 0.45f + 0.35f * v);
                }
                tex.SetPixel(x, y, c);
            }
        tex.MarkChanged();
        return tex;
    }
}
