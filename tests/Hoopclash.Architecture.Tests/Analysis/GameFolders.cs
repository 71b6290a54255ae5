namespace Hoopclash.Architecture.Tests.Analysis;

/// <summary>
/// Names the folder a game source file belongs to: the first level under src/Hoopclash, except
/// match/, which is large enough that each of its subfolders is a folder of its own.
/// </summary>
public static class GameFolders
{
    public const string Root = "(root)";

    /// <param name="relativePath">Path under src/Hoopclash, with either separator.</param>
    public static string Of(string relativePath)
    {
        var parts = relativePath.Replace('\\', '/').Split('/', StringSplitOptions.RemoveEmptyEntries);
        var dirs = parts.Length - 1;
        if (dirs == 0) return Root;
        if (parts[0] == "match" && dirs >= 2) return "match/" + parts[1];
        return parts[0];
    }
}
