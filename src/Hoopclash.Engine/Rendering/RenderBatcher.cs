using System.Numerics;
using System.Runtime.CompilerServices;

namespace Hoopclash.Engine;

/// <summary>
/// Turns a world's drawables into as few draw calls as its textures allow: renderers marked
/// <see cref="MeshRenderer.Static"/> are merged once into cached batches (rebuilt only when one
/// of them moves or changes), moving meshes and lines are merged each frame, all blob shadows
/// go in one batch, and see-through meshes are merged back to front where neighbours share a
/// texture. Given the camera's <see cref="RenderView"/>, moving meshes outside it are left out
/// and each is drawn at the level of detail its size on screen needs (<see cref="Mesh.Levels"/>).
/// Knows nothing of the GPU; a renderer draws <see cref="Batches"/> in order.
/// </summary>
public sealed class RenderBatcher
{
    private readonly List<DrawBatch> _static = new();
    private readonly List<DrawBatch> _dynamic = new();
    private readonly List<DrawBatch> _blended = new();
    private int _blendedUsed;
    private readonly DrawBatch _shadows;
    private readonly List<DrawBatch> _batches = new();
    private readonly List<(MeshRenderer r, Mesh mesh, float dist)> _transparent = new();
    private readonly ConditionalWeakTable<Mesh, MeshLayout> _layouts = new();
    private readonly Mesh _shadowMesh = MeshShapes.Plane();
    private readonly Material _shadowMaterial;
    private int _staticSignature;
    private bool _staticBuilt;
    private static readonly Comparison<(MeshRenderer r, Mesh mesh, float dist)> BackToFront = (a, b) => b.dist.CompareTo(a.dist);

    public RenderBatcher()
    {
        ShadowTexture = ProceduralTextures.RadialGradient(64, 0.2f);
        _shadows = new DrawBatch(ShadowTexture, false, true, false);
        _shadowMaterial = new Material(RenderSettings.ShadowColor, ShadowTexture) { Unlit = true, Name = "shadow" };
    }

    /// <summary>The soft disc every blob shadow shows.</summary>
    public Texture ShadowTexture { get; }
    /// <summary>Writes each triangle as (a, c, b): for a view whose on-screen winding is the mirror of the meshes'.</summary>
    public bool ReverseWinding { get; set; }
    /// <summary>The last frame's batches in drawing order: opaque moving, opaque static, shadows, see-through.</summary>
    public IReadOnlyList<DrawBatch> Batches => _batches;
    public int DrawCalls => _batches.Count;
    /// <summary>How many of <see cref="Batches"/>, from the first, are the opaque static scenery.</summary>
    public int StaticBatchCount { get; private set; }
    /// <summary>Times the static batches were built (once, unless a static renderer changed).</summary>
    public int StaticBuilds { get; private set; }

    public int TriangleCount
    {
        get { int n = 0; foreach (var b in _batches) n += b.IndexCount / 3; return n; }
    }

    /// <summary>Moving meshes of the last frame left out because they lay outside the view.</summary>
    public int CulledCount { get; private set; }

    /// <summary>Everything, at full detail, seen from <paramref name="cameraPosition"/> (for ordering only).</summary>
    public void Build(RenderWorld world, Vector3 cameraPosition) => Build(world, cameraPosition, null);

    /// <summary>What the view shows: moving meshes outside it left out, the rest at the detail their size needs.</summary>
    public void Build(RenderWorld world, in RenderView view) => Build(world, view.Position, view);

