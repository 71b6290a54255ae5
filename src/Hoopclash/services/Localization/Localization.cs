using System.Text.Json;
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// Holds the current language's table and answers every visible text by key. The newest instance
/// wins, so each scene that shows text brings its own and the choice travels in "#language".
/// </summary>
public sealed class Localization : Component
{
    public const string prefsKey = "#language";
    public const string MissingText = "#ERROR";

    private static Localization? instance;

    /// <summary>The live component.</summary>
    public static Localization? Instance => instance != null && !instance.IsDestroyed ? instance : null;

    /// <summary>The current language.</summary>
    public SystemLanguage language = SystemLanguage.English;
    /// <summary>The current language's table.</summary>
    public Dictionary<string, string> pairLanguages = new(StringComparer.Ordinal);
    /// <summary>Labels refreshed on a switch.</summary>
    public readonly Dictionary<LText, Action<string>> localizedText = new();
    /// <summary>The language chosen at start.</summary>
    public SystemLanguage languageCode;
    /// <summary>Forces Turkish at start (set before the object is activated).</summary>
    public bool turkishOverride;
    /// <summary>The supported languages.</summary>
    public readonly List<SystemLanguage> languages = new() { SystemLanguage.Turkish, SystemLanguage.English };

    /// <summary>Raised after a switch, once every registered label shows the new language.</summary>
    public static event Action<SystemLanguage>? LanguageChanged;

    protected override void Awake()
    {
        var previous = Instance;
        if (previous != null && previous != this) Destroy(previous);
        instance = this;

        languageCode = PlayerPrefs.HasKey(prefsKey)
            ? (SystemLanguage)PlayerPrefs.GetInt(prefsKey, (int)SystemLanguage.English)
            : languages.Contains(DeviceLanguage.Current) ? DeviceLanguage.Current : SystemLanguage.English;
        language = languageCode;
        if (turkishOverride) language = SystemLanguage.Turkish;

        UpdateLanguage(false);
        pairLanguages = Parse(LanguageAsset.Get(language));

        // Labels of overlays kept across scenes (the dialog) started under an earlier instance:
        // take them over so they follow this scene's switches too.
        foreach (var label in LText.Live.ToList()) label.Adopt(this);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>
    /// The text of <paramref name="id"/> in the current language, or "#ERROR". Without a live
    /// component (a scene that shows no labels, a test of match code) the stored language is used.
    /// </summary>
    public static string GetText(string id)
    {
        var table = Instance?.pairLanguages ?? FallbackTable();
        if (id != null && table.TryGetValue(id, out var text)) return text;
        Log.Error("Localization.cs requested id " + id + " is missed.");
        return MissingText;
    }

    /// <summary>Turkish becomes English and anything else Turkish; every registered label follows.</summary>
    public static void Switch()
    {
        var live = Instance;
        if (live == null)
        {
            Log.Error("Localization.cs there is no live Localization to switch method id : Switch()");
            return;
        }
        live.ISwitch();
    }

    private void ISwitch()
    {
        language = language == SystemLanguage.Turkish ? SystemLanguage.English : SystemLanguage.Turkish;
        pairLanguages = Parse(LanguageAsset.Get(language));
        UpdateLanguage(true);
        LanguageChanged?.Invoke(language);
    }

    /// <summary>The language shown: the live component's, else the stored choice, else English.</summary>
    public static SystemLanguage CurrentLanguage =>
        Instance?.language ?? (SystemLanguage)PlayerPrefs.GetInt(prefsKey, (int)SystemLanguage.English);

    private static SystemLanguage fallbackLanguage = SystemLanguage.Unknown;
    private static Dictionary<string, string>? fallbackTable;

    private static Dictionary<string, string> FallbackTable()
    {
        var language = CurrentLanguage == SystemLanguage.Turkish ? SystemLanguage.Turkish : SystemLanguage.English;
        if (fallbackTable == null || fallbackLanguage != language)
        {
            fallbackTable = Parse(LanguageAsset.Get(language));
            fallbackLanguage = language;
        }
        return fallbackTable;
    }

    /// <summary>Stores the current language; with <paramref name="callbacks"/>, refreshes every registered label.</summary>
    public void UpdateLanguage(bool callbacks)
    {
        PlayerPrefs.SetInt(prefsKey, (int)language);
        PlayerPrefs.Save();
        if (!callbacks) return;
        // A label's refresh may create or destroy labels; walk a copy.
        foreach (var (label, update) in localizedText.ToArray())
            update(GetText(label.id));
    }

    public void Register(LText label) => localizedText[label] = label.OnLanguageUpdated;

    public void UnRegister(LText label) => localizedText.Remove(label);

    /// <summary>"tr" for Turkish, "en" otherwise.</summary>
    public static string GetPath(SystemLanguage code) => code == SystemLanguage.Turkish ? "tr" : "en";

    /// <summary>Upper case in the shown language's rules (for texts shown in capitals, like "loading").</summary>
    public static string ToUpper(string text) => TextCase.ToUpper(text, CurrentLanguage);

    public static string ToLower(string text) => TextCase.ToLower(text, CurrentLanguage);

    private static Dictionary<string, string> Parse(string json)
    {
        try
        {
            var table = JsonSerializer.Deserialize<Dictionary<string, string>>(json);
            if (table != null) return new Dictionary<string, string>(table, StringComparer.Ordinal);
        }
        catch (JsonException e)
        {
            Log.Error("Localization.cs language table could not be read: " + e.Message);
        }
        return new Dictionary<string, string>(StringComparer.Ordinal);
    }
}
