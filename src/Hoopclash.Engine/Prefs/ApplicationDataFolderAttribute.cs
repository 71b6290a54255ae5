namespace Hoopclash.Engine;

/// <summary>
/// Names an application's data folder on its assembly, for runs that never call
/// <see cref="DataPaths.ConfigureApplication"/> (a test that builds the game's scenes in process).
/// </summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class ApplicationDataFolderAttribute : Attribute
{
    public ApplicationDataFolderAttribute(string folderName) => FolderName = folderName;

    public string FolderName { get; }

    /// <summary>An environment variable that, when set, replaces the user's data folder.</summary>
    public string? BaseFolderVariable { get; set; }
}
