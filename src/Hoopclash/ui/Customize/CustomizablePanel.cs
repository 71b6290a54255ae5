/*
 * Switches a panel between categories. A press resets the look of the bound buttons, activates the
 * content paired with the given id while deactivating the rest, then marks the pressed button, by
 * sprite or by tint depending on the handler called.
 */
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>A strip of four category buttons, each showing its content object; bound to the buttons in the interface.</summary>
public sealed class CustomizablePanel : Component
{
    public Button? buttonHead, buttonCloth, buttonPanth, buttonBoot;
    public readonly Dictionary<CustomizableItem, GameObject> pairs = new();
    public Color selectedColor = Color.Black;
    public Color unselectedColor = Color.Red;
    public Sprite? selectedSprite, unselectedSprite;

    /// <summary>
    /// OfType drops fields left null, so a partly bound panel still works.
    /// </summary>
    private IEnumerable<Button> Buttons => new[] { buttonHead, buttonCloth, buttonPanth, buttonBoot }.OfType<Button>();

    public void OnPressedButtonSprite(Button button, CustomizableItem id)
    {
        foreach (var b in Buttons) if (b.TargetGraphic is Image img) img.Sprite = unselectedSprite;
        Show(id);
        if (button.TargetGraphic is Image pressed) pressed.Sprite = selectedSprite;
    }

    public void OnPressedButton(Button button, CustomizableItem id)
    {
        // Resetting comes first, since the pressed button is normally among these.
        foreach (var b in Buttons) if (b.TargetGraphic != null) b.TargetGraphic.Color = unselectedColor;
        Show(id);
        if (button.TargetGraphic != null) button.TargetGraphic.Color = selectedColor;
    }

    private void Show(CustomizableItem id)
    {
        // An id without an entry hides every content object.
        foreach (var (key, content) in pairs) content.SetActive(key == id);
    }
}
