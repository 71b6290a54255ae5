/*
 * Applies the folder rules to the game's real source. The class fixture builds the graph once, and
 * the tests only read it. One test checks that the analysis itself is complete, because a name
 * that did not bind can hide an edge and let the rule tests pass. The others look for cycles and
 * compare a folder's targets with an allowed list, quoting the uses behind each offending edge.
 */
using Hoopclash.Architecture.Tests.Analysis;
using Xunit.Abstractions;

namespace Hoopclash.Architecture.Tests;

/// <summary>The game's folders depend on each other one way, and the lowest ones on nothing.</summary>
public sealed class FolderGraphTests(GameFolderGraph game, ITestOutputHelper output) : IClassFixture<GameFolderGraph>
{
    private const string Platform = "platform";

    // The match vocabulary lives under match/ or, lifted out, in a folder of its own; the rules hold in either place.
    private static readonly string[] VocabularyHomes = ["vocabulary", "match/Vocabulary"];

    [Fact]
    public void AnalysisBindsTheWholeGame()
    {
        Assert.NotEmpty(game.Files);
        Assert.True(game.Errors.Count == 0,
            $"The game's source does not compile for the analysis, so some uses may be missing:\n"
            + string.Join("\n", game.Errors.Take(20)));
        // Compared as ordered sequences: the graph's folders come out in ordinal order, so the
        // file folders are sorted the same way.
        Assert.Equal(game.Files.Select(f => f.Folder).Distinct().Order(StringComparer.Ordinal), game.Graph.Folders);
        Assert.True(game.Graph.EdgeCount > 0, "No folder uses another: the analysis bound nothing.");
    }

    [Fact]
    public void FoldersHaveNoCycles()
    {
        // Written before the check, so the graph is in the test output whether or not cycles
        // exist.
        output.WriteLine($"Folder graph ({game.Files.Count} files, {game.Graph.EdgeCount} edges; uses per edge in brackets; {game.Took}):");
        output.WriteLine(game.Graph.Describe());

        var cycles = CycleFinder.Cycles(game.Graph);
        if (cycles.Count == 0) return;

        var report = new List<string> { "Folders that use each other, directly or through others:" };
        report.AddRange(CycleFinder.Tangles(game.Graph).Select(t => "  " + string.Join(", ", t)));
        report.Add($"{cycles.Count} cycles, the shortest through each edge that lies on one:");
        foreach (var cycle in cycles)
        {
            report.Add("");
            report.Add(string.Join(" -> ", cycle));
            // The last folder repeats the first, so a cycle a, b, a has three entries and two
            // edges; the bound stops before reading past the end.
            for (var i = 0; i + 1 < cycle.Count; i++)
                report.Add(game.Graph.DescribeEdge(cycle[i], cycle[i + 1]));
        }
        Assert.Fail(string.Join("\n", report));
    }

    [Fact]
    public void MatchVocabularyUsesNoOtherGameFolder()
    {
        AssertUsesOnly(Vocabulary(), allowed: []);
    }

    [Fact]
    public void PlatformUsesOnlyMatchVocabulary()
    {
        // Ports and the game's records: anything more pulls game behaviour under the adapters.
        AssertUsesOnly(Platform, allowed: [Vocabulary()]);
    }

    private string Vocabulary()
    {
        // Both homes present is as much a failure as neither, since the rules need a single folder
        // to allow or check.
        var homes = VocabularyHomes.Intersect(game.Graph.Folders).ToList();
        Assert.True(homes.Count == 1, $"The match vocabulary should be in exactly one of {string.Join(", ", VocabularyHomes)}; found {homes.Count}.");
        return homes[0];
    }

    /// <summary>
    /// The allowed list is an upper limit: a folder that uses none of it passes too.
    /// </summary>
    private void AssertUsesOnly(string folder, string[] allowed)
    {
        // Targets returns nothing for an unknown folder, so without this check a renamed folder
        // would pass the rule unnoticed.
        Assert.Contains(folder, game.Graph.Folders);
        var extra = game.Graph.Targets(folder).Except(allowed).ToList();
        Assert.True(extra.Count == 0,
            $"{folder} may use " + (allowed.Length == 0 ? "no other game folder" : string.Join(", ", allowed))
            + ", but uses:\n" + string.Join("\n", extra.Select(to => game.Graph.DescribeEdge(folder, to))));
    }
}
