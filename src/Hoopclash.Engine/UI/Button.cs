namespace Hoopclash.Engine;

/// <summary>A clickable button: press and release on it (without dragging something else) clicks.</summary>
public class Button : Selectable, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>Raised for every button click before its own listeners (a click sound, analytics).</summary>
    public static event Action<Button>? AnyClicked;

    public UiEvent OnClick { get; } = new();

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable()) IsPressed = true;
    }

    public virtual void OnPointerUp(PointerEventData eventData) => IsPressed = false;

    public virtual void OnPointerClick(PointerEventData eventData) => Click();

    /// <summary>Clicks the button from code, as a pointer would. Returns false when it can't be clicked.</summary>
    public bool Click()
    {
        if (!IsInteractable()) return false;
        try { AnyClicked?.Invoke(this); }
        catch (Exception e) { Log.Error($"Button.AnyClicked handler threw: {e}"); }
        OnClick.Invoke();
        return true;
    }
}
