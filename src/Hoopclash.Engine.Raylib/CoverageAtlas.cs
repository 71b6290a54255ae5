using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RImage = Raylib_cs.Image;

namespace Hoopclash.Engine.Raylib;

/// <summary>
/// Font atlases in one byte a pixel, packed tight. raylib makes a font's atlas grey-alpha, and its grey
/// is always white: only the alpha, the glyph's coverage, says anything. The atlas is made again as a
/// one-channel texture whose sampling answers white with that coverage as alpha (the texture's
/// channel swizzle), which draws the very same pixels from half the memory (a software GL may keep
/// the two-channel form at four bytes a pixel, so there it is a quarter), and its glyphs are laid
/// out again in about their own area, where raylib's power-of-two atlas was a third to four fifths empty.
/// Needs desktop OpenGL 3.3 or later (swizzles); elsewhere the atlas stays as raylib made it.
/// </summary>
internal static unsafe class CoverageAtlas
{
    private const int Texture2D = 0x0DE1, SwizzleR = 0x8E42, SwizzleG = 0x8E43, SwizzleB = 0x8E44, SwizzleA = 0x8E45;
    private const int One = 1, Red = 0x1903;

    private static bool _looked;
    private static delegate* unmanaged<int, uint, void> _bindTexture;
    private static delegate* unmanaged<int, int, int, void> _texParameteri;

    private static bool Available()
    {
        if (_looked) return _bindTexture != null;
        _looked = true;
        if (Rlgl.GetVersion() is not (GlVersion.OpenGl33 or GlVersion.OpenGl43)) return false;
        if (!GlLibrary.TryGet(["glBindTexture", "glTexParameteri"], out var gl)) return false;
        _bindTexture = (delegate* unmanaged<int, uint, void>)gl[0];
        _texParameteri = (delegate* unmanaged<int, int, int, void>)gl[1];
        return true;
    }

    /// <summary>
    /// Replaces the font's grey-alpha atlas with its coverage alone, the glyphs packed anew into an atlas of
    /// about their own area (<see cref="GlyphPacking"/>); reads the glyphs' own images, which raylib cut from
    /// its atlas, so it needs them still loaded. With <paramref name="mipmaps"/> the new atlas carries its mip levels
    /// (made on the processor, see <see cref="MipChain"/>). False leaves the font as it was.
    /// </summary>
    public static bool Convert(ref Font font, bool mipmaps = false)
    {
        if (font.Texture.Id == 0 || font.Texture.Format != PixelFormat.UncompressedGrayAlpha || font.Glyphs == null || font.Recs == null
            || font.GlyphCount <= 0 || !Available()) return false;
        int count = font.GlyphCount, padding = Math.Max(0, font.GlyphPadding);
        var sizes = new (int Width, int Height)[count];
        for (int i = 0; i < count; i++)
        {
            ref var image = ref font.Glyphs[i].Image;
            int w = (int)font.Recs[i].Width, h = (int)font.Recs[i].Height;
            bool empty = w == 0 || h == 0;
            if (!empty && (image.Data == null || image.Width != w || image.Height != h
                || image.Format is not (PixelFormat.UncompressedGrayAlpha or PixelFormat.UncompressedGrayscale))) return false;
            sizes[i] = (w, h);
        }
        var layout = GlyphPacking.Pack(sizes, padding);
        var coverage = new RImage
        {
            Width = layout.Width, Height = layout.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale,
            Data = RL.MemAlloc((uint)(layout.Width * layout.Height)),
        };
        byte* to = (byte*)coverage.Data;
        new Span<byte>(to, layout.Width * layout.Height).Clear();
        for (int i = 0; i < count; i++)
        {
            var (w, h) = sizes[i];
            if (w == 0 || h == 0) continue;
            ref var image = ref font.Glyphs[i].Image;
            int step = image.Format == PixelFormat.UncompressedGrayAlpha ? 2 : 1, at = step - 1;
            byte* from = (byte*)image.Data;
            for (int y = 0; y < h; y++)
            {
                byte* row = to + (layout.Y[i] + y) * layout.Width + layout.X[i];
                byte* src = from + y * w * step + at;
                for (int x = 0; x < w; x++) row[x] = src[x * step];
            }
        }
        var texture = mipmaps ? MipChain.Load(to, layout.Width, layout.Height, PixelFormat.UncompressedGrayscale, 1) : RL.LoadTextureFromImage(coverage);
        RL.UnloadImage(coverage);
        if (texture.Id == 0) return false;
        _bindTexture(Texture2D, texture.Id);
        _texParameteri(Texture2D, SwizzleR, One);
        _texParameteri(Texture2D, SwizzleG, One);
        _texParameteri(Texture2D, SwizzleB, One);
        _texParameteri(Texture2D, SwizzleA, Red);
        _bindTexture(Texture2D, 0);
        for (int i = 0; i < count; i++)
        {
            font.Recs[i].X = layout.X[i];
            font.Recs[i].Y = layout.Y[i];
        }
        RL.UnloadTexture(font.Texture);
        font.Texture = texture;
        return true;
    }
}
