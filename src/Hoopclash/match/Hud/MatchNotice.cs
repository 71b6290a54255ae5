namespace Hoopclash;

/// <summary>The in-match notice slot: localised texts through the sliding notice.</summary>
public static class MatchNotice
{
    /// <summary>Localisation key of the last notice shown (read by the HUD and by tests).</summary>
    public static string? LastKey { get; private set; }

    public static int Count { get; private set; }

    public static void Show(string key)
    {
        LastKey = key;
        Count++;
        InGameNotification.Notify(Localization.GetText(key));
    }

    public static void Close() => InGameNotification.Close();

    public static void Reset()
    {
        LastKey = null;
        Count = 0;
    }
}