    private void Build(RenderWorld world, Vector3 cameraPosition, RenderView? view)
    {
        CulledCount = 0;
        // Moving meshes are merged for this view alone: their faces turned away from it can be left out here.
        var eye = view?.Position;
        _batches.Clear();
        var meshes = world.MeshRenderers;

        foreach (var b in _dynamic) if (b.VertexCount > 0) b.Clear();
        _transparent.Clear();
        for (int i = 0; i < meshes.Count; i++)
        {
            var r = meshes[i];
            if (!Drawable(r)) continue;
            bool transparent = AnyTransparent(r);
            if (!transparent && r.Static) continue;
            var mesh = r.Mesh!;
            if (view is { } v)
            {
                // Static scenery is merged once whatever the camera does; moving things are checked each frame.
                var bounds = r.WorldBounds;
                if (!v.Sees(bounds)) { CulledCount++; continue; }
                if (mesh.Levels.Count > 0) mesh = mesh.LevelFor(v.PixelSize(bounds));
            }
            if (transparent) _transparent.Add((r, mesh, Vector3.DistanceSquared(r.Transform.Position, cameraPosition)));
            else Append(_dynamic, r, mesh, false, eye);
        }
        AppendLines(world.LineRenderers, cameraPosition);

        // The static scenery comes first: a renderer can hand it to the rasteriser on its own and issue the
        // moving things (players, ball, net) while it is being filled in. They cover little of it, so the
        // depth test would save little by drawing them first.
        int signature = StaticSignature(meshes);
        if (!_staticBuilt || signature != _staticSignature)
        {
            foreach (var b in _static) b.Clear();
            for (int i = 0; i < meshes.Count; i++)
                if (meshes[i] is { Static: true } r && Drawable(r) && !AnyTransparent(r)) Append(_static, r, r.Mesh!, false, null);
            _staticSignature = signature;
            _staticBuilt = true;
            StaticBuilds++;
        }
        Collect(_static);
        StaticBatchCount = _batches.Count;
        Collect(_dynamic);

        if (_shadows.VertexCount > 0) _shadows.Clear();
        AppendShadows(meshes);
        if (_shadows.VertexCount > 0) _batches.Add(_shadows);

        for (int i = 0; i < _blendedUsed; i++) _blended[i].Clear();
        _blendedUsed = 0;
        _transparent.Sort(BackToFront);
        foreach (var (r, mesh, _) in _transparent) Append(null, r, mesh, true, eye);
        for (int i = 0; i < _blendedUsed; i++) if (_blended[i].VertexCount > 0) _batches.Add(_blended[i]);
    }

    private void Collect(List<DrawBatch> pool)
    {
        foreach (var b in pool) if (b.VertexCount > 0) _batches.Add(b);
    }

    private static bool Drawable(MeshRenderer r) => r.Visible && r.Mesh != null;

    private static bool AnyTransparent(MeshRenderer r)
    {
        foreach (var m in r.Materials) if (m.IsTransparent) return true;
        return false;
    }

    /// <summary>Everything that shapes the static batches; a change in any of it rebuilds them.</summary>
    private static int StaticSignature(IReadOnlyList<MeshRenderer> meshes)
    {
        var h = new HashCode();
        for (int i = 0; i < meshes.Count; i++)
        {
            var r = meshes[i];
            if (!r.Static || !Drawable(r)) continue;
            h.Add(RuntimeHelpers.GetHashCode(r));
            h.Add(r.Transform.LocalToWorld);
            h.Add(RuntimeHelpers.GetHashCode(r.Mesh!));
            h.Add(r.Mesh!.Version);
            foreach (var m in r.Materials)
            {
                h.Add(m.Color); h.Add(m.Emissive); h.Add(m.Specular); h.Add(m.Unlit);
                h.Add(m.DoubleSided); h.Add(m.TextureTiling); h.Add(m.PixelLit);
                h.Add(m.Texture == null ? 0 : RuntimeHelpers.GetHashCode(m.Texture));
            }
        }
        return h.ToHashCode();
    }

    /// <summary>Adds every sub-mesh of a renderer to the batch of its material's texture (a pool, or the blended sequence when null).</summary>
    private void Append(List<DrawBatch>? pool, MeshRenderer r, Mesh mesh, bool blended, Vector3? eye)
    {
        var layout = Layout(mesh);
        var world = r.Transform.LocalToWorld;
        var normals = Matrix4x4.Invert(world, out var inv) ? Matrix4x4.Transpose(inv) : world;
        // A mirroring transform turns the winding round.
        bool mirrored = world.GetDeterminant() < 0;
        for (int s = 0; s < layout.Parts.Length; s++)
        {
            var part = layout.Parts[s];
            if (part.Tris.Length == 0) continue;
            var m = r.MaterialFor(s);
            if (blended && m.Color.A <= 0.001f) continue;
            var batch = pool == null ? NextBlended(m.Texture, m.DoubleSided, part.Map.Length)
                : Pick(pool, m.Texture, m.DoubleSided, part.Map.Length, r.Static);
            AppendPart(batch, mesh, part, world, normals, m, m.DoubleSided ? null : eye, mirrored);
        }
    }

