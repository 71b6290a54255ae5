using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;

namespace Hoopclash.Engine.Raylib;

/// <summary>
/// Draws the host's world each frame as the batcher merged it (static scenery, moving meshes and
/// lines, shadows, see-through meshes: one draw call per batch), then the UI draw list. Needs
/// an open window.
/// </summary>
public sealed class RaylibRenderer : EngineSystem, IDisposable
{
    private readonly GpuCache _gpu = new();
    private readonly GpuBatches _batches = new();
    private bool _disposed;
    private readonly LitShader _shader;
    private readonly UiPainter _ui;
    // One material, its shader set for each batch to the cheapest that shows it.
    private RMaterial _material;
    // Meshes wind outward counter-clockwise; the view keeps +X to the right looking down +Z (a
    // mirror of GL's habit), so the winding that faces the camera on screen is the reverse.
    private readonly RenderBatcher _batcher = new() { ReverseWinding = true };

    public RaylibRenderer(FontSet fonts)
    {
        _shader = new LitShader();
        _material = RL.LoadMaterialDefault();
        Fonts = fonts;
        _ui = new UiPainter(_gpu, fonts);
    }

    public FontSet Fonts { get; }
    /// <summary>Supplies the UI to draw over the world for a window size; null draws no UI.</summary>
    public Func<int, int, UiDrawList?>? UiSource { get; set; }
    /// <summary>Meshes drawn in the last frame (for the benchmark's report).</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Triangles drawn in the last frame's world.</summary>
    public int Triangles { get; private set; }
    /// <summary>Stopwatch ticks the last frame spent issuing the world and the UI (for the benchmark's report).</summary>
    public long WorldTicks { get; private set; }
    public long UiTicks { get; private set; }
    /// <summary>Of <see cref="WorldTicks"/>, the part spent merging meshes on the CPU.</summary>
    public long BatchTicks { get; private set; }

    /// <summary>
    /// Frames with no world to draw whose UI is the same as the one on screen are not drawn
    /// again (<see cref="FrameDrawn"/> is false): a still menu costs next to nothing.
    /// </summary>
    public bool SkipUnchangedFrames { get; set; }
    /// <summary>False when the last frame was left out as unchanged: there is nothing new to present.</summary>
    public bool FrameDrawn { get; private set; } = true;
    /// <summary>The last frame drew a 3D world (a match), not only UI.</summary>
    public bool DrewWorld { get; private set; }
    private int _shownHash;
    private bool _shown;

    /// <summary>Draws the next frame even if it is unchanged (a screenshot, a window uncovered).</summary>
    public void Invalidate() { _shown = false; _uiLayerValid = false; }

    // What the next OnRender draws, worked out in OnPrepareRender: the window's size, the camera (none when a page
    // covers the world), the UI's draw list and where its opaque cover starts.
    private int _w, _h, _cover;
    private Camera? _cam;
    private UiDrawList? _list;
    private bool _prepared;
    private long _prepareTicks;

    /// <summary>
    /// The processor's part of the frame, no GL: the UI's draw list and the world merged into batches. A window that
    /// overlaps frames runs it while the frame before is still being rasterised.
    /// </summary>
    public override void OnPrepareRender()
    {
        if (_disposed) return;
        long t0 = Stopwatch.GetTimestamp();
        _w = RL.GetScreenWidth(); _h = RL.GetScreenHeight();
        _cam = Camera.Main;
        _list = UiSource?.Invoke(_w, _h);
        // A page whose background covers the window hides the world behind it: not drawn at all.
        _cover = _list?.LastOpaqueCover(_w, _h) ?? -1;
        if (_cover >= 0) _cam = null;
        // A camera over an empty world draws only its clear colour.
        if (_cam != null)
        {
            long b0 = Stopwatch.GetTimestamp();
            _batcher.Build(RenderWorld.Of(Host), RenderView.Of(_cam, _w, _h));
            BatchTicks = Stopwatch.GetTimestamp() - b0;
        }
        DrewWorld = _cam != null && _batcher.DrawCalls > 0;
        _prepared = true;
        _prepareTicks = Stopwatch.GetTimestamp() - t0;
    }

