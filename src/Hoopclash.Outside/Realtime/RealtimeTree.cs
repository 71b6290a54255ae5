using System.Text.Json.Nodes;

namespace Hoopclash.Outside.Realtime;

/// <summary>
/// The database's values: a tree of JSON objects in memory, addressed by path segments. Setting
/// null removes a value and the folders it leaves empty. Not locked: its owner takes turns.
/// </summary>
internal sealed class RealtimeTree
{
    private readonly JsonObject _root = new();

    /// <summary>A copy of the value at the path, or null.</summary>
    public JsonNode? Get(IReadOnlyList<string> path) => Find(path)?.DeepClone();

    /// <summary>The children of a folder, as they are (not copies); empty when it is not one.</summary>
    public IEnumerable<KeyValuePair<string, JsonNode?>> Children(IReadOnlyList<string> path) =>
        Find(path) is JsonObject o ? o : [];

    private JsonNode? Find(IReadOnlyList<string> path)
    {
        JsonNode? at = _root;
        foreach (var s in path)
        {
            if (at is not JsonObject o || !o.TryGetPropertyValue(s, out at)) return null;
        }
        return at;
    }

    public void Set(IReadOnlyList<string> path, JsonNode? value)
    {
        if (path.Count == 0)
        {
            _root.Clear();
            if (value is JsonObject whole)
                foreach (var (k, v) in whole.ToList()) _root[k] = v?.DeepClone();
            return;
        }
        if (value is null)
        {
            Remove(path);
            return;
        }
        var at = _root;
        for (var i = 0; i < path.Count - 1; i++)
        {
            if (at[path[i]] is not JsonObject next)
            {
                next = new JsonObject();
                at[path[i]] = next;
            }
            at = next;
        }
        at[path[^1]] = value.DeepClone();
    }

    private void Remove(IReadOnlyList<string> path)
    {
        var trail = new List<JsonObject> { _root };
        foreach (var s in path.Take(path.Count - 1))
        {
            if (trail[^1][s] is not JsonObject next) return;
            trail.Add(next);
        }
        trail[^1].Remove(path[^1]);
        // Folders left empty go too.
        for (var i = trail.Count - 1; i > 0 && trail[i].Count == 0; i--) trail[i - 1].Remove(path[i - 1]);
    }
}
