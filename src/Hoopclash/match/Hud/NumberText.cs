namespace Hoopclash;

/// <summary>
/// The texts of small whole numbers (scores, seconds), all made together the first time one is
/// asked for (some 30 KB), so labels that change during play make no new strings: a round clock
/// counts through numbers it has not shown before.
/// </summary>
public static class NumberText
{
    private const int Cached = 1000;
    private static readonly string[] Texts = Make();

    private static string[] Make()
    {
        var texts = new string[Cached];
        for (int i = 0; i < Cached; i++) texts[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return texts;
    }

    public static string Of(int value) =>
        (uint)value < Cached ? Texts[value] : value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
