namespace Hoopclash.Architecture.Tests.Analysis;

/// <param name="RelativePath">Path under the game's source folder, '/'-separated.</param>
public sealed record SourceFile(string RelativePath, string Text)
{
    public string Folder => GameFolders.Of(RelativePath);

    public string FileName => Path.GetFileName(RelativePath);

    /// <summary>Every .cs of a project folder, build output left out, in a stable order.</summary>
    public static IReadOnlyList<SourceFile> ReadAll(string projectDir)
    {
        return Directory.EnumerateFiles(projectDir, "*.cs", SearchOption.AllDirectories)
            .Select(path => Path.GetRelativePath(projectDir, path).Replace('\\', '/'))
            .Where(rel => !IsBuildOutput(rel))
            .Order(StringComparer.Ordinal)
            .Select(rel => new SourceFile(rel, File.ReadAllText(Path.Combine(projectDir, rel))))
            .ToList();
    }

    private static bool IsBuildOutput(string rel)
    {
        return rel.Split('/').SkipLast(1).Any(dir => dir is "obj" or "bin");
    }
}
