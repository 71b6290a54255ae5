using System.Runtime.InteropServices;

namespace Hoopclash.Engine.Raylib;

/// <summary>
/// Sorts a painted layer's square tiles by what laying them over a picture takes: none (every pixel clear), a plain
/// copy (every pixel solid) or blending (the rest), read from the layer's own pixels. On a software rasteriser every
/// pixel laid costs, and blending costs more than copying; a HUD leaves most of the window clear.
/// </summary>
internal sealed class LayerTiles
{
    public LayerTiles(int tileSize) => TileSize = Math.Max(1, tileSize);

    public int TileSize { get; }
    /// <summary>Runs of solid tiles along each row of tiles, in window pixels (top-down): laid without blending.</summary>
    public List<RectF> Solid { get; } = new();
    /// <summary>Runs of tiles with some see-through pixel and some not fully clear: laid blended.</summary>
    public List<RectF> Blended { get; } = new();
    /// <summary>Pixels the runs cover, both kinds together.</summary>
    public long Area { get; private set; }

    private byte[] _kind = [];
    private const byte Clear = 0, Partial = 1, Full = 2;

    /// <summary>
    /// Reads the tiles of an RGBA picture of <paramref name="width"/> x <paramref name="height"/>; its rows are stored
    /// bottom-up when <paramref name="bottomUp"/> (as GL reads them back).
    /// </summary>
    public void Read(ReadOnlySpan<byte> rgba, int width, int height, bool bottomUp)
    {
        Solid.Clear();
        Blended.Clear();
        Area = 0;
        if (width <= 0 || height <= 0 || rgba.Length < (long)width * height * 4) return;
        int t = TileSize, cols = (width + t - 1) / t, rows = (height + t - 1) / t;
        if (_kind.Length < cols) _kind = new byte[cols];
        var pixels = MemoryMarshal.Cast<byte, uint>(rgba[..(width * height * 4)]);
        for (int ty = 0; ty < rows; ty++)
        {
            int y0 = ty * t, y1 = Math.Min(height, y0 + t);
            for (int tx = 0; tx < cols; tx++)
            {
                int x0 = tx * t, x1 = Math.Min(width, x0 + t);
                // Clear: every byte zero (laid premultiplied, a pixel with colour and no coverage would still add
                // light). Solid: the alpha byte, the top one of a little-endian RGBA pixel, full everywhere.
                uint any = 0, all = 0xFF000000;
                for (int y = y0; y < y1; y++)
                {
                    int row = bottomUp ? height - 1 - y : y;
                    foreach (var p in pixels.Slice(row * width + x0, x1 - x0)) { any |= p; all &= p; }
                }
                _kind[tx] = any == 0 ? Clear : (all & 0xFF000000) == 0xFF000000 ? Full : Partial;
            }
            for (int tx = 0; tx < cols; tx++)
            {
                byte k = _kind[tx];
                if (k == Clear) continue;
                int start = tx;
                while (tx + 1 < cols && _kind[tx + 1] == k) tx++;
                var run = new RectF(start * t, y0, Math.Min(width, (tx + 1) * t) - start * t, y1 - y0);
                (k == Full ? Solid : Blended).Add(run);
                Area += (long)(run.Width * run.Height);
            }
        }
    }
}