    public override void OnRender()
    {
        if (_disposed) return;
        if (!_prepared) OnPrepareRender();
        _prepared = false;
        _gpu.UnloadForgotten();
        int w = _w, h = _h, cover = _cover;
        var cam = _cam;
        var list = _list;
        _cam = null; _list = null;
        DrawCalls = 0;
        Triangles = 0;
        long t0 = Stopwatch.GetTimestamp();
        if (SkipUnchangedFrames && !DrewWorld)
        {
            int hash = HashCode.Combine(UiHash(list, w, h), cam?.ClearColor, cover);
            if (_shown && hash == _shownHash)
            {
                FrameDrawn = false;
                WorldTicks = 0;
                UiTicks = _prepareTicks + Stopwatch.GetTimestamp() - t0;
                return;
            }
            _shownHash = hash;
            _shown = true;
        }
        else _shown = false;
        FrameDrawn = true;
        if (cam == null) GlClear.Window(new RColor(20, 22, 28, 255));
        else
        {
            GlClear.Window(ToRl(cam.ClearColor));
            if (DrewWorld) Draw3D(RenderWorld.Of(Host), cam, w, h);
        }
        long t1 = Stopwatch.GetTimestamp();
        if (list != null)
        {
            if (DrewWorld && CacheUiOverWorld && PaintUiLayer(list, w, h)) LayUiLayer();
            else _ui.Execute(list, Math.Max(0, cover));
        }
        WorldTicks = _prepareTicks + t1 - t0;
        UiTicks = Stopwatch.GetTimestamp() - t1;
    }

    /// <summary>
    /// Over a 3D world (a match) the UI is painted into a layer of its own only when it changed, and the layer is laid
    /// over each frame as one textured quad: most match frames show the same HUD, and painting its shapes and texts
    /// again every frame costs more than the whole layer does.
    /// </summary>
    public bool CacheUiOverWorld { get; set; } = true;
    /// <summary>Times the UI layer was painted again (for the benchmark's report and tests).</summary>
    public int UiLayerPaints { get; private set; }

