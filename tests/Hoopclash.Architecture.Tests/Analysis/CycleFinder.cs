namespace Hoopclash.Architecture.Tests.Analysis;

/// <summary>
/// Finds the tangles in a folder graph. Listing every elementary cycle can explode, so each edge
/// that lies on a cycle is reported once, in the shortest cycle through it: that covers every
/// edge that must go, in cycles short enough to read.
/// </summary>
public static class CycleFinder
{
    /// <summary>Strongly connected groups of more than one folder, each sorted, in a stable order.</summary>
    public static IReadOnlyList<IReadOnlyList<string>> Tangles(FolderGraph graph)
    {
        var index = new Dictionary<string, int>();
        var low = new Dictionary<string, int>();
        var stack = new Stack<string>();
        var onStack = new HashSet<string>();
        var groups = new List<IReadOnlyList<string>>();

        // Tarjan's algorithm; the graph has a few dozen nodes, so recursion depth is no concern.
        void Visit(string v)
        {
            index[v] = low[v] = index.Count;
            stack.Push(v);
            onStack.Add(v);
            foreach (var w in graph.Targets(v))
            {
                if (!index.ContainsKey(w))
                {
                    Visit(w);
                    low[v] = Math.Min(low[v], low[w]);
                }
                else if (onStack.Contains(w))
                {
                    low[v] = Math.Min(low[v], index[w]);
                }
            }
            if (low[v] != index[v]) return;
            var group = new List<string>();
            string popped;
            do
            {
                popped = stack.Pop();
                onStack.Remove(popped);
                group.Add(popped);
            } while (popped != v);
            if (group.Count > 1) groups.Add(group.Order(StringComparer.Ordinal).ToList());
        }

        foreach (var folder in graph.Folders)
            if (!index.ContainsKey(folder)) Visit(folder);
        return groups.OrderBy(g => g[0], StringComparer.Ordinal).ToList();
    }

    /// <summary>
    /// Cycles as folder lists whose last element repeats the first; together they hold every edge
    /// that lies on a cycle. Shortest first.
    /// </summary>
    public static IReadOnlyList<IReadOnlyList<string>> Cycles(FolderGraph graph)
    {
        var cycles = new Dictionary<string, IReadOnlyList<string>>();
        foreach (var group in Tangles(graph))
        {
            var members = group.ToHashSet();
            foreach (var from in group)
            foreach (var to in graph.Targets(from).Where(members.Contains))
            {
                var back = ShortestPath(graph, to, from, members);
                var cycle = Rotate([from, .. back]);
                cycles.TryAdd(string.Join(" -> ", cycle), cycle);
            }
        }
        return cycles.Values
            .OrderBy(c => c.Count)
            .ThenBy(c => string.Join(" -> ", c), StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>Breadth-first, neighbours in name order, so the same graph always yields the same path.</summary>
    private static List<string> ShortestPath(FolderGraph graph, string start, string goal, HashSet<string> within)
    {
        var previous = new Dictionary<string, string?> { [start] = null };
        var queue = new Queue<string>([start]);
        while (queue.Count > 0)
        {
            var v = queue.Dequeue();
            if (v == goal) break;
            foreach (var w in graph.Targets(v).Where(within.Contains))
            {
                if (previous.TryAdd(w, v)) queue.Enqueue(w);
            }
        }
        var path = new List<string>();
        for (string? v = goal; v != null; v = previous[v]) path.Add(v);
        path.Reverse();
        return path;
    }

    /// <summary>Starts the cycle at its smallest folder name and closes it, so rotations compare equal.</summary>
    private static IReadOnlyList<string> Rotate(List<string> closedPath)
    {
        var open = closedPath.Take(closedPath.Count - 1).ToList();
        var start = open.IndexOf(open.Min(StringComparer.Ordinal)!);
        var rotated = open.Skip(start).Concat(open.Take(start)).ToList();
        rotated.Add(rotated[0]);
        return rotated;
    }
}
