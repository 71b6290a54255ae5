using System.Numerics;
using Hoopclash.Engine;

namespace Hoopclash.Desktop.Demo;

/// <summary>The painted floor and the backboard, drawn by code.</summary>
internal static class CourtTextures
{
    private const int PixelsPerMetre = 64;
    private static readonly Color Line = new(0.96f, 0.95f, 0.9f);
    private static readonly Color Paint = new(0.12f, 0.3f, 0.62f);

    /// <summary>Maple boards with the lines of a half court; row 0 lies at <see cref="CourtLayout.FarZ"/>.</summary>
    public static Texture Floor()
    {
        int w = (int)(CourtLayout.HalfWidth * 2 * PixelsPerMetre);
        int h = (int)((CourtLayout.FarZ - CourtLayout.NearZ) * PixelsPerMetre);
        var t = ProceduralTextures.WoodPlanks(w, h, new Color(0.86f, 0.62f, 0.38f), (int)(CourtLayout.HalfWidth * 2 / 0.18f), seed: 11);
        const float lw = 0.08f * PixelsPerMetre;
        float sideX = 7.5f;

        // Out-of-bounds band in a darker stain.
        var stain = new Color(0.35f, 0.16f, 0.1f, 0.55f);
        ProceduralTextures.PaintRect(t, 0, 0, w, Px(CourtLayout.BaselineZ).Y, stain);
        ProceduralTextures.PaintRect(t, 0, 0, Px(-sideX, 0).X, h, stain);
        ProceduralTextures.PaintRect(t, Px(sideX, 0).X, 0, w, h, stain);

        // The key (painted lane) and its lines.
        float kx = CourtDefinition.KeyWidth / 2;
        var keyTop = Px(-kx, CourtLayout.BaselineZ); var keyBottom = Px(kx, CourtLayout.FreeThrowZ);
        ProceduralTextures.PaintRect(t, keyTop.X, keyTop.Y, keyBottom.X, keyBottom.Y, Paint.WithAlpha(0.85f));
        Rect(t, new Vector2(-kx, CourtLayout.BaselineZ), new Vector2(kx, CourtLayout.FreeThrowZ), lw);

        // Free-throw circle: the far half solid, the near half too (a demo court keeps it simple).
        ProceduralTextures.PaintArc(t, Px(0, CourtLayout.FreeThrowZ), CourtDefinition.FreeThrowCircleRadius * PixelsPerMetre, lw, Line);

        // Three-point line: straight beside the sidelines, then the arc around the rim.
        float cornerX = CourtDefinition.ThreePointCornerX;
        float arcStartZ = -MathF.Sqrt(CourtDefinition.ThreePointRadius * CourtDefinition.ThreePointRadius - cornerX * cornerX);
        Line2(t, new Vector2(-cornerX, CourtLayout.BaselineZ), new Vector2(-cornerX, arcStartZ), lw);
        Line2(t, new Vector2(cornerX, CourtLayout.BaselineZ), new Vector2(cornerX, arcStartZ), lw);
        float a0 = MathF.Atan2(-arcStartZ, cornerX) * MathUtil.Rad2Deg; // image angles: +X right, up = +Z
        ProceduralTextures.PaintArc(t, Px(0, 0), CourtDefinition.ThreePointRadius * PixelsPerMetre, lw, Line, 180 + a0, 360 - a0);

        // Boundary, half-court line and centre circle.
        Rect(t, new Vector2(-sideX, CourtLayout.BaselineZ), new Vector2(sideX, -14f + CourtLayout.BaselineZ + 0.1f), lw);
        float midZ = -14f + CourtLayout.BaselineZ + 0.1f;
        ProceduralTextures.PaintArc(t, Px(0, midZ), 1.8f * PixelsPerMetre, lw, Line);
        ProceduralTextures.PaintDisc(t, Px(0, midZ), 0.6f * PixelsPerMetre, Paint.WithAlpha(0.85f));

        // Lane marks and the no-charge arc under the rim.
        foreach (var z in new[] { 0.3f, -0.6f, -1.5f, -2.4f })
            foreach (var sx in new[] { -1f, 1f })
                Line2(t, new Vector2(sx * kx, z), new Vector2(sx * (kx + 0.2f), z), lw);
        ProceduralTextures.PaintArc(t, Px(0, 0), 1.25f * PixelsPerMetre, lw * 0.8f, Line, 180, 360);
        t.MarkChanged();
        return t;
    }

