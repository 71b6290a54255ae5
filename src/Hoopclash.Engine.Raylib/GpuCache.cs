using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EngineTexture = Hoopclash.Engine.Texture;
using RImage = Raylib_cs.Image;

namespace Hoopclash.Engine.Raylib;

/// <summary>GPU copies of engine textures, refreshed when their Version moves on.</summary>
internal sealed class GpuCache : IDisposable
{
    private readonly List<GpuTexture> _textures = new();

    internal sealed class GpuTexture
    {
        public int Version;
        public Texture2D Texture;
        public EngineTexture Owner = null!;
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
            // Floors seen at a grazing angle keep their lines; everything else reads one mip pair.
            RL.SetTextureFilter(t, tex.Anisotropic ? TextureFilter.Anisotropic8X : TextureFilter.Trilinear);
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
        foreach (var t in _textures) { RL.UnloadTexture(t.Texture); if (t.Owner.RendererData == t) t.Owner.RendererData = null; }
        _textures.Clear();
    }
}
