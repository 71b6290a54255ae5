using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// The character's body "mesh renderer": one list of material slots (0 skin, 1 bandana, 2 shoes,
/// 3 top, 4 bottom) shared by every jointed body part, each of which paints only its own slot.
/// </summary>
public sealed class CharacterBody : Component
{
    public const int SlotCount = 5;
    private static readonly Dictionary<(PrimitiveType, int), Mesh> SlotMeshes = new();
    private Material[] materials = CreateDefaultMaterials();
    public readonly List<MeshRenderer> parts = new();

    public Material[] Materials
    {
        get => materials;
        set
        {
            if (value == null || value.Length < SlotCount) throw new ArgumentException("A body has five material slots.");
            materials = value;
            foreach (var p in parts) if (!p.IsDestroyed) p.Materials = materials;
        }
    }

    /// <summary>Adds a body part showing a primitive in one material slot.</summary>
    public MeshRenderer AddPart(string name, PrimitiveType shape, int slot, Transform parent, System.Numerics.Vector3 localPosition, System.Numerics.Vector3 localScale, System.Numerics.Quaternion? localRotation = null)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = localPosition;
        go.Transform.LocalScale = localScale;
        if (localRotation is { } r) go.Transform.LocalRotation = r;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = SlotMesh(shape, slot);
        renderer.Materials = materials;
        parts.Add(renderer);
        return renderer;
    }

    /// <summary>
    /// A copy of the small primitive whose triangles sit in sub-mesh <paramref name="slot"/> only,
    /// with the primitive's coarser levels copied the same way.
    /// </summary>
    public static Mesh SlotMesh(PrimitiveType shape, int slot)
    {
        lock (SlotMeshes)
        {
            if (SlotMeshes.TryGetValue((shape, slot), out var m)) return m;
            var src = Mesh.SmallPrimitive(shape);
            m = InSlot(src, slot);
            m.SetLevels(src.Levels.Select(l => new MeshLevel(l.BelowPixels, InSlot(l.Mesh, slot))).ToArray());
            SlotMeshes[(shape, slot)] = m;
            return m;
        }
    }

    private static Mesh InSlot(Mesh src, int slot)
    {
        var subs = new int[SlotCount][];
        for (int i = 0; i < SlotCount; i++) subs[i] = i == slot ? src.SubMeshes[0] : Array.Empty<int>();
        return new Mesh(src.Vertices, src.Normals, src.Uvs, subs, $"{src.Name}@{slot}");
    }

    private static Material[] CreateDefaultMaterials() => new[]
    {
        new Material(Color.FromHex("#C68A5B")) { Name = "skin" },
        new Material(Color.FromHex("#E53935")) { Name = "bandana" },
        new Material(Color.FromHex("#FAFAFA")) { Name = "shoes" },
        new Material(Color.FromHex("#F4F4F4")) { Name = "top" },
        new Material(Color.FromHex("#1A237E")) { Name = "bottom" },
    };
}
