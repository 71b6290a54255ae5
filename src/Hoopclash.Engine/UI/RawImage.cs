/*
 * Wraps the texture in a sprite so it can be drawn with the same image command as Image. Without a
 * texture there is no sprite, and nothing is drawn.
 */
namespace Hoopclash.Engine;

/// <summary>Shows a whole texture (a picture made at run time, a camera's render).</summary>
public sealed class RawImage : Graphic
{
    private Texture? _texture;
    private Sprite? _sprite;

    public Texture? Texture
    {
        get => _texture;
        // The sprite is rebuilt only when the texture changes, so Populate reuses one instance
        // across frames.
        set { if (_texture != value) { _texture = value; _sprite = value == null ? null : new Sprite(value, null, value.Name); } }
    }

    public bool PreserveAspect { get; set; }

    protected internal override void Populate(UiDrawList list, in UiDrawContext ctx)
    {
        if (_sprite == null) return;
        var r = PreserveAspect ? Image.FitAspect(ctx.Rect, _sprite.Aspect) : ctx.Rect;
        ref var c = ref list.Add(UiDrawKind.Image);
        c.Rect = r; c.Sprite = _sprite; c.Color = FinalColor(ctx); c.Rotation = ctx.Rotation;
    }

    protected internal override bool IsVisible(float groupAlpha) => _sprite != null && base.IsVisible(groupAlpha);
}
