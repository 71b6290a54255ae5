using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>One offer of the shop: what it is, its price, its picture, an optional discount badge and the buy button.</summary>
public sealed class ShopSlot : Component
{
    public Text? labelDesc, labelPrice, labelDiscount;
    public Image? imgIcon;
    /// <summary>A glyph shown where an offer has no picture (the packs' currency).</summary>
    public Text? glyphIcon;
    public GameObject? gameObjDiscount;
    /// <summary>The diamond before a price in diamonds (packs cost money, owned balls nothing).</summary>
    public GameObject? priceIcon;
    public Button? button;
    public string id = "";
    public bool bIsCurrency;

    public void Fill(string id, string desc, string price, ShopIcon icon, Action<ShopSlot> onPressed)
    {
        if (labelDesc != null) labelDesc.Value = desc;
        if (!string.IsNullOrEmpty(price) && labelPrice != null) labelPrice.Value = price;
        icon.Apply(imgIcon, glyphIcon);
        this.id = id;
        priceIcon?.SetActive(!bIsCurrency);
        button?.OnClick.AddListener(() => onPressed(this));
        gameObjDiscount?.SetActive(false);
    }

    public void Fill(string id, string desc, string price, ShopIcon icon, string discount, Action<ShopSlot> onPressed)
    {
        Fill(id, desc, price, icon, onPressed);
        ShowDiscount(discount);
    }

    public void ShowDiscount(string? discount)
    {
        if (labelDiscount != null) labelDiscount.Value = discount ?? "";
        gameObjDiscount?.SetActive(!string.IsNullOrEmpty(discount));
    }
}

/// <summary>An offer's picture: a sprite, or a glyph of the icon font in a colour.</summary>
public readonly record struct ShopIcon(Sprite? Sprite, string? Glyph, Color Tint)
{
    public void Apply(Image? image, Text? glyph)
    {
        if (image != null)
        {
            image.Sprite = Sprite;
            image.PreserveAspect = true;
            image.GameObject.SetActive(Sprite != null);
        }
        if (glyph != null)
        {
            glyph.GameObject.SetActive(Sprite == null && Glyph != null);
            glyph.Value = Glyph ?? "";
            glyph.Color = Tint;
        }
    }
}
