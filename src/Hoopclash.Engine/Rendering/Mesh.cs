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
    /// <summary>Renderer-side cache slot (the GPU buffers); the engine never reads it.</summary>
    public object? RendererData { get; set; }

    public void RecalculateBounds() => Bounds = Bounds.FromPoints(Vertices);

    public void MarkChanged() { RecalculateBounds(); Version++; }

    /// <summary>The shared unit mesh of a primitive shape (built once, never edit it).</summary>
    public static Mesh Primitive(PrimitiveType type)
    {
        lock (PrimitivesLock)
        {
            if (!Primitives.TryGetValue(type, out var m))
            {
                m = type switch
                {
                    PrimitiveType.Box => MeshShapes.Box(),
                    PrimitiveType.Sphere => MeshShapes.Sphere(),
                    PrimitiveType.Cylinder => MeshShapes.Cylinder(),
                    PrimitiveType.Capsule => MeshShapes.Capsule(),
                    PrimitiveType.Torus => MeshShapes.Torus(0.5f, 0.06f),
                    PrimitiveType.Plane => MeshShapes.Plane(),
                    _ => throw new ArgumentOutOfRangeException(nameof(type)),
                };
                Primitives[type] = m;
            }
            return m;
        }
    }

    /// <summary>
    /// The shared unit mesh of a primitive with fewer facets, for parts that stay small on screen
    /// (a body's joints and limbs): the same shape at a quarter to a half of the triangles.
    /// </summary>
    public static Mesh SmallPrimitive(PrimitiveType type)
    {
        lock (PrimitivesLock)
        {
            if (!SmallPrimitives.TryGetValue(type, out var m))
            {
                m = type switch
                {
                    PrimitiveType.Sphere => MeshShapes.Sphere(20, 12),
                    PrimitiveType.Cylinder => MeshShapes.Cylinder(16),
                    PrimitiveType.Capsule => MeshShapes.Capsule(16, 5),
                    PrimitiveType.Torus => MeshShapes.Torus(0.5f, 0.06f, 24, 8),
                    _ => Primitive(type),
                };
                SmallPrimitives[type] = m;
            }
            return m;
        }
    }
}
