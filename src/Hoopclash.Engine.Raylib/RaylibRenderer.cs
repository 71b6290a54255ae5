using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;

namespace Hoopclash.Engine.Raylib;

/// <summary>
/// Draws the host's world each frame: opaque meshes with the lit shader, blob shadows, lines,
/// see-through meshes back to front, then the UI draw list. Needs an open window.
/// </summary>
public sealed class RaylibRenderer : EngineSystem, IDisposable
{
    private readonly GpuCache _gpu = new();
    private bool _disposed;
    private readonly LitShader _shader;
    private readonly UiPainter _ui;
    private RMaterial _material;
    private readonly Engine.Mesh _shadowMesh = MeshShapes.Plane();
    private readonly Engine.Texture _shadowTexture = ProceduralTextures.RadialGradient(64, 0.2f);
    private readonly List<(MeshRenderer r, float dist)> _transparent = new();
    private static readonly Comparison<(MeshRenderer r, float dist)> BackToFront = (a, b) => b.dist.CompareTo(a.dist);

    public RaylibRenderer(FontSet fonts)
    {
        _shader = new LitShader();
        _material = RL.LoadMaterialDefault();
        if (_shader.IsValid) _material.Shader = _shader.Shader;
        Fonts = fonts;
        _ui = new UiPainter(_gpu, fonts);
    }

    public FontSet Fonts { get; }
    /// <summary>Supplies the UI to draw over the world for a window size; null draws no UI.</summary>
    public Func<int, int, UiDrawList?>? UiSource { get; set; }
    /// <summary>Meshes drawn in the last frame (for the benchmark's report).</summary>
    public int DrawCalls { get; private set; }

    public override void OnRender()
    {
        if (_disposed) return;
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        var world = RenderWorld.Of(Host);
        var cam = Camera.Main;
        DrawCalls = 0;
        if (cam == null) RL.ClearBackground(new RColor(20, 22, 28, 255));
        else
        {
            RL.ClearBackground(ToRl(cam.ClearColor));
            Draw3D(world, cam, w, h);
        }
        var list = UiSource?.Invoke(w, h);
        if (list != null) _ui.Execute(list);
    }