    private static DrawBatch Pick(List<DrawBatch> pool, Texture? texture, bool doubleSided, int vertices, bool isStatic)
    {
        foreach (var b in pool)
            if (b.Texture == texture && b.DoubleSided == doubleSided && b.Fits(vertices)) return b;
        var made = new DrawBatch(texture, doubleSided, false, isStatic);
        pool.Add(made);
        return made;
    }

    /// <summary>See-through parts keep their back-to-front order: a part joins the last batch only when it shares its look.</summary>
    private DrawBatch NextBlended(Texture? texture, bool doubleSided, int vertices)
    {
        if (_blendedUsed > 0)
        {
            var last = _blended[_blendedUsed - 1];
            if (last.Texture == texture && last.DoubleSided == doubleSided && last.Fits(vertices)) return last;
        }
        if (_blendedUsed < _blended.Count)
        {
            var b = _blended[_blendedUsed];
            if (b.Texture != texture || b.DoubleSided != doubleSided) _blended[_blendedUsed] = b = new DrawBatch(texture, doubleSided, true, false);
            _blendedUsed++;
            return b;
        }
        var made = new DrawBatch(texture, doubleSided, true, false);
        _blended.Add(made);
        _blendedUsed++;
        return made;
    }

    private void AppendPart(DrawBatch b, Mesh mesh, MeshLayout.Part part, in Matrix4x4 world, in Matrix4x4 normals, Material m,
        Vector3? eye = null, bool mirrored = false)
    {
        var map = part.Map;
        b.Reserve(map.Length, part.Tris.Length);
        int v0 = b.VertexCount;
        uint color = Pack(m.Color);
        if (m.Color.Ab < 255) b.HasTranslucentColor = true;
        if (color != 0xFFFFFFFF || m.Emissive.Rb != 0 || m.Emissive.Gb != 0 || m.Emissive.Bb != 0) b.HasTint = true;
        if (!m.Unlit) { b.HasLit = true; if (m.PixelLit) b.HasPixelLit = true; }
        var emission = new Vector4(m.Emissive.R, m.Emissive.G, m.Emissive.B, m.Unlit ? 1f : 0f);
        var spec = new Vector2(m.Specular, 0);
        var tiling = m.TextureTiling;
        var verts = mesh.Vertices; var norms = mesh.Normals; var uvs = mesh.Uvs;
        for (int k = 0; k < map.Length; k++)
        {
            int src = map[k], dst = v0 + k;
            b.Positions[dst] = Vector3.Transform(verts[src], world);
            b.Normals[dst] = Vector3.TransformNormal(norms[src], normals);
            b.Uvs[dst] = uvs[src] * tiling;
            b.Colors[dst] = color;
            b.Emission[dst] = emission;
            b.Specular[dst] = spec;
        }
        WriteTriangles(b, part.Tris, v0, eye, mirrored);
        b.VertexCount += map.Length;
    }

    /// <summary>
    /// Writes the triangles; given an <paramref name="eye"/>, only those that face it (meshes wind counter-clockwise
    /// seen from outside, the other way round when <paramref name="mirrored"/>): the ones turned away are what the GL
    /// would cull, and leaving them out here spares it fetching, setting up and culling each (the players are about
    /// half of them).
    /// </summary>
    private void WriteTriangles(DrawBatch b, int[] tris, int v0, Vector3? eye = null, bool mirrored = false)
    {
        var idx = b.Indices;
        var pos = b.Positions;
        int n = b.IndexCount;
        for (int k = 0; k < tris.Length; k += 3)
        {
            int a = v0 + tris[k], c = v0 + tris[k + 1], d = v0 + tris[k + 2];
            if (eye is { } e)
            {
                var p = pos[a];
                float facing = Vector3.Dot(Vector3.Cross(pos[c] - p, pos[d] - p), e - p);
                if (mirrored ? facing >= 0 : facing <= 0) continue;
            }
            idx[n] = (ushort)a;
            idx[n + 1] = (ushort)(ReverseWinding ? d : c);
            idx[n + 2] = (ushort)(ReverseWinding ? c : d);
            n += 3;
        }
        b.IndexCount = n;
    }

    private static readonly int[] Quad = { 0, 1, 2, 0, 2, 3 };

