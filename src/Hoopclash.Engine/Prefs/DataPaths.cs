namespace Hoopclash.Engine;

/// <summary>
/// Where a device keeps its files: one folder per profile, so two game windows on one machine
/// are two devices. The folder is $HOOPCLASH_DATA_DIR, else $XDG_DATA_HOME, else
/// ~/.local/share, followed by Hoopclash/profiles/&lt;profile&gt;/.
/// </summary>
public static class DataPaths
{
    public const string DefaultProfile = "default";
    private static readonly object Gate = new();
    private static string _profile = DefaultProfile;
    private static string? _baseOverride;

    public static string Profile { get { lock (Gate) return _profile; } }

    /// <summary>The folder that holds every profile's folder.</summary>
    public static string ProfilesRoot
    {
        get
        {
            lock (Gate) return Path.Combine(ResolveBase(_baseOverride), "Hoopclash", "profiles");
        }
    }

    /// <summary>This profile's folder (created on first use).</summary>
    public static string ProfileFolder
    {
        get
        {
            var dir = Path.Combine(ProfilesRoot, Profile);
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    /// <summary>Selects the profile (letters, digits, '-' and '_' only).</summary>
    public static void Configure(string profile) => Configure(profile, null);

    /// <summary>Selects the profile and, for tests and tools, the base folder instead of the environment's.</summary>
    public static void Configure(string profile, string? baseFolder)
    {
        ValidateProfile(profile);
        // Pending preferences belong to the folder they were read from.
        PlayerPrefs.OnPathsChanged();
        lock (Gate)
        {
            _profile = profile;
            _baseOverride = baseFolder;
        }
        SystemInfo.OnPathsChanged();
    }

    /// <summary>Throws <see cref="ArgumentException"/> unless the name is safe as one folder name.</summary>
    public static void ValidateProfile(string profile)
    {
        if (string.IsNullOrEmpty(profile) || profile.Length > 64)
            throw new ArgumentException("A profile name needs 1 to 64 characters.", nameof(profile));
        foreach (var ch in profile)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch == '-' || ch == '_'))
                throw new ArgumentException($"Profile name '{profile}' may only hold letters, digits, '-' and '_'.", nameof(profile));
    }

    private static string ResolveBase(string? over)
    {
        if (!string.IsNullOrEmpty(over)) return over;
        var env = Environment.GetEnvironmentVariable("HOOPCLASH_DATA_DIR");
        if (!string.IsNullOrEmpty(env)) return env;
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return xdg;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, ".local", "share");
    }
}
