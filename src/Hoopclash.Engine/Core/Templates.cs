using System.Numerics;

namespace Hoopclash.Engine;

/// <summary>
/// Named factories of object hierarchies. A networked instantiate and a local one build the same
/// template, so both sides get identical objects.
/// </summary>
public static class Templates
{
    private static readonly Dictionary<string, Func<GameObject>> Factories = new(StringComparer.Ordinal);

    public static void Register(string name, Func<GameObject> factory) => Factories[name] = factory;
    public static bool Has(string name) => Factories.ContainsKey(name);
    public static void Clear() => Factories.Clear();

    public static GameObject Instantiate(string name, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        if (!Factories.TryGetValue(name, out var f)) throw new ArgumentException($"No template named '{name}'.");
        var go = f();
        if (parent != null) go.Transform.SetParent(parent, false);
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        return go;
    }
}
