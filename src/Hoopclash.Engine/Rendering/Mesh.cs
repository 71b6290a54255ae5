using System.Numerics;

namespace Hoopclash.Engine;

/// <summary>
/// Triangles made by code: shared vertex arrays and one index list per sub-mesh (one material
/// slot each). Outward faces wind counter-clockwise seen from outside (right-hand normal).
/// A renderer uploads the mesh once per <see cref="Version"/>; call <see cref="MarkChanged"/> after edits.
/// </summary>
public sealed class Mesh
{
    private static readonly Dictionary<PrimitiveType, Mesh> Primitives = new();
    private static readonly Dictionary<PrimitiveType, Mesh> SmallPrimitives = new();
    private static readonly object PrimitivesLock = new();

    public Mesh(Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[] triangles, string name = "mesh")
        : this(vertices, normals, uvs, new[] { triangles }, name) { }

    public Mesh(Vector3[] vertices, Vector3[] normals, Vector2[] uvs, IReadOnlyList<int[]> subMeshes, string name = "mesh")
    {
        if (normals.Length != vertices.Length || uvs.Length != vertices.Length)
            throw new ArgumentException("Vertices, normals and uvs must have the same length.");
        if (vertices.Length > ushort.MaxValue)
            throw new ArgumentException($"A mesh holds at most {ushort.MaxValue} vertices.");
        foreach (var tris in subMeshes)
        {
            if (tris.Length % 3 != 0) throw new ArgumentException("Triangle lists hold three indices per triangle.");
            foreach (var i in tris)
                if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"Index {i} is outside the vertex array.");
        }
        Name = name;
        Vertices = vertices; Normals = normals; Uvs = uvs;
        SubMeshes = subMeshes.ToArray();
        RecalculateBounds();
    }

    public string Name { get; }
    public Vector3[] Vertices { get; }
    public Vector3[] Normals { get; }
    public Vector2[] Uvs { get; }
    /// <summary>Index lists, three per triangle; material slot i draws sub-mesh i.</summary>
    public int[][] SubMeshes { get; }
    public int SubMeshCount => SubMeshes.Length;
    public Bounds Bounds { get; private set; }
    public int Version { get; private set; }
    /// <summary>
    /// Coarser stand-ins for when the mesh is drawn small, finest first: each is drawn instead of
    /// this one below its pixel size (see <see cref="LevelFor"/>). Empty for most meshes.
    /// </summary>
    public IReadOnlyList<MeshLevel> Levels => _levels;
    private MeshLevel[] _levels = Array.Empty<MeshLevel>();
    /// <summary>Renderer-side cache slot (the GPU buffers); the engine never reads it.</summary>
    public object? RendererData { get; set; }

    public void RecalculateBounds() => Bounds = Bounds.FromPoints(Vertices);

    public void MarkChanged() { RecalculateBounds(); Version++; }

    /// <summary>Sets the coarser levels; each must have as many material slots as this mesh.</summary>
    public void SetLevels(params MeshLevel[] levels)
    {
        foreach (var l in levels)
        {
            if (l.Mesh == null || l.Mesh == this) throw new ArgumentException("A level is another mesh.");
            if (l.Mesh.SubMeshCount != SubMeshCount) throw new ArgumentException("A level has the same material slots as the mesh.");
            if (!(l.BelowPixels > 0)) throw new ArgumentException("A level starts below a positive pixel size.");
        }
        _levels = levels.OrderByDescending(l => l.BelowPixels).ToArray();
        Version++;
    }

    /// <summary>The mesh to draw at <paramref name="pixels"/> across: the coarsest level that still starts above it, else this one.</summary>
    public Mesh LevelFor(float pixels)
    {
        var pick = this;
        foreach (var l in _levels)
        {
            if (pixels >= l.BelowPixels) break;
            pick = l.Mesh;
        }
        return pick;
    }

    /// <summary>
    /// The shared unit mesh of a primitive shape (built once, never edit it). Round shapes carry
    /// coarser levels: a curved outline stays within about half a pixel of the true one at the
    /// size each level is drawn at.
    /// </summary>
    public static Mesh Primitive(PrimitiveType type)
    {
        lock (PrimitivesLock)
        {
            if (!Primitives.TryGetValue(type, out var m))
            {
                var chain = Chain(type);
                m = chain[0];
                Primitives[type] = m;
                SmallPrimitives[type] = chain.Length > 1 ? chain[1] : m;
            }
            return m;
        }
    }

    /// <summary>
    /// The shared unit mesh of a primitive with fewer facets, for parts that stay small on screen
    /// (a body's joints and limbs): the same shape at a quarter to a half of the triangles, with
    /// the primitive's coarser levels below it.
    /// </summary>
    public static Mesh SmallPrimitive(PrimitiveType type)
    {
        lock (PrimitivesLock)
        {
            Primitive(type);
            return SmallPrimitives[type];
        }
    }

    /// <summary>
    /// A round shape's meshes, finest first, each given the coarser ones as its levels. A circle of
    /// n facets drawn d pixels across strays d/2 (1 - cos(pi/n)) pixels from the true outline;
    /// each level takes over below the size where the finer one's error stays under half a pixel.
    /// </summary>
    private static Mesh[] Chain(PrimitiveType type)
    {
        (Mesh mesh, float below)[] levels = type switch
        {
            PrimitiveType.Sphere => new[] { (MeshShapes.Sphere(), 0f), (MeshShapes.Sphere(20, 12), 80f), (MeshShapes.Sphere(12, 8), 30f), (MeshShapes.Sphere(8, 5), 13f) },
            PrimitiveType.Cylinder => new[] { (MeshShapes.Cylinder(), 0f), (MeshShapes.Cylinder(16), 51f), (MeshShapes.Cylinder(12), 29f), (MeshShapes.Cylinder(8), 13f) },
            PrimitiveType.Capsule => new[] { (MeshShapes.Capsule(), 0f), (MeshShapes.Capsule(16, 5), 51f), (MeshShapes.Capsule(12, 4), 29f), (MeshShapes.Capsule(8, 3), 13f) },
            PrimitiveType.Torus => new[] { (MeshShapes.Torus(0.5f, 0.06f), 0f), (MeshShapes.Torus(0.5f, 0.06f, 24, 8), 117f), (MeshShapes.Torus(0.5f, 0.06f, 16, 6), 51f), (MeshShapes.Torus(0.5f, 0.06f, 10, 4), 20f) },
            PrimitiveType.Box => new[] { (MeshShapes.Box(), 0f) },
            PrimitiveType.Plane => new[] { (MeshShapes.Plane(), 0f) },
            _ => throw new ArgumentOutOfRangeException(nameof(type)),
        };
        for (int i = 0; i + 1 < levels.Length; i++)
            levels[i].mesh.SetLevels(levels.Skip(i + 1).Select(l => new MeshLevel(l.below, l.mesh)).ToArray());
        return levels.Select(l => l.mesh).ToArray();
    }
}

/// <summary>A coarser stand-in drawn instead of its mesh when that comes out under <see cref="BelowPixels"/> across.</summary>
public readonly record struct MeshLevel(float BelowPixels, Mesh Mesh);
