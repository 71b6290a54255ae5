/*
 * Checks the analysis on sources held in strings, so the expected edges are known exactly. Each
 * theory case puts one snippet in folder a beside the fixed library, compiles them together,
 * builds the graph and compares what a uses. A separate test fills a graph by hand and checks the
 * tangles and cycles found in it, without compiling anything.
 */
using Hoopclash.Architecture.Tests.Analysis;
using Microsoft.CodeAnalysis;

namespace Hoopclash.Architecture.Tests;

/// <summary>The analysis itself, on small made-up games: real uses become edges, look-alike names do not.</summary>
public sealed class FolderGraphBuilderTests
{
    // Folder b and c hold the types the cases in folder a may or may not use.
    private static readonly SourceFile[] Library =
    [
        new("b/Ball.cs", """
            namespace Game;
            public class Ball { public static int Count; public int Speed; }
            """),
        new("b/BallMath.cs", """
            namespace Game;
            public static class BallMath { public static int Twice(this int x) => 2 * x; }
            """),
        new("b/TagAttribute.cs", """
            namespace Game;
            public sealed class TagAttribute : System.Attribute { }
            """),
        new("c/Factory.cs", """
            namespace Game;
            public static class Factory
            {
                public static Ball Make() => new();
                public static void Take(Ball ball) { }
            }
            """),
    ];

    // Expected uses as "folder:Type"; none means folder a uses nothing.
    public static TheoryData<string, string, string[]> Cases => new()
    {
        { "field of a type", "class U { Ball? ball; }", ["b:Ball"] },
        { "base type", "class U : Ball { }", ["b:Ball"] },
        { "static member", "class U { int F() => Ball.Count; }", ["b:Ball"] },
        { "extension method", "class U { int F() => 1.Twice(); }", ["b:BallMath"] },
        { "using static", "using static Game.Ball; class U { int F() => Count; }", ["b:Ball"] },
        { "attribute", "[Tag] class U { }", ["b:TagAttribute"] },
        { "array of a type", "class U { object o = new Ball[1]; }", ["b:Ball"] },
        { "member of a returned type", "class U { int F() => Factory.Make().Speed; }", ["b:Ball", "c:Factory"] },
        { "target-typed new", "class U { void F() => Factory.Take(new()); }", ["b:Ball", "c:Factory"] },
        { "enum member named like a type", "enum Mode { Ball } class U { Mode m = Mode.Ball; }", [] },
        { "nested type named like a type", "class U { class Ball { } Ball x = new(); }", [] },
        { "local named like a type", "class U { int F() { var Ball = 1; return Ball; } }", [] },
        { "type parameter named like a type", "class U<Ball> { Ball? x; }", [] },
        { "text and comments", "class U { string s = \"Ball\"; /* Ball.Count */ }", [] },
    };

    /// <summary>
    /// The first argument only labels the case. In the target-typed new case, the snippet never
    /// writes Ball, so b:Ball can come only from the type bound to new().
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void FolderOfUserDependsOnWhatItReallyUses(string _, string code, string[] expected)
    {
        // The snippet shares the library's namespace, so it sees those types without a using; only
        // its path puts it in another folder.
        SourceFile[] files = [.. Library, new("a/U.cs", "namespace Game;\n" + code)];
        var compilation = GameCompilation.Create(files);
        // A snippet that failed to bind could yield no uses, and the cases expecting none would
        // then pass for the wrong reason.
        Assert.DoesNotContain(compilation.GetDiagnostics(), d => d.Severity == DiagnosticSeverity.Error);

        var graph = FolderGraphBuilder.Build(compilation, files);

        // Only edges leaving a are read; the library's own edge from c to b stays out of the
        // comparison.
        var uses = graph.Targets("a").SelectMany(to => graph.Uses("a", to).Select(u => $"{to}:{u.TypeName}"));
        // Order counts here: targets come in ordinal order, then uses by file and type, so b:Ball
        // must be listed before c:Factory.
        Assert.Equal(expected, uses);
        Assert.All(graph.Targets("a"), to => Assert.All(graph.Uses("a", to), u => Assert.Equal("U.cs", u.FileName)));
    }

    [Fact]
    public void CyclesCoverEveryEdgeOnOneAndNothingElse()
    {
        // a <-> b, and b -> c -> d -> b; d -> e leads out of the tangle.
        var graph = new FolderGraph([]);
        // The Use values are filler, since the cycle search reads only folders and targets.
        foreach (var (from, to) in new[] { ("a", "b"), ("b", "a"), ("b", "c"), ("c", "d"), ("d", "b"), ("d", "e") })
            graph.Add(from, to, new Use($"{from}.cs", to.ToUpperInvariant()));

        // Folder e forms a group of one, which Tangles leaves out.
        Assert.Equal([["a", "b", "c", "d"]], CycleFinder.Tangles(graph));
        // Five edges lie on cycles but give two results: a to b and b to a rotate to the same
        // list, as do the three edges through b, c and d.
        Assert.Equal(["a -> b -> a", "b -> c -> d -> b"], CycleFinder.Cycles(graph).Select(c => string.Join(" -> ", c)));
    }
}