    // The layer is painted in a render target and copied into a plain texture, which is what each frame lays over:
    // on the software rasteriser, sampling a texture that is a render target makes the draw wait until everything
    // issued before it is rasterised (the world, every frame), where a plain texture lets the frame run on.
    private RenderTexture2D _uiLayer;
    private Texture2D _uiShown;
    private bool _uiLayerValid;
    private int _uiLayerHash;

    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    /// <summary>Paints the UI into its layer if it changed; false when there is no layer here (paint it directly).</summary>
    private unsafe bool PaintUiLayer(UiDrawList list, int w, int h)
    {
        if (_uiLayer.Id == 0 || _uiLayer.Texture.Width != w || _uiLayer.Texture.Height != h)
        {
            if (_uiLayer.Id != 0) RL.UnloadRenderTexture(_uiLayer);
            if (_uiShown.Id != 0) RL.UnloadTexture(_uiShown);
            _uiShown = default;
            _uiLayer = RL.LoadRenderTexture(Math.Max(1, w), Math.Max(1, h));
            if (_uiLayer.Id != 0)
            {
                uint id = Rlgl.LoadTexture(null, _uiLayer.Texture.Width, _uiLayer.Texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                if (id != 0)
                {
                    _uiShown = new Texture2D { Id = id, Width = _uiLayer.Texture.Width, Height = _uiLayer.Texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    RL.SetTextureFilter(_uiShown, TextureFilter.Point);
                }
            }
            _uiLayerValid = false;
        }
        if (_uiLayer.Id == 0 || _uiShown.Id == 0) return false;
        int hash = UiHash(list, w, h);
        if (_uiLayerValid && hash == _uiLayerHash) return true;
        RL.BeginTextureMode(_uiLayer);
        RL.ClearBackground(new RColor(0, 0, 0, 0));
        // Colour blended as usual but kept multiplied by its coverage, coverage added up: the layer holds the
        // UI premultiplied, so laying it over the world below gives the same pixels as painting it there.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        RL.BeginBlendMode(BlendMode.CustomSeparate);
        _ui.Execute(list);
        RL.EndBlendMode();
        RL.EndTextureMode();
        void* pixels = Rlgl.ReadTexturePixels(_uiLayer.Texture.Id, _uiLayer.Texture.Width, _uiLayer.Texture.Height, PixelFormat.UncompressedR8G8B8A8);
        if (pixels == null) return false;
        // Rows come back bottom-up; the plain texture keeps them top-down, so the layer is laid with its texture
        // coordinates running the same way as the window's and every tile is a straight copy of the texture's pixels.
        int lw = _uiLayer.Texture.Width, lh = _uiLayer.Texture.Height;
        var layer = new Span<byte>(pixels, lw * lh * 4);
        if (_rowSwap.Length != lw * 4) _rowSwap = new byte[lw * 4];
        for (int y = 0; y < lh / 2; y++)
        {
            var top = layer.Slice(y * lw * 4, lw * 4);
            var bottom = layer.Slice((lh - 1 - y) * lw * 4, lw * 4);
            top.CopyTo(_rowSwap);
            bottom.CopyTo(top);
            _rowSwap.CopyTo(bottom);
        }
        RL.UpdateTexture(_uiShown, pixels);
        _uiTiles.Read(layer, lw, lh, bottomUp: false);
        RL.MemFree(pixels);
        _uiLayerHash = hash;
        _uiLayerValid = true;
        UiLayerPaints++;
        return true;
    }

    private void LayUiLayer()
    {
        // Only the tiles the UI covers are laid over (the empty rest of the window would be most of the cost on a
        // software rasteriser), solid ones copied and the rest blended; one run of tiles a quad.
        if (_uiTiles.Blended.Count > 0)
        {
            RL.BeginBlendMode(BlendMode.AlphaPremultiply);
            LayRuns(_uiTiles.Blended);
            RL.EndBlendMode();
        }
        if (_uiTiles.Solid.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            LayRuns(_uiTiles.Solid);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
    }

    private void LayRuns(List<RectF> runs)
    {
        if (_shader.BlitIsValid) RL.BeginShaderMode(_shader.Blit);
        foreach (var r in runs)
        {
            var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
            RL.DrawTexturePro(_uiShown, rect, rect, Vector2.Zero, 0, RColor.White);
        }
        if (_shader.BlitIsValid) RL.EndShaderMode();
    }

    private byte[] _rowSwap = [];

    /// <summary>The UI layer's tiles by what laying them takes; small, so little clear window is laid with them.</summary>
    private readonly LayerTiles _uiTiles = new(16);

    /// <summary>Pixels of the window the UI layer was last laid over with (for the benchmark's report and tests).</summary>
    public long UiLayerArea => _uiTiles.Area;

    /// <summary>Everything that shapes the UI's pixels; equal hashes draw the same picture.</summary>
    private static int UiHash(UiDrawList? list, int w, int h)
    {
        var hc = new HashCode();
        hc.Add(w); hc.Add(h);
        if (list == null) return hc.ToHashCode();
        foreach (ref readonly var c in list.Commands)
        {
            hc.Add(c.Kind); hc.Add(c.Rect); hc.Add(c.Color); hc.Add(c.CornerRadius);
            if (c.Sprite != null)
            {
                hc.Add(RuntimeHelpers.GetHashCode(c.Sprite.Texture)); hc.Add(c.Sprite.Texture.Version); hc.Add(c.Sprite.Source);
            }
            hc.Add(c.Fill); hc.Add(c.FillAmount); hc.Add(c.FillClockwise); hc.Add(c.FillOrigin);
            hc.Add(c.Text); hc.Add(c.FontSize); hc.Add(c.Align); hc.Add(c.Wrap); hc.Add(c.Bold); hc.Add(c.Rotation); hc.Add(c.Face);
        }
        return hc.ToHashCode();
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

        var map = &_material.Maps[(int)MaterialMapIndex.Albedo];
        map->Color = RColor.White;
        var batches = _batcher.Batches;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            // The scenery goes to the rasteriser while the moving things are issued (see GlFlush).
            if (i == _batcher.StaticBatchCount && i > 0) GlFlush.Now();
            map->Texture = b.Texture != null ? _gpu.Get(b.Texture)
                : new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            bool blend = b.NeedsBlending;
            if (b.DoubleSided) Rlgl.DisableBackfaceCulling();
            if (b.Blended) Rlgl.DisableDepthMask();
            if (!blend) Rlgl.DisableColorBlend();
            if (_shader.IsValid) _material.Shader = _shader.For(b);
            RL.DrawMesh(_batches.Get(b), _material, Matrix4x4.Identity);
            if (!blend) Rlgl.EnableColorBlend();
            if (b.Blended) Rlgl.EnableDepthMask();
            if (b.DoubleSided) Rlgl.EnableBackfaceCulling();
            DrawCalls++;
            Triangles += b.IndexCount / 3;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    internal static RColor ToRl(Engine.Color c) => new(c.Rb, c.Gb, c.Bb, c.Ab);
    private static Vector3 Rgb(Engine.Color c) => new(c.R, c.G, c.B);

    public override void OnShutdown() => Dispose();

    /// <summary>Frees the GPU copies; must run while the window is still open, and only once.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_uiLayer.Id != 0) RL.UnloadRenderTexture(_uiLayer);
        if (_uiShown.Id != 0) RL.UnloadTexture(_uiShown);
        _batches.Dispose();
        _gpu.Dispose();
        _shader.Dispose();
    }
}
