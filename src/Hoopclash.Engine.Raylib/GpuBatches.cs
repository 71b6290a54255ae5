using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RMesh = Raylib_cs.Mesh;

namespace Hoopclash.Engine.Raylib;

/// <summary>
/// GPU buffers of the engine's draw batches: allocated at the batch's capacity, written again
/// only when its Version moves on (static batches once, moving ones each frame).
/// </summary>
internal sealed class GpuBatches : IDisposable
{
    private readonly List<(DrawBatch batch, Buffers gpu)> _all = new();

    private sealed class Buffers
    {
        public RMesh Mesh;
        public int Vertices, Indices;
        public int Version = int.MinValue;
    }

    /// <summary>The batch's mesh, its triangle count set to what is in use.</summary>
    public RMesh Get(DrawBatch b)
    {
        if (b.RendererData is not Buffers g)
        {
            g = new Buffers();
            b.RendererData = g;
            _all.Add((b, g));
        }
        if (g.Version == b.Version) return g.Mesh;
        if (b.VertexCount > g.Vertices || b.IndexCount > g.Indices) Allocate(g, b.Positions.Length, b.Indices.Length);
        Write(g.Mesh, b);
        g.Mesh.TriangleCount = b.IndexCount / 3;
        g.Version = b.Version;
        return g.Mesh;
    }

    private static unsafe void Allocate(Buffers g, int vertices, int indices)
    {
        if (g.Vertices > 0) RL.UnloadMesh(g.Mesh);
        indices -= indices % 3;
        var m = new RMesh(vertices, indices / 3);
        m.AllocVertices(); m.AllocNormals(); m.AllocTexCoords(); m.AllocTexCoords2(); m.AllocTangents(); m.AllocColors(); m.AllocIndices();
        RL.UploadMesh(ref m, true);
        // The GPU holds the buffers now; the CPU copies only ever held zeros. Drawing reads the
        // index pointer to choose indexed drawing, so that one stays.
        RL.MemFree(m.Vertices); m.Vertices = null;
        RL.MemFree(m.Normals); m.Normals = null;
        RL.MemFree(m.TexCoords); m.TexCoords = null;
        RL.MemFree(m.TexCoords2); m.TexCoords2 = null;
        RL.MemFree(m.Tangents); m.Tangents = null;
        RL.MemFree(m.Colors); m.Colors = null;
        g.Mesh = m; g.Vertices = vertices; g.Indices = indices;
    }

    private static unsafe void Write(RMesh m, DrawBatch b)
    {
        int n = b.VertexCount;
        if (n == 0) return;
        fixed (Vector3* p = b.Positions) RL.UpdateMeshBuffer(m, RMesh.VboIdIndexVertices, p, n * sizeof(Vector3), 0);
        fixed (Vector2* p = b.Uvs) RL.UpdateMeshBuffer(m, RMesh.VboIdIndexTexCoords, p, n * sizeof(Vector2), 0);
        fixed (Vector3* p = b.Normals) RL.UpdateMeshBuffer(m, RMesh.VboIdIndexNormals, p, n * sizeof(Vector3), 0);
        fixed (uint* p = b.Colors) RL.UpdateMeshBuffer(m, RMesh.VboIdIndexColors, p, n * sizeof(uint), 0);
        fixed (Vector4* p = b.Emission) RL.UpdateMeshBuffer(m, RMesh.VboIdIndexTangents, p, n * sizeof(Vector4), 0);
        fixed (Vector2* p = b.Specular) RL.UpdateMeshBuffer(m, RMesh.VboIdIndexTexCoords2, p, n * sizeof(Vector2), 0);
        fixed (ushort* p = b.Indices) Rlgl.UpdateVertexBufferElements(m.VboId[RMesh.VboIdIndexIndices], p, b.IndexCount * sizeof(ushort), 0);
    }

    public void Dispose()
    {
        foreach (var (batch, gpu) in _all)
        {
            if (gpu.Vertices > 0) RL.UnloadMesh(gpu.Mesh);
            if (batch.RendererData == gpu) batch.RendererData = null;
        }
        _all.Clear();
    }
}
