namespace Hoopclash;

/// <summary>
/// Upper and lower casing that follows the shown language. Turkish pairs dotted i with İ and
/// dotless ı with I; every other language uses the invariant rules. Done by hand so the result does
/// not depend on the machine's ICU data.
/// </summary>
public static class TextCase
{
    public static string ToUpper(string text, SystemLanguage language)
    {
        if (language != SystemLanguage.Turkish) return text.ToUpperInvariant();
        return string.Create(text.Length, text, static (span, source) =>
        {
            for (int i = 0; i < source.Length; i++)
            {
                var c = source[i];
                span[i] = c switch { 'i' => 'İ', 'ı' => 'I', _ => char.ToUpperInvariant(c) };
            }
        });
    }

    public static string ToLower(string text, SystemLanguage language)
    {
        if (language != SystemLanguage.Turkish) return text.ToLowerInvariant();
        return string.Create(text.Length, text, static (span, source) =>
        {
            for (int i = 0; i < source.Length; i++)
            {
                var c = source[i];
                span[i] = c switch { 'I' => 'ı', 'İ' => 'i', _ => char.ToLowerInvariant(c) };
            }
        });
    }

    public static string ToUpper(char c, SystemLanguage language) => ToUpper(c.ToString(), language);

    public static string ToLower(char c, SystemLanguage language) => ToLower(c.ToString(), language);
}
