/*
 * Reads the project files as XML and compares the references they state with what each layer may
 * have. One test fixes the exact references of the game and engine projects; the other scans the
 * project and shared build files for Raylib. Paths are made relative to the repository root with
 * forward slashes, so comparisons do not depend on the machine.
 */
using Hoopclash.Architecture.Tests.Support;

namespace Hoopclash.Architecture.Tests;

/// <summary>The project files keep the layers apart: the compiler can only forbid what they do not reference.</summary>
public sealed class ProjectReferenceTests
{
    /// <summary>
    /// Matched as a prefix, ignoring case, so an assembly reference with a version or file
    /// extension after the name is caught too.
    /// </summary>
    private const string RaylibPackage = "Raylib-cs";
    private const string RaylibProject = "Hoopclash.Engine.Raylib";

    [Theory]
    [InlineData("Hoopclash", new[] { "Hoopclash.Engine" })]
    [InlineData("Hoopclash.Engine", new string[0])]
    public void ProjectReferencesOnlyWhatItsLayerMayUse(string project, string[] allowedProjects)
    {
        var file = ProjectFile.Load(RepoRoot.Combine("src", project, project + ".csproj"));

        var expected = allowedProjects.Select(p => $"src/{p}/{p}.csproj").Order(StringComparer.Ordinal).ToList();
        var actual = file.ProjectReferences.Select(FromRoot).Order(StringComparer.Ordinal).ToList();
        // The match is exact apart from order: a missing or repeated reference fails just as an
        // extra one does.
        Assert.True(expected.SequenceEqual(actual),
            $"{project} may reference [{string.Join(", ", expected)}] but references [{string.Join(", ", actual)}]");
        // A package or a dll would let it reach past the projects it is allowed.
        Assert.Empty(file.PackageReferences);
        Assert.Empty(file.AssemblyReferences);
    }

    [Fact]
    public void OnlyTheWindowProjectReferencesRaylib()
    {
        var src = RepoRoot.Combine("src");
        var files = Directory.EnumerateFiles(src, "*.csproj", SearchOption.AllDirectories)
            .Where(p => !Path.GetRelativePath(src, p).Replace('\\', '/').Split('/').Any(d => d is "obj" or "bin"))
            // Build props and targets apply to every project below them, so a reference there leaks everywhere.
            .Concat(SharedBuildFiles(src))
            .Select(ProjectFile.Load)
            .ToList();
        // Shows that the scan reached the project expected to hold the reference.
        Assert.Contains(files, f => f.Name == RaylibProject + ".csproj");

        // Only package and assembly references count here; a project that references the Raylib
        // project is not listed.
        var referencing = files
            .Where(f => f.PackageReferences.Concat(f.AssemblyReferences)
                .Any(r => r.StartsWith(RaylibPackage, StringComparison.OrdinalIgnoreCase)))
            .Select(f => FromRoot(f.Path))
            .Order(StringComparer.Ordinal);
        // Any lists a file once however many of its references match, so exactly one entry is
        // expected.
        Assert.Equal([$"src/{RaylibProject}/{RaylibProject}.csproj"], referencing);
    }

    private static string FromRoot(string path) => Path.GetRelativePath(RepoRoot.Path, path).Replace('\\', '/');

    private static IEnumerable<string> SharedBuildFiles(string src)
    {
        string[] names = ["Directory.Build.props", "Directory.Build.targets"];
        var underSrc = Directory.EnumerateFiles(src, "Directory.Build.*", SearchOption.AllDirectories);
        // The search under src cannot see the repository root, so its two files are added by name,
        // and only if present, because loading a missing file throws.
        var atRoot = names.Select(n => RepoRoot.Combine(n)).Where(File.Exists);
        return underSrc.Concat(atRoot);
    }
}
