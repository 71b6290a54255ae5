/*
 * Paints a list of UI commands with raylib, in list order, so later commands cover earlier ones.
 * Execute sends each command to the helper for its kind; Image hands over to Rect when it has
 * neither sprite nor fill, and to Radial for a partial pie. The clip stack is the state that
 * commands share: a push narrows the drawing area for those that follow, until the matching pop.
 * Text is broken and measured by a TextLayout built on the same FontSet that supplies the font.
 * The calls draw at once, so they need an open window and a frame in progress.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Hoopclash.Engine.Raylib;

/// <summary>Executes a <see cref="UiDrawList"/> in window pixels.</summary>
internal sealed class UiPainter
{
    private readonly GpuCache _gpu;
    private readonly FontSet _fonts;
    /// <summary>
    /// Each entry is already intersected with the one below it, so the last entry alone is the area
    /// in force.
    /// </summary>
    private readonly List<RectF> _clips = new();
    /// <summary>
    /// Keeps its cached lines and widths for as long as this painter lives.
    /// </summary>
    private readonly TextLayout _layout;

    public UiPainter(GpuCache gpu, FontSet fonts)
    {
        _gpu = gpu; _fonts = fonts;
        _layout = new TextLayout(fonts);
    }

    /// <param name="from">The first command to paint (those before it are hidden under it).</param>
    public void Execute(UiDrawList list, int from = 0)
    {
        // Clips pushed before the starting command are not replayed, so painting begins unclipped
        // wherever it starts.
        _clips.Clear();
        var cmds = list.Commands;
        for (int i = from; i < cmds.Length; i++)
        {
            ref readonly var c = ref cmds[i];
            switch (c.Kind)
            {
                case UiDrawKind.Rect: Rect(in c); break;
                case UiDrawKind.Circle:
                    RL.DrawCircleV(c.Rect.Center, c.Rect.Width / 2, RaylibRenderer.ToRl(c.Color));
                    break;
                case UiDrawKind.Image: Image(in c); break;
                case UiDrawKind.Text: Text(in c); break;
                case UiDrawKind.PushClip: PushClip(c.Rect); break;
                case UiDrawKind.PopClip: PopClip(); break;
            }
        }
        // Pushes left without a pop must not clip what is drawn afterwards. One call is enough,
        // however many remain, because raylib has a single scissor area and no nesting.
        if (_clips.Count > 0) { _clips.Clear(); RL.EndScissorMode(); }
    }

    private static void Rect(in UiDrawCommand c)
    {
        // Also keeps the division by the shorter side below away from zero.
        if (c.Color.A <= 0 || c.Rect.Width <= 0 || c.Rect.Height <= 0) return;
        var col = RaylibRenderer.ToRl(c.Color);
        var r = new Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height);
        if (c.CornerRadius > 0.5f)
        {
            // raylib wants the radius as a share of half the shorter side. A radius of 10 on 100 x
            // 40 gives 20 / 40 = 0.5; 20 or more gives 1, fully round ends.
            float roundness = Math.Clamp(c.CornerRadius * 2 / MathF.Min(r.Width, r.Height), 0, 1);
            RL.DrawRectangleRounded(r, roundness, 16, col);
        }
        else if (MathF.Abs(c.Rotation) > 0.01f)
        {
            var half = new Vector2(r.Width / 2, r.Height / 2);
            // raylib puts the origin point at the given position and turns around it, so both are
            // moved by half the size to turn about the centre. For 100 x 40 at (10, 20) the
            // position is (60, 40) and the origin (50, 20).
            RL.DrawRectanglePro(new Rectangle(r.X + half.X, r.Y + half.Y, r.Width, r.Height), half, c.Rotation, col);
        }
        else RL.DrawRectangleRec(r, col);
    }

    private void Image(in UiDrawCommand c)
    {
        if (c.Color.A <= 0 || c.Rect.Width <= 0 || c.Rect.Height <= 0) return;
        if (c.Sprite == null && c.Fill == FillMethod.None) { Rect(in c); return; }
        Texture2D tex;
        RectF src;
        if (c.Sprite != null)
        {
            tex = _gpu.Get(c.Sprite.Texture, mipmaps: false);
            src = c.Sprite.Source ?? new RectF(0, 0, c.Sprite.Texture.Width, c.Sprite.Texture.Height);
        }
        else
        {
            // raylib's default texture is a single white pixel, so tinting it gives a plain colour
            // and the fill code below works without a sprite.
            tex = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            src = new RectF(0, 0, 1, 1);
        }
        var dst = c.Rect;
        float amount = MathUtil.Clamp01(c.FillAmount);
        var col = RaylibRenderer.ToRl(c.Color);
        switch (c.Fill)
        {
            case FillMethod.Horizontal:
                if (amount <= 0) return;
                // Source and target are cut by the same share, so the picture is uncovered rather
                // than squeezed. Origin 0 keeps the left edge; any other keeps the right, so 200
                // wide at 0.25 shows the last 50.
                if (c.FillOrigin == 0) { dst = dst with { Width = dst.Width * amount }; src = src with { Width = src.Width * amount }; }
                else
                {
                    dst = new RectF(dst.XMax - dst.Width * amount, dst.Y, dst.Width * amount, dst.Height);
                    src = new RectF(src.XMax - src.Width * amount, src.Y, src.Width * amount, src.Height);
                }
                break;
            case FillMethod.Vertical:
                if (amount <= 0) return;
                // Y grows downwards, so origin 0 keeps the bottom edge and fills upwards.
                if (c.FillOrigin == 0)
                {
                    dst = new RectF(dst.X, dst.YMax - dst.Height * amount, dst.Width, dst.Height * amount);
                    src = new RectF(src.X, src.YMax - src.Height * amount, src.Width, src.Height * amount);
                }
                else { dst = dst with { Height = dst.Height * amount }; src = src with { Height = src.Height * amount }; }
                break;
            case FillMethod.Radial360:
                if (amount <= 0) return;
                // A nearly full pie falls through to the ordinary quad.
                if (amount < 0.999f) { Radial(tex, src, dst, amount, c.FillClockwise, col); return; }
                break;
        }
        var half = new Vector2(dst.Width / 2, dst.Height / 2);
        RL.DrawTexturePro(tex, new Rectangle(src.X, src.Y, src.Width, src.Height),
            new Rectangle(dst.X + half.X, dst.Y + half.Y, dst.Width, dst.Height), half, c.Rotation, col);
    }

    /// <summary>A pie of the image from the top, cut at the rectangle's edge so the picture is not distorted.</summary>
    private static void Radial(Texture2D tex, RectF src, RectF dst, float amount, bool clockwise, RColor col)
    {
        var center = dst.Center;
        float hw = dst.Width / 2, hh = dst.Height / 2;
        // Degrees from straight up to the top right corner: 45 for a square, about 63.4 for 200 x
        // 100.
        float corner = MathF.Atan2(hw, hh) * MathUtil.Rad2Deg;
        float end = amount * 360f;
        Span<float> angles = stackalloc float[8];
        int n = 0;
        angles[n++] = 0;
        // Corners passed by the sweep become extra points, in ascending order, so the triangles
        // follow the outline. A square at 0.5 gives 0, 45, 135, 180: three triangles.
        foreach (var a in new[] { corner, 180 - corner, 180 + corner, 360 - corner })
            if (a < end) angles[n++] = a;
        angles[n++] = end;

        // The winding flips with the fill direction, so culling would drop one of the two.
        Rlgl.DisableBackfaceCulling();
        // The texture after Begin: a Begin that changes the batch's draw mode starts a draw with the
        // default texture, which would paint the pie as a plain rectangle instead of the picture.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        var cuv = Uv(center, dst, src, tex);
        for (int i = 0; i + 1 < n; i++)
        {
            var p0 = Edge(angles[i]); var p1 = Edge(angles[i + 1]);
            Vertex(center, cuv); Vertex(p0, Uv(p0, dst, src, tex)); Vertex(p1, Uv(p1, dst, src, tex));
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // Vertices are only queued until now; they must be drawn before culling comes back on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();

        Vector2 Edge(float deg)
        {
            float r = deg * MathUtil.Deg2Rad;
            var d = new Vector2(clockwise ? MathF.Sin(r) : -MathF.Sin(r), -MathF.Cos(r));
            // Distance to whichever side the ray meets first; a ray parallel to a side never meets
            // it, hence the huge value instead of a division by zero. In a 100 x 100 box, 45
            // degrees gives t = 70.7, the corner.
            float t = MathF.Min(MathF.Abs(d.X) < 1e-6f ? float.MaxValue : hw / MathF.Abs(d.X), MathF.Abs(d.Y) < 1e-6f ? float.MaxValue : hh / MathF.Abs(d.Y));
            return center + d * t;
        }
    }

    private static Vector2 Uv(Vector2 p, RectF dst, RectF src, Texture2D tex)
    {
        float u = (p.X - dst.X) / dst.Width, v = (p.Y - dst.Y) / dst.Height;
        return new Vector2((src.X + u * src.Width) / tex.Width, (src.Y + v * src.Height) / tex.Height);
    }

    private static void Vertex(Vector2 p, Vector2 uv)
    {
        // rlgl attaches the current texture coordinate to the next vertex, so this has to come
        // first.
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private void Text(in UiDrawCommand c)
    {
        if (string.IsNullOrEmpty(c.Text) || c.Color.A <= 0 || c.FontSize <= 0) return;
        var font = _fonts.Pick(c.FontSize, c.Bold, c.Face);
        // An infinite width leaves line breaks only at newlines.
        var lines = _layout.Lines(c.Text, c.FontSize, c.Bold, c.Wrap ? c.Rect.Width : float.PositiveInfinity, c.Face);
        float lineH = c.FontSize * FontSet.LineHeight;
        float total = lines.Length * lineH;
        // Alignment counts through a 3 x 3 grid row by row: 5 is column 2, row 1, so right and
        // middle.
        int col = (int)c.Align % 3, row = (int)c.Align / 3;
        float y = row switch { 0 => c.Rect.Y, 1 => c.Rect.Y + (c.Rect.Height - total) / 2, _ => c.Rect.YMax - total };
        var color = RaylibRenderer.ToRl(c.Color);
        float spacing = FontSet.Spacing(c.FontSize);
        // The glyphs sit a little below the top of the line box; centre them in it.
        float inset = (lineH - c.FontSize) / 2;
        foreach (var line in lines)
        {
            // Blank lines draw nothing but still take up their height.
            if (line.Length > 0)
            {
                float w = _layout.Width(line, c.FontSize, c.Bold, c.Face);
                float x = col switch { 0 => c.Rect.X, 1 => c.Rect.X + (c.Rect.Width - w) / 2, _ => c.Rect.XMax - w };
                RL.DrawTextEx(font, line, new Vector2(MathF.Round(x), MathF.Round(y + inset)), c.FontSize, spacing, color);
            }
            y += lineH;
        }
    }

    private void PushClip(RectF r)
    {
        // A nested clip can only shrink the area, never reach outside its parent.
        if (_clips.Count > 0) r = r.Intersect(_clips[^1]);
        _clips.Add(r);
        Scissor(r);
    }

    private void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.RemoveAt(_clips.Count - 1);
        if (_clips.Count == 0) RL.EndScissorMode();
        else Scissor(_clips[^1]);
    }

    private static void Scissor(RectF r) =>
        RL.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
}
