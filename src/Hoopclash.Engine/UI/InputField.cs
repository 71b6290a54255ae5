/*
 * Edits one line of text while focused, with changes made only at its end. A click reaches Focus,
 * which registers with the UI system; from then on Update polls the input system each frame for
 * end keys, typed characters and Backspace. Typing, deletion and the public setters all go through
 * SetText, which applies the limit, refreshes the display and then notifies. Unfocus is the one
 * exit from an edit, whether caused by a key, lost interactability or disabling.
 */
namespace Hoopclash.Engine;

public enum InputContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, Password }

/// <summary>
/// A one-line text entry. A click focuses it; typed characters are appended, Backspace deletes
/// (repeating while held), Enter or Escape or a press elsewhere ends the edit. It shows its text
/// through <see cref="TextComponent"/> and <see cref="Placeholder"/> while empty.
/// </summary>
public sealed class InputField : Selectable, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private const float RepeatDelay = 0.5f, RepeatInterval = 0.05f;
    private string _text = "";
    private Text? _textComponent;
    /// <summary>
    /// Unscaled time from which a held Backspace may delete again.
    /// </summary>
    private float _backspaceNext;
    /// <summary>
    /// Start of the blink cycle, so the caret shows for the first half second after focus.
    /// </summary>
    private float _focusTime;

    public UiEvent<string> OnValueChanged { get; } = new();
    /// <summary>Raised with the text when the edit ends (Enter, Escape, focus lost).</summary>
    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>Largest number of characters; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    public InputContentType ContentType { get; set; } = InputContentType.Standard;
    public bool ReadOnly { get; set; }
    public Graphic? Placeholder { get; set; }

    /// <summary>
    /// The old text component gives up its caret link before the new one takes it, so two
    /// components never draw this field's caret.
    /// </summary>
    public Text? TextComponent
    {
        get => _textComponent;
        set
        {
            if (_textComponent != null) _textComponent.CaretOwner = null;
            _textComponent = value;
            if (value != null) value.CaretOwner = this;
            UpdateDisplay();
        }
    }

    public bool IsFocused { get; private set; }

    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>
    /// Null becomes an empty string and text over the limit loses its tail. An unchanged result
    /// returns early, so setting the same text raises nothing. The display is refreshed before
    /// listeners run, so they see it already matching the new text. Content type is not checked
    /// here; only typed characters pass through Filter.
    /// </summary>
    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value.Substring(0, CharacterLimit);
        if (value == _text) return;
        _text = value;
        UpdateDisplay();
        if (notify) OnValueChanged.Invoke(value);
    }

    /// <summary>Whether the caret is in its visible half of the blink.</summary>
    internal bool CaretVisible => IsFocused && ((Time.unscaledTime - _focusTime) % 1f) < 0.5f;

    public void Focus()
    {
        if (IsFocused || !IsInteractable() || ReadOnly) return;
        var ui = Ui;
        ui?.SetFocus(this);
        IsFocused = true;
        _focusTime = Time.unscaledTime;
    }

    /// <summary>Ends the edit, raising <see cref="OnEndEdit"/>.</summary>
    public void Unfocus()
    {
        if (!IsFocused) return;
        // Cleared before the calls below, so a nested Unfocus stops at the guard and OnEndEdit is
        // raised once per edit.
        IsFocused = false;
        Ui?.ClearFocus(this);
        OnEndEdit.Invoke(_text);
    }

    /// <summary>
    /// Assigning Placeholder doesn't refresh anything, so its first visibility is settled here.
    /// </summary>
    protected override void Start() => UpdateDisplay();

    protected override void OnDisable()
    {
        base.OnDisable();
        Unfocus();
    }

    public void OnPointerDown(PointerEventData eventData) { if (IsInteractable()) IsPressed = true; }
    public void OnPointerUp(PointerEventData eventData) => IsPressed = false;
    public void OnPointerClick(PointerEventData eventData) => Focus();

    protected internal override void Update()
    {
        if (!IsFocused) return;
        if (!IsInteractable()) { Unfocus(); return; }
        var input = GameObject.Host.GetSystem<InputSystem>();
        if (input == null) return;

        // Checked before typing, so characters arriving in the same frame as the end key are not
        // added.
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Escape)) { Unfocus(); return; }

        var typed = input.TypedText;
        if (typed.Length > 0)
        {
            var add = Filter(typed);
            if (add.Length > 0) SetText(_text + add, true);
        }

        // The press deletes at once, then holding deletes after 0.5 s and every 0.05 s from there,
        // at most once per frame.
        if (input.GetKeyDown(Key.Backspace))
        {
            DeleteOne();
            _backspaceNext = Time.unscaledTime + RepeatDelay;
        }
        else if (input.GetKey(Key.Backspace) && Time.unscaledTime >= _backspaceNext)
        {
            DeleteOne();
            _backspaceNext = Time.unscaledTime + RepeatInterval;
        }
    }

    private void DeleteOne()
    {
        if (_text.Length == 0) return;
        int cut = _text.Length - 1;
        // A character outside the basic plane takes two chars, which must go together: with "a"
        // plus an emoji, the length is 3 and cut moves from 2 to 1, leaving "a".
        if (cut > 0 && char.IsLowSurrogate(_text[cut]) && char.IsHighSurrogate(_text[cut - 1])) cut--;
        SetText(_text.Substring(0, cut), true);
    }

    /// <summary>
    /// Both the existing text and the characters accepted so far count, so several characters in
    /// one frame obey the same rules as single ones. For a decimal field that is empty, "-1.2.3"
    /// yields "-1.23": the minus is first, and the second point is dropped.
    /// </summary>
    private string Filter(string typed)
    {
        var sb = new System.Text.StringBuilder(typed.Length);
        foreach (var ch in typed)
        {
            if (char.IsControl(ch)) continue;
            bool ok = ContentType switch
            {
                InputContentType.IntegerNumber => char.IsAsciiDigit(ch) || (ch == '-' && _text.Length + sb.Length == 0),
                InputContentType.DecimalNumber => char.IsAsciiDigit(ch) || (ch == '.' && !_text.Contains('.') && sb.ToString().IndexOf('.') < 0)
                                                  || (ch == '-' && _text.Length + sb.Length == 0),
                InputContentType.Alphanumeric => char.IsLetterOrDigit(ch),
                _ => true,
            };
            if (ok) sb.Append(ch);
        }
        return sb.ToString();
    }

    private void UpdateDisplay()
    {
        // A password shows one asterisk per char; _text keeps the real value.
        if (_textComponent != null)
            _textComponent.Value = ContentType == InputContentType.Password ? new string('*', _text.Length) : _text;
        if (Placeholder != null) Placeholder.Enabled = _text.Length == 0;
    }
}
