namespace Hoopclash.Engine;

/// <summary>
/// Base of the interactive widgets: an interactable flag (also switched off by a
/// non-interactable <see cref="CanvasGroup"/> above) and colour tints of its target graphic.
/// A non-interactable widget ignores the pointer but still blocks what lies beneath it.
/// </summary>
public abstract class Selectable : Component
{
    public bool Interactable { get; set; } = true;
    /// <summary>The graphic tinted by the state (defaults to the graphic on this object).</summary>
    public Graphic? TargetGraphic { get; set; }
    public Color NormalColor { get; set; } = Color.White;
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Held down by the pointer right now.</summary>
    public bool IsPressed { get; protected set; }

    /// <summary>Interactable, enabled on an active object, and not switched off by a group.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(GameObject);

    protected override void Awake() => TargetGraphic ??= GameObject.GetComponent<Graphic>();

    protected override void OnDisable()
    {
        IsPressed = false;
        if (TargetGraphic != null) TargetGraphic.Tint = Color.White;
    }

    /// <summary>Called by the UI before drawing.</summary>
    internal void ApplyTint()
    {
        if (TargetGraphic == null) return;
        TargetGraphic.Tint = !IsInteractable() ? DisabledColor : IsPressed ? PressedColor : NormalColor;
    }

    protected UiSystem? Ui => GameObject.Host.GetSystem<UiSystem>();
}
