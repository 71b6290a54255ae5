/*
 * Tracks the top-level objects of one scene, which join and leave through AddRoot and RemoveRoot
 * until DestroyAll clears them on unload.
 */
namespace Hoopclash.Engine;

/// <summary>A loaded scene: its root objects. The persistent scene holds objects kept across loads.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    internal Scene(string name, int buildIndex) { Name = name; BuildIndex = buildIndex; }

    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<GameObject> RootObjects => _roots;

    internal void AddRoot(GameObject go) { if (!_roots.Contains(go)) _roots.Add(go); }
    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    internal void DestroyAll()
    {
        // Loops over a copy, so a root that removes itself while being destroyed cannot break the
        // enumeration.
        foreach (var go in _roots.ToArray()) go.DestroyNow();
        _roots.Clear();
    }

    public override string ToString() => $"{Name} (#{BuildIndex})";
}
