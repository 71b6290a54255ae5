using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EngineTexture = Hoopclash.Engine.Texture;
using RImage = Raylib_cs.Image;

namespace Hoopclash.Engine.Raylib;

/// <summary>
/// GPU copies of engine textures, refreshed when their Version moves on. The cache holds its
/// textures weakly: one whose engine texture is gone (a page or scene that was left) is unloaded
/// at the start of the next frame, so the pages seen before a match do not keep their pictures
/// (and, with a software GL, their memory) for the rest of the run.
/// </summary>
internal sealed class GpuCache : IDisposable
{
    private readonly List<GpuTexture> _textures = new();

    internal sealed class GpuTexture
    {
        public int Version;
        public Texture2D Texture;
        public WeakReference<EngineTexture> Owner = null!;
    }

    public unsafe Texture2D Get(EngineTexture tex, bool mipmaps = true)
    {
        if (tex.RendererData is GpuTexture g)
        {
            if (g.Version == tex.Version) return g.Texture;
            if (g.Texture.Mipmaps > 1)
            {
                // Its levels are made again with the picture: a new texture of the same settings.
                RL.UnloadTexture(g.Texture);
                g.Texture = Upload(tex, true);
            }
            else fixed (byte* p = tex.Pixels) RL.UpdateTexture(g.Texture, p);
            g.Version = tex.Version;
            return g.Texture;
        }
        var t = Upload(tex, mipmaps && tex.Mipmaps && tex.Width >= 16 && tex.Height >= 16);
        var gt = new GpuTexture { Version = tex.Version, Texture = t, Owner = new WeakReference<EngineTexture>(tex) };
        tex.RendererData = gt;
        _textures.Add(gt);
        return t;
    }

    private static unsafe Texture2D Upload(EngineTexture tex, bool mipmaps)
    {
        Texture2D t;
        fixed (byte* p = tex.Pixels)
        {
            if (mipmaps) t = MipChain.Load(p, tex.Width, tex.Height, PixelFormat.UncompressedR8G8B8A8, 4);
            else
            {
                var img = new RImage { Data = p, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                t = RL.LoadTextureFromImage(img);
            }
        }
        // Floors seen at a grazing angle keep their lines; everything else reads the one mip level nearest its size
        // on screen (raylib's bilinear on a mipmapped texture): blending two levels doubles each pixel's texture reads,
        // and the rest of a match (the stands, the board, the players' clothes) is seen at a near-even distance.
        if (mipmaps) RL.SetTextureFilter(t, tex.Anisotropic ? TextureFilter.Anisotropic8X : TextureFilter.Bilinear);
        else RL.SetTextureFilter(t, TextureFilter.Bilinear);
        RL.SetTextureWrap(t, TextureWrap.Repeat);
        return t;
    }

    /// <summary>How many textures are on the GPU.</summary>
    public int Count => _textures.Count;

    /// <summary>Unloads the textures whose engine textures are gone; called before a frame draws anything.</summary>
    public void UnloadForgotten()
    {
        for (int i = _textures.Count - 1; i >= 0; i--)
        {
            if (_textures[i].Owner.TryGetTarget(out _)) continue;
            RL.UnloadTexture(_textures[i].Texture);
            _textures[i] = _textures[^1];
            _textures.RemoveAt(_textures.Count - 1);
        }
    }

    public void Dispose()
    {
        // Forget the handles on the engine side too, so a later window uploads afresh.
        foreach (var t in _textures)
        {
            RL.UnloadTexture(t.Texture);
            if (t.Owner.TryGetTarget(out var owner) && owner.RendererData == t) owner.RendererData = null;
        }
        _textures.Clear();
    }
}