    /// <summary>Each segment as a flat ribbon turned toward the camera, in the two-sided plain batch.</summary>
    private void AppendLines(IReadOnlyList<LineRenderer> lines, Vector3 camPos)
    {
        for (int li = 0; li < lines.Count; li++)
        {
            var l = lines[li];
            if (!l.Visible) continue;
            int segs = l.SegmentCount;
            if (segs == 0) continue;
            uint color = Pack(l.Color);
            bool translucent = l.Color.Ab < 255;
            var unlit = new Vector4(0, 0, 0, 1);
            for (int i = 0; i < segs; i++)
            {
                var (a, c) = l.Segment(i);
                var side = Vector3.Cross(c - a, camPos - (a + c) * 0.5f);
                if (side.LengthSquared() < 1e-12f) continue;
                side = Vector3.Normalize(side) * (l.Width * 0.5f);
                var b = Pick(_dynamic, null, true, 4, false);
                if (translucent) b.HasTranslucentColor = true;
                if (color != 0xFFFFFFFF) b.HasTint = true;
                b.Reserve(4, 6);
                int v0 = b.VertexCount;
                b.Positions[v0] = a - side; b.Positions[v0 + 1] = a + side;
                b.Positions[v0 + 2] = c + side; b.Positions[v0 + 3] = c - side;
                for (int k = 0; k < 4; k++)
                {
                    b.Normals[v0 + k] = Vector3.UnitY; b.Uvs[v0 + k] = Vector2.Zero;
                    b.Colors[v0 + k] = color; b.Emission[v0 + k] = unlit; b.Specular[v0 + k] = Vector2.Zero;
                }
                WriteTriangles(b, Quad, v0);
                b.VertexCount += 4;
            }
        }
    }

    /// <summary>Soft discs on the floor, fainter and wider the higher the caster floats.</summary>
    private void AppendShadows(IReadOnlyList<MeshRenderer> meshes)
    {
        var layout = Layout(_shadowMesh).Parts[0];
        var shadow = _shadowMaterial;
        for (int i = 0; i < meshes.Count; i++)
        {
            var r = meshes[i];
            if (!r.CastShadow || !Drawable(r)) continue;
            var bounds = r.WorldBounds;
            float gap = bounds.Min.Y - RenderSettings.ShadowPlaneY;
            float fade = RenderSettings.ShadowFadeHeight;
            if (gap > fade || bounds.Max.Y < RenderSettings.ShadowPlaneY) continue;
            if (!_shadows.Fits(layout.Map.Length)) break;
            float k = 1f - MathUtil.Clamp01(gap / fade);
            float size = (r.ShadowSize > 0 ? r.ShadowSize : MathF.Max(bounds.Size.X, bounds.Size.Z) * 1.1f) * (1f + (1f - k) * 0.6f);
            shadow.Color = RenderSettings.ShadowColor.WithAlpha(RenderSettings.ShadowColor.A * k);
            var c = bounds.Center;
            var model = Matrix4x4.CreateScale(size, 1, size) * Matrix4x4.CreateTranslation(c.X, RenderSettings.ShadowPlaneY + 0.01f, c.Z);
            AppendPart(_shadows, _shadowMesh, layout, model, Matrix4x4.Identity, shadow);
        }
    }

    private static uint Pack(Color c) => (uint)(c.Rb | (c.Gb << 8) | (c.Bb << 16) | (c.Ab << 24));

    private MeshLayout Layout(Mesh mesh)
    {
        if (_layouts.TryGetValue(mesh, out var layout) && layout.Version == mesh.Version) return layout;
        layout = new MeshLayout(mesh);
        _layouts.AddOrUpdate(mesh, layout);
        return layout;
    }

    /// <summary>Each sub-mesh as the vertices it uses and its triangles over them.</summary>
    private sealed class MeshLayout
    {
        public readonly int Version;
        public readonly Part[] Parts;

        public MeshLayout(Mesh mesh)
        {
            Version = mesh.Version;
            Parts = new Part[mesh.SubMeshCount];
            var remap = new int[mesh.Vertices.Length];
            for (int s = 0; s < Parts.Length; s++)
            {
                Array.Fill(remap, -1);
                var tris = mesh.SubMeshes[s];
                var map = new List<int>();
                var local = new int[tris.Length];
                for (int k = 0; k < tris.Length; k++)
                {
                    int v = tris[k];
                    if (remap[v] < 0) { remap[v] = map.Count; map.Add(v); }
                    local[k] = remap[v];
                }
                Parts[s] = new Part(map.ToArray(), local);
            }
        }

        public readonly record struct Part(int[] Map, int[] Tris);
    }
}
