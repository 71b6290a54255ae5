/*
 * Fills one tile through Set, which writes the colour, texts and press action, and shows or hides
 * the picture, glyph and button by which arguments are null.
 */
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>One tile of the granted items: background, icon (a picture, or a currency glyph), the quantity or "use", a caption.</summary>
public sealed class ItemToken : Component
{
    public Image? imgIcon, imgBackground;
    public Text? glyph, labelQuantity, labelCaption;
    public Button? btn;

    public void Set(Color sprBackground, string str, Sprite? sprIcon, Action? onPressed, string? glyph = null, string? caption = null)
    {
        if (imgBackground != null) imgBackground.Color = sprBackground;
        if (labelQuantity != null) labelQuantity.Value = str;
        if (imgIcon != null && sprIcon != null) imgIcon.Sprite = sprIcon;
        // Earlier listeners are removed first, so a tile that is filled again runs just its latest
        // action.
        if (onPressed != null && btn != null)
        {
            btn.OnClick.RemoveAllListeners();
            btn.OnClick.AddListener(onPressed);
        }
        // The whole button goes when there is no action, along with any label placed on it.
        btn?.GameObject.SetActive(onPressed != null);
        imgIcon?.GameObject.SetActive(sprIcon != null);
        if (this.glyph != null)
        {
            this.glyph.GameObject.SetActive(glyph != null);
            if (glyph != null) this.glyph.Value = glyph;
        }
        if (labelCaption != null) labelCaption.Value = caption ?? "";
    }
}
