using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RImage = Raylib_cs.Image;

namespace Hoopclash.Engine.Raylib;

/// <summary>
/// Mip levels made on the processor, each the 2 x 2 average of the one above (an odd edge repeats its last row
/// or column), laid one after the other as raylib uploads them. A software GL makes mipmaps by drawing each level
/// through its rasteriser: the first time builds the shaders for it (a quarter of a second here, in the start's
/// first frame) and every texture after draws a pass per level; averaging the pixels directly costs about a
/// millisecond for a large picture.
/// </summary>
internal static unsafe class MipChain
{
    /// <summary>The number of levels of a full chain down to 1 x 1.</summary>
    public static int Levels(int width, int height)
    {
        int levels = 1;
        for (int s = Math.Max(width, height); s > 1; s >>= 1) levels++;
        return levels;
    }

    /// <summary>
    /// An image of <paramref name="format"/> (<paramref name="channels"/> bytes a pixel) holding the picture and all
    /// its levels, in memory of raylib's own (unload it with <c>UnloadImage</c>).
    /// </summary>
    public static RImage Build(byte* pixels, int width, int height, PixelFormat format, int channels)
    {
        int levels = Levels(width, height);
        long total = 0;
        for (int i = 0, w = width, h = height; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) total += (long)w * h * channels;
        byte* data = (byte*)RL.MemAlloc(checked((uint)total));
        long top = (long)width * height * channels;
        Buffer.MemoryCopy(pixels, data, total, top);
        byte* above = data, level = data + top;
        int aw = width, ah = height;
        for (int i = 1; i < levels; i++)
        {
            int lw = Math.Max(1, aw / 2), lh = Math.Max(1, ah / 2);
            Halve(above, aw, ah, level, lw, lh, channels);
            above = level;
            level += (long)lw * lh * channels;
            aw = lw; ah = lh;
        }
        return new RImage { Data = data, Width = width, Height = height, Mipmaps = levels, Format = format };
    }

    /// <summary>One level from the one above it.</summary>
    private static void Halve(byte* from, int fw, int fh, byte* to, int tw, int th, int channels)
    {
        for (int y = 0; y < th; y++)
        {
            int y0 = Math.Min(2 * y, fh - 1), y1 = Math.Min(2 * y + 1, fh - 1);
            byte* r0 = from + (long)y0 * fw * channels, r1 = from + (long)y1 * fw * channels;
            byte* dst = to + (long)y * tw * channels;
            for (int x = 0; x < tw; x++)
            {
                int x0 = Math.Min(2 * x, fw - 1) * channels, x1 = Math.Min(2 * x + 1, fw - 1) * channels;
                for (int c = 0; c < channels; c++)
                    dst[x * channels + c] = (byte)((r0[x0 + c] + r0[x1 + c] + r1[x0 + c] + r1[x1 + c] + 2) >> 2);
            }
        }
    }

    /// <summary>A texture of the picture with its full chain of levels.</summary>
    public static Texture2D Load(byte* pixels, int width, int height, PixelFormat format, int channels)
    {
        var image = Build(pixels, width, height, format, channels);
        var texture = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        return texture;
    }
}
