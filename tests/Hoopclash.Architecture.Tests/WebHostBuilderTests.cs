using System.Text.RegularExpressions;
using Hoopclash.Architecture.Tests.Support;

namespace Hoopclash.Architecture.Tests;

/// <summary>
/// Every web host in the programs is begun by the one builder that roots it in the program's folder and watches
/// no settings file; the framework's own builders root a host in the current folder and watch all below it.
/// </summary>
public sealed partial class WebHostBuilderTests
{
    private const string SharedBuilder = "src/Shared/ServiceWebHost.cs";

    [GeneratedRegex(@"\b(WebApplication\s*\.\s*Create(Slim|Empty)?Builder|Host\s*\.\s*Create(Default|Application|Empty)?(Builder|ApplicationBuilder)|WebHost\s*\.\s*CreateDefaultBuilder)\s*\(")]
    private static partial Regex FrameworkBuilder();

    [Fact]
    public void No_program_begins_a_web_host_with_the_frameworks_own_builder()
    {
        var src = RepoRoot.Combine("src");
        var offenders = Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(RepoRoot.Path, p).Replace('\\', '/'))
            .Where(p => !p.Split('/').Any(d => d is "obj" or "bin") && p != SharedBuilder)
            .Where(p => FrameworkBuilder().IsMatch(File.ReadAllText(RepoRoot.Combine(p))))
            .ToList();
        Assert.True(offenders.Count == 0, "begin these hosts with ServiceWebHost.CreateBuilder(): " + string.Join(", ", offenders));
        Assert.Matches(FrameworkBuilder(), File.ReadAllText(RepoRoot.Combine(SharedBuilder)));
    }
}
