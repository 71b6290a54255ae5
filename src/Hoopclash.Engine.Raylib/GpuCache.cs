using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EngineMesh = Hoopclash.Engine.Mesh;
using EngineTexture = Hoopclash.Engine.Texture;
using RMesh = Raylib_cs.Mesh;
using RImage = Raylib_cs.Image;

namespace Hoopclash.Engine.Raylib;

/// <summary>GPU copies of engine meshes and textures, refreshed when their Version moves on.</summary>
internal sealed class GpuCache : IDisposable
{
    private readonly List<GpuMesh> _meshes = new();
    private readonly List<GpuTexture> _textures = new();

    internal sealed class GpuMesh
    {
        public int Version;
        public RMesh[] Parts = Array.Empty<RMesh>();
        public EngineMesh Owner = null!;
    }

    internal sealed class GpuTexture
    {
        public int Version;
        public Texture2D Texture;
        public EngineTexture Owner = null!;
    }

    public RMesh[] Get(EngineMesh mesh)
    {
        if (mesh.RendererData is GpuMesh g && g.Version == mesh.Version) return g.Parts;
        if (mesh.RendererData is GpuMesh old) { foreach (var p in old.Parts) RL.UnloadMesh(p); _meshes.Remove(old); }
        var gm = new GpuMesh { Version = mesh.Version, Parts = new RMesh[mesh.SubMeshCount], Owner = mesh };
        for (int i = 0; i < mesh.SubMeshCount; i++) gm.Parts[i] = Upload(mesh, mesh.SubMeshes[i]);
        mesh.RendererData = gm;
        _meshes.Add(gm);
        return gm.Parts;
    }

    /// <summary>One sub-mesh as its own GPU mesh, holding only the vertices it uses.</summary>
    private static unsafe RMesh Upload(EngineMesh mesh, int[] tris)
    {
        var remap = new Dictionary<int, int>();
        var used = new List<int>();
        foreach (var i in tris) if (!remap.ContainsKey(i)) { remap[i] = used.Count; used.Add(i); }
        var m = new RMesh(used.Count, tris.Length / 3);
        m.AllocVertices(); m.AllocNormals(); m.AllocTexCoords(); m.AllocIndices();
        var v = m.VerticesAs<float>(); var n = m.NormalsAs<float>(); var uv = m.TexCoordsAs<float>(); var idx = m.IndicesAs<ushort>();
        for (int k = 0; k < used.Count; k++)
        {
            var p = mesh.Vertices[used[k]]; var q = mesh.Normals[used[k]]; var t = mesh.Uvs[used[k]];
            v[k * 3] = p.X; v[k * 3 + 1] = p.Y; v[k * 3 + 2] = p.Z;
            n[k * 3] = q.X; n[k * 3 + 1] = q.Y; n[k * 3 + 2] = q.Z;
            uv[k * 2] = t.X; uv[k * 2 + 1] = t.Y;
        }
        // The view looks down +Z with +X to the right (a mirror of GL's habit), so the winding
        // that faces the camera on screen is the reverse of the mesh's outward winding.
        for (int k = 0; k < tris.Length; k += 3)
        {
            idx[k] = (ushort)remap[tris[k]];
            idx[k + 1] = (ushort)remap[tris[k + 2]];
            idx[k + 2] = (ushort)remap[tris[k + 1]];
        }
        RL.UploadMesh(ref m, false);
        return m;
    }

    public unsafe Texture2D Get(EngineTexture tex, bool mipmaps = true)
    {
        if (tex.RendererData is GpuTexture g)
        {
            if (g.Version == tex.Version) return g.Texture;
            fixed (byte* p = tex.Pixels) RL.UpdateTexture(g.Texture, p);
            if (g.Texture.Mipmaps > 1) RL.GenTextureMipmaps(ref g.Texture);
            g.Version = tex.Version;
            return g.Texture;
        }
        Texture2D t;
        fixed (byte* p = tex.Pixels)
        {
            var img = new RImage { Data = p, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = RL.LoadTextureFromImage(img);
        }
        if (mipmaps && tex.Width >= 16 && tex.Height >= 16)
        {
            RL.GenTextureMipmaps(ref t);
            RL.SetTextureFilter(t, TextureFilter.Anisotropic8X); // floors seen at a grazing angle keep their lines
        }
        else RL.SetTextureFilter(t, TextureFilter.Bilinear);
        RL.SetTextureWrap(t, TextureWrap.Repeat);
        var gt = new GpuTexture { Version = tex.Version, Texture = t, Owner = tex };
        tex.RendererData = gt;
        _textures.Add(gt);
        return t;
    }

    public void Dispose()
    {
        // Forget the handles on the engine side too, so a later window uploads afresh.
        foreach (var m in _meshes) { foreach (var p in m.Parts) RL.UnloadMesh(p); if (m.Owner.RendererData == m) m.Owner.RendererData = null; }
        foreach (var t in _textures) { RL.UnloadTexture(t.Texture); if (t.Owner.RendererData == t) t.Owner.RendererData = null; }
        _meshes.Clear(); _textures.Clear();
    }
}
