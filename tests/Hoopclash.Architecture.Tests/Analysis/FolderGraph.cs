/*
 * Holds a directed graph as nested sorted maps: folder, then used folder, then the distinct uses
 * behind that edge. Adding a use creates missing folders and the edge, while the read methods
 * answer from the same maps. Ordinal sorting keeps listings, cycle searches and failure messages
 * the same from run to run.
 */
namespace Hoopclash.Architecture.Tests.Analysis;

/// <summary>Which game folder uses which, with the uses behind every edge.</summary>
public sealed class FolderGraph
{
    /// <summary>
    /// A target inside an inner map is also an outer key, because Add registers both ends.
    /// </summary>
    private readonly SortedDictionary<string, SortedDictionary<string, SortedSet<Use>>> edges = new(StringComparer.Ordinal);

    public FolderGraph(IEnumerable<string> folders)
    {
        foreach (var folder in folders) AddFolder(folder);
    }

    public IEnumerable<string> Folders => edges.Keys;

    public int EdgeCount => edges.Values.Sum(targets => targets.Count);

    public void AddFolder(string folder)
    {
        if (!edges.ContainsKey(folder)) edges[folder] = new(StringComparer.Ordinal);
    }

    public void Add(string from, string to, Use use)
    {
        // Uses within one folder are dropped, so the graph has no self-edges.
        if (from == to) return;
        AddFolder(from);
        AddFolder(to);
        var targets = edges[from];
        // The set orders and deduplicates through Use.CompareTo: one file naming the same type ten
        // times counts as one use.
        if (!targets.TryGetValue(to, out var uses)) targets[to] = uses = [];
        uses.Add(use);
    }

    /// <summary>
    /// An unknown folder gives an empty sequence, just like a folder that uses nothing.
    /// </summary>
    public IEnumerable<string> Targets(string from) =>
        edges.TryGetValue(from, out var targets) ? targets.Keys : [];

    public IReadOnlyCollection<Use> Uses(string from, string to) =>
        edges.TryGetValue(from, out var targets) && targets.TryGetValue(to, out var uses) ? uses : [];

    /// <summary>One line per edge with its use count; folders that use nothing are listed too.</summary>
    public string Describe()
    {
        var lines = new List<string>();
        foreach (var (from, targets) in edges)
        {
            if (targets.Count == 0)
            {
                lines.Add($"{from} -> (nothing)");
                continue;
            }
            lines.Add($"{from} -> " + string.Join(", ", targets.Select(t => $"{t.Key} ({t.Value.Count})")));
        }
        return string.Join("\n", lines);
    }

    /// <summary>The edge with up to <paramref name="examples"/> uses, indented for a failure message.</summary>
    public string DescribeEdge(string from, string to, int examples = 5, string indent = "  ")
    {
        var uses = Uses(from, to);
        var lines = new List<string> { $"{indent}{from} -> {to} ({uses.Count} uses)" };
        lines.AddRange(uses.Take(examples).Select(u => $"{indent}    {u}"));
        // With seven uses and five examples, the last line says 2 more.
        if (uses.Count > examples) lines.Add($"{indent}    ... and {uses.Count - examples} more");
        return string.Join("\n", lines);
    }
}
