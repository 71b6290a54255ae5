namespace Hoopclash.Architecture.Tests.Analysis;

/// <summary>
/// Names the folder a game source file belongs to: the first level under src/Hoopclash (one room of
/// the game each), except the shared rooms that every folder may use and that therefore stand on
/// their own: the match vocabulary and the dialogs. Inside a room (the match's flow, avatar, ball,
/// ...) parts may use each other; between rooms dependencies point one way.
/// </summary>
public static class GameFolders
{
    public const string Root = "(root)";

    /// <summary>Subfolders that are rooms of their own.</summary>
    public static readonly string[] SharedRooms = { "match/Vocabulary", "ui/Dialogs" };

    /// <param name="relativePath">Path under src/Hoopclash, with either separator.</param>
    public static string Of(string relativePath)
    {
        var parts = relativePath.Replace('\\', '/').Split('/', StringSplitOptions.RemoveEmptyEntries);
        var dirs = parts.Length - 1;
        if (dirs == 0) return Root;
        if (dirs >= 2 && Array.IndexOf(SharedRooms, parts[0] + "/" + parts[1]) >= 0) return parts[0] + "/" + parts[1];
        return parts[0];
    }
}
