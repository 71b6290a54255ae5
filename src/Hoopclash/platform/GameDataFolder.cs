using Hoopclash.Engine;

[assembly: ApplicationDataFolder(Hoopclash.GameDataFolder.Name, BaseFolderVariable = Hoopclash.GameDataFolder.BaseFolderVariable)]

namespace Hoopclash;

/// <summary>
/// The game's folder under the user's data folder. The desktop names it at start-up; the
/// assembly attribute covers tests that build the game's scenes without the desktop.
/// </summary>
public static class GameDataFolder
{
    public const string Name = "Hoopclash";
    /// <summary>Points the data folder elsewhere (tests, CI, two installs side by side).</summary>
    public const string BaseFolderVariable = "HOOPCLASH_DATA_DIR";

    public static void Apply() => DataPaths.ConfigureApplication(Name, BaseFolderVariable);
}
