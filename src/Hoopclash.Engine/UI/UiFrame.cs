using System.Numerics;

namespace Hoopclash.Engine;

/// <summary>
/// A layout frame: a rectangle in a node's own layout space plus the map from that space to
/// canvas units (offset + per-axis scale; transform scales compose into it).
/// </summary>
internal readonly struct UiFrame
{
    public readonly RectF Local;
    public readonly Vector2 Offset;
    public readonly Vector2 Scale;
    /// <summary>Window pixels per canvas unit.</summary>
    public readonly float PixelScale;
    /// <summary>Accumulated roll in degrees (clockwise on screen), for drawing only.</summary>
    public readonly float Rotation;

    public UiFrame(RectF local, Vector2 offset, Vector2 scale, float pixelScale, float rotation)
    {
        Local = local; Offset = offset; Scale = scale; PixelScale = pixelScale; Rotation = rotation;
    }

    public static UiFrame Root(Vector2 canvasSize, float pixelScale) =>
        new(new RectF(0, 0, canvasSize.X, canvasSize.Y), Vector2.Zero, Vector2.One, pixelScale, 0);

    public Vector2 ToCanvas(Vector2 local) => Offset + Scale * local;

    public Vector2 FromCanvas(Vector2 canvas) => new(
        MathF.Abs(Scale.X) < 1e-8f ? 0 : (canvas.X - Offset.X) / Scale.X,
        MathF.Abs(Scale.Y) < 1e-8f ? 0 : (canvas.Y - Offset.Y) / Scale.Y);

    public RectF ToCanvas(RectF local)
    {
        var a = ToCanvas(local.Min);
        var b = ToCanvas(new Vector2(local.XMax, local.YMax));
        return new RectF(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    /// <summary>This frame's rectangle in canvas units.</summary>
    public RectF CanvasRect => ToCanvas(Local);

    /// <summary>This frame's rectangle in window pixels.</summary>
    public RectF WindowRect
    {
        get
        {
            var r = CanvasRect;
            return new RectF(r.X * PixelScale, r.Y * PixelScale, r.Width * PixelScale, r.Height * PixelScale);
        }
    }
}
