using System.Numerics;

namespace Hoopclash.Engine;

/// <summary>
/// A sprite or a plain colour filling its rectangle, optionally partly filled (progress bars,
/// radial timers). Fill origins: horizontal 0 = from the left, 1 = from the right; vertical
/// 0 = from the bottom, 1 = from the top; radial 0 = top, 1 = right, 2 = bottom, 3 = left.
/// </summary>
public sealed class Image : Graphic
{
    private float _fill = 1f;

    public Sprite? Sprite { get; set; }
    public FillMethod FillMethod { get; set; } = FillMethod.None;
    public float FillAmount { get => _fill; set => _fill = MathUtil.Clamp01(value); }
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    /// <summary>Fits the sprite inside the rectangle keeping its aspect ratio, centred.</summary>
    public bool PreserveAspect { get; set; }
    /// <summary>Rounded corners of a plain-colour image, canvas units.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite == null) return;
        Rect?.SetSize(new Vector2(Sprite.Width, Sprite.Height));
    }

    protected internal override void Populate(UiDrawList list, in UiDrawContext ctx)
    {
        var r = ctx.Rect;
        if (PreserveAspect && Sprite != null && r.Height > 0) r = FitAspect(r, Sprite.Aspect);
        var color = FinalColor(ctx);
        if (Sprite == null && (FillMethod == FillMethod.None || _fill >= 1f))
        {
            ref var c = ref list.Add(UiDrawKind.Rect);
            c.Rect = r; c.Color = color; c.CornerRadius = CornerRadius * ctx.PixelsPerUnit; c.Rotation = ctx.Rotation;
            return;
        }
        ref var cmd = ref list.Add(UiDrawKind.Image);
        cmd.Rect = r; cmd.Sprite = Sprite; cmd.Color = color; cmd.Rotation = ctx.Rotation;
        cmd.Fill = FillMethod; cmd.FillAmount = FillMethod == FillMethod.None ? 1f : _fill;
        cmd.FillOrigin = FillOrigin; cmd.FillClockwise = FillClockwise;
    }

    protected internal override bool IsVisible(float groupAlpha) =>
        base.IsVisible(groupAlpha) && (FillMethod == FillMethod.None || _fill > 0f);

    internal static RectF FitAspect(RectF r, float aspect)
    {
        if (aspect <= 0) return r;
        var rectAspect = r.Width / r.Height;
        if (rectAspect > aspect)
        {
            var w = r.Height * aspect;
            return new RectF(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
        }
        var h = r.Width / aspect;
        return new RectF(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
    }
}
