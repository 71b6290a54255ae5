using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>Colours an image as selected or not (bound to a <see cref="SelectionIndicator"/>'s events).</summary>
public sealed class SetColor : Component
{
    public Image? image;
    public Color selectedColor = Color.White, unselectedColor = Color.White;

    public void IssueComponent() => image = GameObject.GetComponent<Image>();
    public void ChangeColorSelected() => Run(selectedColor);
    public void ChangeColorUnselected() => Run(unselectedColor);

    public void Run(Color color)
    {
        if (image == null) IssueComponent();
        if (image != null) image.Color = color;
    }
}

/// <summary>Swaps a button's picture between a selected and its own (deselected) sprite.</summary>
public sealed class SetSprite : Component
{
    public Sprite? selectedSprite, deselectedSprite;
    public Button? button;

    protected override void Awake()
    {
        button = GameObject.GetComponent<Button>();
        deselectedSprite = (button?.TargetGraphic as Image)?.Sprite;
    }

    public void Set(Sprite? sprite)
    {
        if (sprite != null && button?.TargetGraphic is Image image) image.Sprite = sprite;
    }

    public void ChangeColorSelected() => Set(selectedSprite);
    public void ChangeColorUnselected() => Set(deselectedSprite);
}

/// <summary>The select and deselect events of one choice in a group (the group's page invokes them).</summary>
public sealed class SelectionIndicator : Component
{
    public readonly UiEvent onSelect = new();
    public readonly UiEvent onDeselect = new();
    public bool ChangeOnlyIfSiblings = true;
}

/// <summary>Takes the width of another rectangle when it starts (the height stays its own).</summary>
public sealed class LayoutElementMatchSize : Component
{
    public UIRect? Target;
    public bool matchHeigth, matchWidth;

    protected override void Start()
    {
        var own = GameObject.GetComponent<UIRect>();
        if (!matchWidth || Target == null || own == null) return;
        own.SetSize(new System.Numerics.Vector2(Target.Width, own.Height));
    }
}
