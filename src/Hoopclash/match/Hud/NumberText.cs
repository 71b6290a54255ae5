namespace Hoopclash;

/// <summary>
/// The texts of small whole numbers (scores, seconds), made once, so labels that change during
/// play make no new strings.
/// </summary>
public static class NumberText
{
    private const int Cached = 1000;
    private static readonly string?[] Texts = new string?[Cached];

    public static string Of(int value)
    {
        if ((uint)value >= Cached) return value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Texts[value] ??= value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
