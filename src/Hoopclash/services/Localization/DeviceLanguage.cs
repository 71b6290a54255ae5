/*
 * Turns a .NET culture's two-letter code into a SystemLanguage. Current returns the override when
 * one is set, else sends the UI culture through FromCulture to FromIsoCode, which looks the code
 * up in a fixed table. Localization.Awake consults Current when no language choice is stored, and
 * uses English if the answer is not among its supported languages.
 */
using System.Globalization;

namespace Hoopclash;

/// <summary>
/// The language the desktop runs in, read from the user's UI culture (LANG / LC_* on Linux).
/// Tests and the launcher's options may pin it through <see cref="Override"/>.
/// </summary>
public static class DeviceLanguage
{
    /// <summary>
    /// Several codes may share a value: nb, nn and no give Norwegian, while sr and hr give
    /// SerboCroatian. Keys ignore case, so "TR" finds the "tr" entry.
    /// </summary>
    private static readonly Dictionary<string, SystemLanguage> ByIsoCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = SystemLanguage.Afrikaans, ["ar"] = SystemLanguage.Arabic, ["eu"] = SystemLanguage.Basque,
        ["be"] = SystemLanguage.Belarusian, ["bg"] = SystemLanguage.Bulgarian, ["ca"] = SystemLanguage.Catalan,
        ["zh"] = SystemLanguage.Chinese, ["cs"] = SystemLanguage.Czech, ["da"] = SystemLanguage.Danish,
        ["nl"] = SystemLanguage.Dutch, ["en"] = SystemLanguage.English, ["et"] = SystemLanguage.Estonian,
        ["fo"] = SystemLanguage.Faroese, ["fi"] = SystemLanguage.Finnish, ["fr"] = SystemLanguage.French,
        ["de"] = SystemLanguage.German, ["el"] = SystemLanguage.Greek, ["he"] = SystemLanguage.Hebrew,
        ["hu"] = SystemLanguage.Hungarian, ["is"] = SystemLanguage.Icelandic, ["id"] = SystemLanguage.Indonesian,
        ["it"] = SystemLanguage.Italian, ["ja"] = SystemLanguage.Japanese, ["ko"] = SystemLanguage.Korean,
        ["lv"] = SystemLanguage.Latvian, ["lt"] = SystemLanguage.Lithuanian, ["nb"] = SystemLanguage.Norwegian,
        ["nn"] = SystemLanguage.Norwegian, ["no"] = SystemLanguage.Norwegian, ["pl"] = SystemLanguage.Polish,
        ["pt"] = SystemLanguage.Portuguese, ["ro"] = SystemLanguage.Romanian, ["ru"] = SystemLanguage.Russian,
        ["sr"] = SystemLanguage.SerboCroatian, ["hr"] = SystemLanguage.SerboCroatian, ["sk"] = SystemLanguage.Slovak,
        ["sl"] = SystemLanguage.Slovenian, ["es"] = SystemLanguage.Spanish, ["sv"] = SystemLanguage.Swedish,
        ["th"] = SystemLanguage.Thai, ["tr"] = SystemLanguage.Turkish, ["uk"] = SystemLanguage.Ukrainian,
        ["vi"] = SystemLanguage.Vietnamese,
    };

    /// <summary>When set, reported instead of the culture's language.</summary>
    public static SystemLanguage? Override { get; set; }

    /// <summary>
    /// Worked out on each read, so a changed override or UI culture counts from the next call.
    /// </summary>
    public static SystemLanguage Current => Override ?? FromCulture(CultureInfo.CurrentUICulture);

    public static SystemLanguage FromCulture(CultureInfo culture) => FromIsoCode(culture.TwoLetterISOLanguageName);

    /// <summary>
    /// Null and codes outside the table give Unknown; so does the invariant culture, whose code is
    /// "iv".
    /// </summary>
    public static SystemLanguage FromIsoCode(string? code) =>
        code != null && ByIsoCode.TryGetValue(code, out var language) ? language : SystemLanguage.Unknown;
}
