using System.Security.Cryptography;
using System.Text;
using Hoopclash.Outside.Client;

namespace Hoopclash.Outside.Social;

/// <summary>
/// Profile pictures made from the user id: a symmetric five by five pattern in a colour of its own
/// on a light ground, the same picture for the same id every time.
/// </summary>
public static class Pictures
{
    /// <summary>Edge length in pixels of a picture size type, or null for an unknown type.</summary>
    public static int? SizeOf(string? type) => (type ?? "normal") switch
    {
        "small" or "square" => 50,
        "normal" => 100,
        "album" or "large" => 200,
        _ => null,
    };

    public static byte[] Png(string userId, int size)
    {
        var h = SHA256.HashData(Encoding.UTF8.GetBytes(userId));
        var (r, g, b) = FromHue(h[0] * 360f / 256f);
        var rgba = new byte[size * size * 4];
        var cell = size / 6f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // A margin of half a cell, then five columns mirrored around the middle one.
                int cx = (int)((x - cell / 2) / cell), cy = (int)((y - cell / 2) / cell);
                var inside = x >= cell / 2 && y >= cell / 2 && cx < 5 && cy < 5;
                var on = inside && (h[1 + cy * 3 + Math.Min(cx, 4 - cx)] & 1) == 1;
                var i = (y * size + x) * 4;
                rgba[i] = on ? r : (byte)240; rgba[i + 1] = on ? g : (byte)242; rgba[i + 2] = on ? b : (byte)245; rgba[i + 3] = 255;
            }
        return PngImage.Encode(size, size, rgba);
    }

    private static (byte, byte, byte) FromHue(float hue)
    {
        const float s = 0.55f, v = 0.8f;
        var c = v * s;
        var x = c * (1 - Math.Abs(hue / 60f % 2 - 1));
        var (r, g, b) = hue switch { < 60 => (c, x, 0f), < 120 => (x, c, 0f), < 180 => (0f, c, x), < 240 => (0f, x, c), < 300 => (x, 0f, c), _ => (c, 0f, x) };
        var m = v - c;
        return ((byte)((r + m) * 255), (byte)((g + m) * 255), (byte)((b + m) * 255));
    }
}
