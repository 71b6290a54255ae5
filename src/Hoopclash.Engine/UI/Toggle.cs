namespace Hoopclash.Engine;

/// <summary>An on/off switch; its <see cref="Graphic"/> (the checkmark) shows while on. In a group only one is on.</summary>
public sealed class Toggle : Selectable, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;
    private Graphic? _graphic;

    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The checkmark: fully visible when on, hidden when off.</summary>
    public Graphic? Graphic
    {
        get => _graphic;
        set { if (_graphic != null) _graphic.WidgetAlpha = 1f; _graphic = value; UpdateGraphic(); }
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Unregister(this);
            _group = value;
            if (IsActiveAndEnabled) _group?.Register(this);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        if (value && _group != null && IsActiveAndEnabled) _group.NotifyToggleOn(this, notify);
        UpdateGraphic();
        if (notify) OnValueChanged.Invoke(value);
    }

    private void UpdateGraphic()
    {
        if (_graphic != null) _graphic.WidgetAlpha = _isOn ? 1f : 0f;
    }

    protected override void OnEnable()
    {
        _group?.Register(this);
        UpdateGraphic();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _group?.Unregister(this);
    }

    public void OnPointerDown(PointerEventData eventData) { if (IsInteractable()) IsPressed = true; }
    public void OnPointerUp(PointerEventData eventData) => IsPressed = false;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        // In a group that needs one toggle on, the one that is on stays on.
        if (_isOn && _group != null && !_group.AllowSwitchOff) return;
        IsOn = !_isOn;
    }
}
