using System.Numerics;

namespace Hoopclash.Engine;

/// <summary>
/// Triangles in world space that share one texture and one face mode, so a renderer draws them
/// with a single call. Each vertex carries its own material (colour, glow, highlight, unlit), so
/// surfaces of any colour merge. Arrays grow and are kept; only the first
/// <see cref="VertexCount"/> / <see cref="IndexCount"/> entries are in use.
/// </summary>
public sealed class DrawBatch
{
    /// <summary>Most vertices one batch holds (16-bit indices).</summary>
    public const int MaxVertices = ushort.MaxValue;

    internal DrawBatch(Texture? texture, bool doubleSided, bool blended, bool isStatic)
    {
        Texture = texture; DoubleSided = doubleSided; Blended = blended; IsStatic = isStatic;
    }

    /// <summary>Null draws with plain white.</summary>
    public Texture? Texture { get; }
    public bool DoubleSided { get; }
    /// <summary>See-through: drawn after the opaque batches without writing depth.</summary>
    public bool Blended { get; }
    /// <summary>Built from renderers marked static; its contents change only when they do.</summary>
    public bool IsStatic { get; }

    public Vector3[] Positions = new Vector3[64];
    public Vector3[] Normals = new Vector3[64];
    public Vector2[] Uvs = new Vector2[64];
    /// <summary>Material colour, RGBA bytes.</summary>
    public uint[] Colors = new uint[64];
    /// <summary>Emission (rgb) and 1 for unlit in w.</summary>
    public Vector4[] Emission = new Vector4[64];
    /// <summary>Highlight strength in x.</summary>
    public Vector2[] Specular = new Vector2[64];
    public ushort[] Indices = new ushort[192];
    public int VertexCount;
    public int IndexCount;
    /// <summary>Moves on whenever the contents change, so a renderer re-uploads only then.</summary>
    public int Version { get; private set; }
    /// <summary>Renderer-side cache slot (the GPU buffers); the engine never reads it.</summary>
    public object? RendererData { get; set; }

    /// <summary>Some surface in it is lit; false lets a renderer draw it with a plain, unlit shader.</summary>
    public bool HasLit { get; internal set; }
    /// <summary>Some lit surface in it asks to be lit per pixel (<see cref="Material.PixelLit"/>); the rest are lit at their corners.</summary>
    public bool HasPixelLit { get; internal set; }
    /// <summary>Some vertex is tinted (its colour not white) or glows; false lets an unlit batch show its texture as it is.</summary>
    public bool HasTint { get; internal set; }
    /// <summary>Some vertex colour is not fully opaque.</summary>
    public bool HasTranslucentColor { get; internal set; }
    /// <summary>False when nothing drawn can let what is behind show through, so blending can be off.</summary>
    public bool NeedsBlending => Blended || HasTranslucentColor || (Texture != null && !Texture.IsOpaque);

    internal bool Fits(int vertices) => VertexCount + vertices <= MaxVertices;

    internal void Clear() { VertexCount = 0; IndexCount = 0; HasTranslucentColor = false; HasTint = false; HasLit = false; HasPixelLit = false; Version++; }

    internal void Reserve(int vertices, int indices)
    {
        int v = VertexCount + vertices;
        if (v > Positions.Length)
        {
            int n = Math.Min(MaxVertices, Math.Max(v, Positions.Length * 2));
            Array.Resize(ref Positions, n); Array.Resize(ref Normals, n); Array.Resize(ref Uvs, n);
            Array.Resize(ref Colors, n); Array.Resize(ref Emission, n); Array.Resize(ref Specular, n);
        }
        int i = IndexCount + indices;
        if (i > Indices.Length) Array.Resize(ref Indices, Math.Max(i, Indices.Length * 2));
    }
}
