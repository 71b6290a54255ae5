using System.Reflection;

namespace Hoopclash.Engine;

/// <summary>
/// Where a device keeps its files: one folder per profile, so two game windows on one machine
/// are two devices. The folder is the application's base-folder variable when it names one and
/// it is set, else $XDG_DATA_HOME, else ~/.local/share, followed by
/// &lt;application&gt;/profiles/&lt;profile&gt;/. The application gives its folder name at start-up
/// (<see cref="ConfigureApplication"/>) or on its assembly (<see cref="ApplicationDataFolderAttribute"/>).
/// </summary>
public static class DataPaths
{
    public const string DefaultProfile = "default";
    /// <summary>The folder name when the application has named none.</summary>
    public const string FallbackApplicationFolder = "application";
    private static readonly object Gate = new();
    private static string _profile = DefaultProfile;
    private static string? _baseOverride;
    private static (string Folder, string? Variable)? _application;

    public static string Profile { get { lock (Gate) return _profile; } }

    /// <summary>The application's folder name under the user's data folder.</summary>
    public static string ApplicationFolder => Application().Folder;

    /// <summary>The folder that holds every profile's folder.</summary>
    public static string ProfilesRoot
    {
        get
        {
            var app = Application();
            lock (Gate) return Path.Combine(ResolveBase(_baseOverride, app.Variable), app.Folder, "profiles");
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

    /// <summary>
    /// Names the application's data folder (one folder name) and, optionally, an environment variable
    /// that moves the base folder (tests and scripts point it at a temporary folder).
    /// </summary>
    public static void ConfigureApplication(string folderName, string? baseFolderVariable = null)
    {
        ValidateFolderName(folderName);
        if (baseFolderVariable != null) ValidateVariable(baseFolderVariable);
        PlayerPrefs.OnPathsChanged();
        lock (Gate) _application = (folderName, baseFolderVariable);
        SystemInfo.OnPathsChanged();
    }

    /// <summary>Drops the start-up naming, so the next question looks for a declaring assembly again.</summary>
    internal static void ForgetApplication()
    {
        PlayerPrefs.OnPathsChanged();
        lock (Gate) _application = null;
        SystemInfo.OnPathsChanged();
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

    private static void ValidateFolderName(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 64 || name.Trim('.').Length == 0)
            throw new ArgumentException("An application folder name needs 1 to 64 characters.", nameof(name));
        foreach (var ch in name)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch == '-' || ch == '_' || ch == '.'))
                throw new ArgumentException($"Application folder name '{name}' may only hold letters, digits, '-', '_' and '.'.", nameof(name));
    }

    private static void ValidateVariable(string name)
    {
        if (name.Length == 0 || char.IsAsciiDigit(name[0]) || !name.All(ch => char.IsAsciiLetterOrDigit(ch) || ch == '_'))
            throw new ArgumentException($"'{name}' is not an environment variable name.", nameof(name));
    }

    private static (string Folder, string? Variable) Application()
    {
        lock (Gate) if (_application is { } configured) return configured;
        // Looked up each time until found: the declaring assembly may load after the first question.
        if (Declared() is { } declared)
        {
            lock (Gate) return _application ??= declared;
        }
        return (FallbackApplicationFolder, null);
    }

    private static (string, string?)? Declared()
    {
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic) continue;
            var a = asm.GetCustomAttribute<ApplicationDataFolderAttribute>();
            if (a == null) continue;
            ValidateFolderName(a.FolderName);
            if (a.BaseFolderVariable != null) ValidateVariable(a.BaseFolderVariable);
            return (a.FolderName, a.BaseFolderVariable);
        }
        return null;
    }

    private static string ResolveBase(string? over, string? variable)
    {
        if (!string.IsNullOrEmpty(over)) return over;
        var env = variable == null ? null : Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(env)) return env;
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return xdg;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, ".local", "share");
    }
}
