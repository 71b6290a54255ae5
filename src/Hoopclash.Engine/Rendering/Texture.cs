namespace Hoopclash.Engine;

/// <summary>
/// Pixels made by code (RGBA8, row 0 at the top). A renderer uploads it once per
/// <see cref="Version"/>; call <see cref="MarkChanged"/> after editing <see cref="Pixels"/>.
/// </summary>
public sealed class Texture
{
    public Texture(int width, int height, string name = "texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width; Height = height; Name = name;
        Pixels = new byte[width * height * 4];
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public int Version { get; private set; }
    /// <summary>
    /// Seen at a grazing angle (a floor): sampled along the slant so its lines stay sharp into the
    /// distance. Costs several texture reads a pixel on a software rasteriser, so only surfaces
    /// that need it ask; the rest are filtered between mip levels.
    /// </summary>
    public bool Anisotropic { get; set; }
    /// <summary>
    /// False for a picture that is never seen much smaller than its pixels (the stands, the backboard): kept without
    /// smaller copies and read with one bilinear lookup, which spares a software rasteriser choosing a level for
    /// every pixel it covers.
    /// </summary>
    public bool Mipmaps { get; set; } = true;
    /// <summary>Renderer-side cache slot (the GPU handle); the engine never reads it.</summary>
    public object? RendererData { get; set; }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        Pixels[i] = c.Rb; Pixels[i + 1] = c.Gb; Pixels[i + 2] = c.Bb; Pixels[i + 3] = c.Ab;
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void Fill(Color c)
    {
        for (int y = 0; y < Height; y++) for (int x = 0; x < Width; x++) SetPixel(x, y, c);
        MarkChanged();
    }

    public void MarkChanged() => Version++;

    private int _opaqueVersion = -1;
    private bool _opaque;

    /// <summary>Every pixel fully opaque (looked at once per <see cref="Version"/>): such a surface needs no blending.</summary>
    public bool IsOpaque
    {
        get
        {
            if (_opaqueVersion == Version) return _opaque;
            _opaque = true;
            for (int i = 3; i < Pixels.Length; i += 4) if (Pixels[i] != 255) { _opaque = false; break; }
            _opaqueVersion = Version;
            return _opaque;
        }
    }
}

/// <summary>A rectangle of a texture shown by UI images (whole texture when <see cref="Source"/> is null).</summary>
public sealed record Sprite(Texture Texture, RectF? Source = null, string Name = "sprite")
{
    public float Width => Source?.Width ?? Texture.Width;
    public float Height => Source?.Height ?? Texture.Height;
    public float Aspect => Height <= 0 ? 1 : Width / Height;
}
