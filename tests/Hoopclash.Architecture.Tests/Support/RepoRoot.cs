namespace Hoopclash.Architecture.Tests.Support;

/// <summary>The checkout the tests were built from: the first folder above the test binaries holding Hoopclash.sln.</summary>
public static class RepoRoot
{
    private static readonly Lazy<string> Found = new(Find);

    public static string Path => Found.Value;

    public static string Combine(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "Hoopclash.sln")))
                return dir.FullName;
        }
        throw new InvalidOperationException($"No Hoopclash.sln above {AppContext.BaseDirectory}");
    }
}
