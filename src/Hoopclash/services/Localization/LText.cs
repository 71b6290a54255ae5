using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// Shows the text of a localisation key on the engine text label of its object (adding one when
/// the object has none) and follows language switches by itself. Casing follows the rules of the
/// language shown, so Turkish "i" becomes "İ".
/// </summary>
public sealed class LText : Component
{
    public enum CaseStyle
    {
        Default = 0,
        UpperCase = 1,
        LowerCase = 2,
        PascalCase = 3,
        CamelCase = 4,
    }

    public CaseStyle caseStyle = CaseStyle.Default;
    /// <summary>The localisation key.</summary>
    public string id = "";

    private static readonly HashSet<LText> live = new();

    private bool _registered;
    private bool _started;

    /// <summary>Labels that have started and are not destroyed, in any scene (kept-alive overlays included).</summary>
    internal static IEnumerable<LText> Live => live.Where(l => !l.IsDestroyed && l.GameObject is { IsDestroyed: false });

    /// <summary>The engine label this component writes into.</summary>
    public Text Label => GetComponent<Text>() ?? GameObject.AddComponent<Text>();

    /// <summary>What the label shows now.</summary>
    public string text => Label.Value;

    protected override void Awake()
    {
        if (GetComponent<Text>() == null) GameObject.AddComponent<Text>();
    }

    protected override void Start()
    {
        _started = true;
        live.Add(this);
        // A label whose key code fills in later keeps its text until then.
        if (string.IsNullOrEmpty(id)) return;
        // Without a live Localization the stored language's text is shown; the next one to start takes the label over.
        OnLanguageUpdated(Localization.GetText(id));
        var localization = Localization.Instance;
        if (localization == null) return;
        localization.Register(this);
        _registered = true;
    }

    protected override void OnDestroy()
    {
        live.Remove(this);
        if (_registered) Localization.Instance?.UnRegister(this);
    }

    /// <summary>Called by a newly created <see cref="Localization"/> that takes over this label.</summary>
    internal void Adopt(Localization localization)
    {
        if (string.IsNullOrEmpty(id)) return;
        _registered = true;
        localization.Register(this);
        OnLanguageUpdated(Localization.GetText(id));
    }

    /// <summary>Shows another key (a label reused for a different message).</summary>
    public void SetKey(string key)
    {
        id = key;
        if (!_started) return;
        OnLanguageUpdated(Localization.GetText(id));
        var localization = Localization.Instance;
        if (localization != null && !_registered)
        {
            localization.Register(this);
            _registered = true;
        }
    }

    /// <summary>Shows <paramref name="text"/> in this label's case style.</summary>
    public void OnLanguageUpdated(string text)
    {
        var language = Localization.CurrentLanguage;
        Label.Value = Apply(caseStyle, text, language);
    }

    /// <summary><paramref name="text"/> in a case style, under the casing rules of <paramref name="language"/>.</summary>
    public static string Apply(CaseStyle style, string text, SystemLanguage language)
    {
        if (style == CaseStyle.Default || string.IsNullOrEmpty(text)) return text;
        return style switch
        {
            CaseStyle.UpperCase => TextCase.ToUpper(text, language),
            CaseStyle.LowerCase => TextCase.ToLower(text, language),
            CaseStyle.PascalCase when text.Length >= 2 => TextCase.ToUpper(text[0], language) + text[1..],
            CaseStyle.CamelCase when text.Length >= 2 => TextCase.ToLower(text[0], language) + text[1..],
            _ => text,
        };
    }
}
