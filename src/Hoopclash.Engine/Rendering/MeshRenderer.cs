namespace Hoopclash.Engine;

/// <summary>Draws a mesh at its object's transform; material slot i paints sub-mesh i (the last slot repeats).</summary>
public sealed class MeshRenderer : Component
{
    private Material[] _materials = { new() };

    public Mesh? Mesh { get; set; }
    /// <summary>Shows or hides the mesh without disabling the component.</summary>
    public bool Visible { get; set; } = true;
    /// <summary>
    /// Never moves or changes look: merged once with the other static meshes of its texture into
    /// one draw. A static mesh that does change still shows right; it only costs a re-merge.
    /// </summary>
    public bool Static { get; set; }
    /// <summary>Puts a soft dark disc on the floor under the object.</summary>
    public bool CastShadow { get; set; }
    /// <summary>Shadow disc diameter in world units; 0 takes it from the mesh's width.</summary>
    public float ShadowSize { get; set; }

    public Material[] Materials
    {
        get => _materials;
        set => _materials = value is { Length: > 0 } ? value : new[] { new Material() };
    }

    /// <summary>The first material slot.</summary>
    public Material Material { get => _materials[0]; set => _materials[0] = value ?? new Material(); }

    public Material MaterialFor(int subMesh) => _materials[Math.Min(subMesh, _materials.Length - 1)];

    /// <summary>Shows a built-in shape.</summary>
    public MeshRenderer SetPrimitive(PrimitiveType type) { Mesh = Mesh.Primitive(type); return this; }

    /// <summary>Mesh bounds in world space (the box around the transformed corners).</summary>
    public Bounds WorldBounds
    {
        get
        {
            if (Mesh == null) return new Bounds(Transform.Position, Transform.Position);
            var b = Mesh.Bounds; var m = Transform.LocalToWorld;
            Span<System.Numerics.Vector3> corners = stackalloc System.Numerics.Vector3[8];
            for (int i = 0; i < 8; i++)
                corners[i] = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(
                    (i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z), m);
            return Bounds.FromPoints(corners);
        }
    }

    /// <summary>Adds an object with a primitive shape and one material.</summary>
    public static MeshRenderer Create(string name, PrimitiveType type, Material material, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Primitive(type);
        r.Material = material;
        return r;
    }
}
