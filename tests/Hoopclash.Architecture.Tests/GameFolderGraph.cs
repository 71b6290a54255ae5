using System.Diagnostics;
using Hoopclash.Architecture.Tests.Analysis;
using Hoopclash.Architecture.Tests.Support;

namespace Hoopclash.Architecture.Tests;

/// <summary>The game's folder graph, analysed once for all the tests that read it.</summary>
public sealed class GameFolderGraph
{
    public GameFolderGraph()
    {
        var clock = Stopwatch.StartNew();
        var projectDir = RepoRoot.Combine("src", "Hoopclash");
        Files = SourceFile.ReadAll(projectDir);
        var compilation = GameCompilation.Create(Files, GameCompilation.UsingsOf(Path.Combine(projectDir, "Hoopclash.csproj")));
        var analysis = FolderGraphBuilder.Analyse(compilation, Files);
        Graph = analysis.Graph;
        Errors = analysis.Errors;
        Took = $"analysed in {clock.Elapsed.TotalSeconds:0.00} s";
    }

    public IReadOnlyList<SourceFile> Files { get; }

    /// <summary>Compile errors in the game's source: where names did not bind, uses may be missing.</summary>
    public IReadOnlyList<string> Errors { get; }

    public FolderGraph Graph { get; }

    public string Took { get; }
}
