using System.Globalization;
using System.Text;
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>The display-name chooser a new account passes through; each refusal is shown under the field.</summary>
public sealed class NameInput : Component
{
    public const int MinLength = 4;
    public const int MaxLength = 20;

    public InputField? m_InputField;
    public Button? m_OKButton;
    public Action? m_OnValidate;
    /// <summary>Why the last name was refused, under the field.</summary>
    public Text? labelError;

    private bool _sending;

    public bool IsShown => GameObject.ActiveSelf;

    protected override void Awake()
    {
        m_OKButton?.OnClick.AddListener(() => PFN_OnClickOkay(m_InputField?.Text ?? ""));
    }

    protected override void OnDestroy() => m_OnValidate = null;

    public void Run(Action onValidate)
    {
        if (!GameObject.ActiveSelf) GameObject.SetActive(true);
        m_OnValidate = onValidate;
        ShowError(null);
    }

    /// <summary>The language key of the rule <paramref name="name"/> breaks, or null when it may be sent.</summary>
    public static string? Refusal(string name)
    {
        if (string.IsNullOrEmpty(name)) return "name_too_short";
        if (name.Trim() != name) return "name_blank_ends";
        var length = new StringInfo(name).LengthInTextElements;
        if (length < MinLength) return "name_too_short";
        if (length > MaxLength) return "name_too_long";
        foreach (var r in name.EnumerateRunes())
        {
            if (Rune.IsLetterOrDigit(r) || r.Value is ' ' or '-' or '_') continue;
            // Marks belong to the letter before them (accented letters written in two parts).
            if (Rune.GetUnicodeCategory(r) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark) continue;
            return "name_bad_chars";
        }
        return null;
    }

    public void PFN_OnClickOkay(string text)
    {
        if (_sending) return;
        if (Refusal(text) is { } key)
        {
            Log.Info(nameof(NameInput) + ".cs the name \"" + text + "\" was refused: " + key);
            ShowError(key);
            return;
        }
        ShowError(null);
        _sending = true;
        if (m_OKButton != null) m_OKButton.Interactable = false;
        Database.UpdateDisplayName(text, _ =>
        {
            Done();
            Database.SetDisplayName(text);
            GameObject.SetActive(false);
            m_OnValidate?.Invoke();
        }, error =>
        {
            Done();
            Log.Error(nameof(NameInput) + ".cs " + error.Report);
            // A name the backend refuses is the player's to change; anything else restarts from the launcher.
            if (error.Code == BackendErrorCode.NameNotAvailable) { ShowError("name_taken"); return; }
            if (error.Code == BackendErrorCode.InvalidDisplayName) { ShowError("name_invalid", error.ErrorMessage); return; }
            Database.SettleNewAccount();
            Process.FatalError(error.Report);
        });
    }

    private void Done()
    {
        _sending = false;
        if (m_OKButton != null) m_OKButton.Interactable = true;
    }

    /// <summary>The refusal under the field, or empty.</summary>
    public string Error => labelError?.Value ?? "";

    private void ShowError(string? key, string? detail = null)
    {
        if (labelError == null) return;
        labelError.Value = key == null ? "" : Localization.GetText(key) + (string.IsNullOrEmpty(detail) ? "" : "\n" + detail);
    }
}
