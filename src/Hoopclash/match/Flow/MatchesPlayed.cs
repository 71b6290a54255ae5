using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>How many matches this device has played (any ending counts), kept in the device preferences.</summary>
public static class MatchesPlayed
{
    public const string prefsKey = "matchesPlayed";

    public static int Count => Math.Max(0, PlayerPrefs.GetInt(prefsKey, 0));

    public static void Add()
    {
        PlayerPrefs.SetInt(prefsKey, Count + 1);
        PlayerPrefs.Save();
    }
}