    /// <summary>White board with a red border and the shooter's square above the rim.</summary>
    public static Texture Backboard()
    {
        const int ppm = 200;
        int w = (int)(CourtDefinition.BoardWidth * ppm), h = (int)(CourtDefinition.BoardHeight * ppm);
        var t = new Texture(w, h, "backboard");
        t.Fill(new Color(0.97f, 0.97f, 0.98f));
        var red = new Color(0.85f, 0.18f, 0.14f);
        float b = 0.05f * ppm;
        ProceduralTextures.PaintRect(t, 0, 0, w, b, red);
        ProceduralTextures.PaintRect(t, 0, h - b, w, h, red);
        ProceduralTextures.PaintRect(t, 0, 0, b, h, red);
        ProceduralTextures.PaintRect(t, w - b, 0, w, h, red);
        // Inner square: 0.59 x 0.45 m, its bottom edge at the rim's height.
        float sw = 0.59f * ppm, sh = 0.45f * ppm;
        float x0 = (w - sw) / 2, y1 = h - (CourtDefinition.RimHeight - CourtDefinition.BoardBottom) * ppm, y0 = y1 - sh;
        ProceduralTextures.PaintRect(t, x0, y0, x0 + sw, y0 + b, red);
        ProceduralTextures.PaintRect(t, x0, y1 - b, x0 + sw, y1, red);
        ProceduralTextures.PaintRect(t, x0, y0, x0 + b, y1, red);
        ProceduralTextures.PaintRect(t, x0 + sw - b, y0, x0 + sw, y1, red);
        t.MarkChanged();
        return t;
    }

    /// <summary>Rows of seats with spectators in team colours, seen from the court.</summary>
    public static Texture Crowd(int width = 512, int height = 256, int rows = 12)
    {
        var t = new Texture(width, height, "crowd");
        t.Fill(new Color(0.1f, 0.1f, 0.13f));
        var rng = new Random(5);
        Color[] shirts = { new(0.92f, 0.42f, 0.12f), new(0.15f, 0.3f, 0.65f), new(0.9f, 0.9f, 0.9f), new(0.75f, 0.15f, 0.15f), new(0.2f, 0.2f, 0.25f) };
        float rowH = height / (float)rows;
        for (int r = 0; r < rows; r++)
        {
            float y = r * rowH;
            ProceduralTextures.PaintRect(t, 0, y + rowH * 0.78f, width, y + rowH, new Color(0.32f, 0.08f, 0.1f));
            for (float x = rng.NextSingle() * 6; x < width; x += 7 + rng.NextSingle() * 5)
            {
                if (rng.NextSingle() < 0.12f) continue; // an empty seat
                var shirt = shirts[rng.Next(shirts.Length)];
                ProceduralTextures.PaintRect(t, x - 2.5f, y + rowH * 0.45f, x + 2.5f, y + rowH * 0.8f, shirt);
                ProceduralTextures.PaintDisc(t, new Vector2(x, y + rowH * 0.32f), 2f, new Color(0.85f, 0.66f, 0.5f) with { R = 0.55f + rng.NextSingle() * 0.35f });
            }
        }
        t.MarkChanged();
        return t;
    }

    private static Vector2 Px(float x, float z) =>
        new((x + CourtLayout.HalfWidth) * PixelsPerMetre, (CourtLayout.FarZ - z) * PixelsPerMetre);

    private static Vector2 Px(Vector2 floor) => Px(floor.X, floor.Y);
    private static Vector2 Px(float z) => Px(0, z);

    private static void Line2(Texture t, Vector2 a, Vector2 b, float lw) => ProceduralTextures.PaintLine(t, Px(a), Px(b), lw, Line);

    private static void Rect(Texture t, Vector2 a, Vector2 b, float lw)
    {
        Line2(t, a, new Vector2(b.X, a.Y), lw); Line2(t, new Vector2(b.X, a.Y), b, lw);
        Line2(t, b, new Vector2(a.X, b.Y), lw); Line2(t, new Vector2(a.X, b.Y), a, lw);
    }
}
