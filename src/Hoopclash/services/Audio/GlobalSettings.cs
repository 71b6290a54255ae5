using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// The player's sound-effect and music switches, kept in the device preferences ("#sound", "#music":
/// 1 on, 0 off, absent on). Every change is announced, also a change to the same value.
/// </summary>
public static class GlobalSettings
{
    public const string keySound = "#sound";
    public const string keyMusic = "#music";

    public static bool bSound = true;
    public static bool bMusic = true;

    private static Action<bool>? musicTurn;
    private static Action<bool>? soundTurn;

    static GlobalSettings() => Load();

    /// <summary>Raised on every music setting.</summary>
    public static event Action<bool> onMusicTurn
    {
        add => musicTurn += value;
        remove => musicTurn -= value;
    }

    /// <summary>Raised on every sound setting.</summary>
    public static event Action<bool> onSoundTurn
    {
        add => soundTurn += value;
        remove => soundTurn -= value;
    }

    /// <summary>
    /// Reads both switches from the preferences and applies them again. Runs on first use; a host
    /// that reloads the preferences (a new profile, a restarted game in one process) calls it again.
    /// </summary>
    public static void Load()
    {
        bSound = PlayerPrefs.GetInt(keySound, 1) != 0;
        bMusic = PlayerPrefs.GetInt(keyMusic, 1) != 0;
        TurnMusic(bMusic);
        TurnSound(bSound);
    }

    public static void TurnMusic(bool value)
    {
        bMusic = value;
        PlayerPrefs.SetInt(keyMusic, value ? 1 : 0);
        PlayerPrefs.Save();
        musicTurn?.Invoke(value);
    }

    public static void TurnSound(bool value)
    {
        bSound = value;
        PlayerPrefs.SetInt(keySound, value ? 1 : 0);
        PlayerPrefs.Save();
        soundTurn?.Invoke(value);
    }
}