    private unsafe void Draw3D(RenderWorld world, Camera cam, int w, int h)
    {
        var view = cam.ViewMatrix;
        var proj = Engine.Camera.Perspective(cam.FieldOfView, h <= 0 ? 1 : w / (float)h, cam.NearClip, cam.FarClip);
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // System.Numerics keeps row-vector matrices; their memory is the column-major array GL wants.
        Rlgl.MultMatrixf((float*)&proj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&view);
        Rlgl.EnableDepthTest();

        var light = world.MainLight;
        var lightDir = light?.Transform.Forward ?? Vector3.Normalize(new Vector3(-0.3f, -1f, 0.4f));
        var lightColor = light == null ? new Vector3(0.8f) : Rgb(light.Color) * light.Intensity;
        var camPos = cam.Transform.Position;
        _shader.SetFrame(lightDir, lightColor, Rgb(RenderSettings.AmbientColor), Rgb(RenderSettings.AmbientGroundColor), camPos);

        _transparent.Clear();
        var meshes = world.MeshRenderers;
        for (int i = 0; i < meshes.Count; i++)
        {
            var r = meshes[i];
            if (!r.Visible || r.Mesh == null) continue;
            if (AnyTransparent(r)) { _transparent.Add((r, Vector3.DistanceSquared(r.Transform.Position, camPos))); continue; }
            DrawMesh(r, transparentPass: false);
        }

        DrawShadows(world);
        DrawLines(world, camPos);

        _transparent.Sort(BackToFront);
        Rlgl.DisableDepthMask();
        foreach (var (r, _) in _transparent) DrawMesh(r, transparentPass: true);
        Rlgl.EnableDepthMask();

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    private static bool AnyTransparent(MeshRenderer r)
    {
        foreach (var m in r.Materials) if (m.IsTransparent) return true;
        return false;
    }

    private unsafe void DrawMesh(MeshRenderer r, bool transparentPass)
    {
        var parts = _gpu.Get(r.Mesh!);
        var model = Matrix4x4.Transpose(r.Transform.LocalToWorld);
        for (int i = 0; i < parts.Length; i++)
        {
            var m = r.MaterialFor(i);
            if (transparentPass && m.Color.A <= 0.001f) continue;
            Apply(m);
            if (m.DoubleSided) Rlgl.DisableBackfaceCulling();
            RL.DrawMesh(parts[i], _material, model);
            if (m.DoubleSided) Rlgl.EnableBackfaceCulling();
            DrawCalls++;
        }
    }

    private unsafe void Apply(Engine.Material m)
    {
        var map = &_material.Maps[(int)MaterialMapIndex.Albedo];
        map->Color = ToRl(m.Color);
        map->Texture = m.Texture != null ? _gpu.Get(m.Texture) : new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _shader.SetMaterial(m.TextureTiling, Rgb(m.Emissive), m.Unlit, m.Specular);
    }

    /// <summary>Soft discs on the floor, fainter and wider the higher the caster floats.</summary>
    private unsafe void DrawShadows(RenderWorld world)
    {
        var shadowMat = new Engine.Material(RenderSettings.ShadowColor, _shadowTexture) { Unlit = true };
        bool any = false;
        var meshes = world.MeshRenderers;
        for (int i = 0; i < meshes.Count; i++)
        {
            var r = meshes[i];
            if (!r.CastShadow || !r.Visible || r.Mesh == null) continue;
            var b = r.WorldBounds;
            float gap = b.Min.Y - RenderSettings.ShadowPlaneY;
            float fade = RenderSettings.ShadowFadeHeight;
            if (gap > fade || b.Max.Y < RenderSettings.ShadowPlaneY) continue;
            float k = 1f - MathUtil.Clamp01(gap / fade);
            float size = (r.ShadowSize > 0 ? r.ShadowSize : MathF.Max(b.Size.X, b.Size.Z) * 1.1f) * (1f + (1f - k) * 0.6f);
            if (!any)
            {
                any = true;
                Rlgl.DisableDepthMask();
            }
            shadowMat.Color = RenderSettings.ShadowColor.WithAlpha(RenderSettings.ShadowColor.A * k);
            Apply(shadowMat);
            var c = b.Center;
            var model = Matrix4x4.Transpose(Matrix4x4.CreateScale(size, 1, size) *
                Matrix4x4.CreateTranslation(c.X, RenderSettings.ShadowPlaneY + 0.01f, c.Z));
            RL.DrawMesh(_gpu.Get(_shadowMesh)[0], _material, model);
            DrawCalls++;
        }
        if (any) Rlgl.EnableDepthMask();
    }

    /// <summary>Each segment as a flat ribbon turned toward the camera.</summary>
    private static void DrawLines(RenderWorld world, Vector3 camPos)
    {
        var lines = world.LineRenderers;
        if (lines.Count == 0) return;
        Rlgl.DisableBackfaceCulling();
        foreach (var l in lines)
        {
            if (!l.Visible) continue;
            var col = ToRl(l.Color);
            int segs = l.SegmentCount;
            for (int i = 0; i < segs; i++)
            {
                var (a, b) = l.Segment(i);
                var side = Vector3.Cross(b - a, camPos - (a + b) * 0.5f);
                if (side.LengthSquared() < 1e-12f) continue;
                side = Vector3.Normalize(side) * (l.Width * 0.5f);
                RL.DrawTriangle3D(a - side, a + side, b + side, col);
                RL.DrawTriangle3D(a - side, b + side, b - side, col);
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    internal static RColor ToRl(Engine.Color c) => new(c.Rb, c.Gb, c.Bb, c.Ab);
    private static Vector3 Rgb(Engine.Color c) => new(c.R, c.G, c.B);

    public override void OnShutdown() => Dispose();

    /// <summary>Frees the GPU copies; must run while the window is still open, and only once.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _gpu.Dispose();
        _shader.Dispose();
    }
}
