using System.Numerics;

namespace Hoopclash.Engine;

/// <summary>How a surface looks: base colour (alpha below 1 draws it see-through), optional texture, glow.</summary>
public sealed class Material
{
    public Material() { }
    public Material(Color color, Texture? texture = null) { Color = color; Texture = texture; }

    public string Name { get; set; } = "material";
    /// <summary>Multiplies the texture; its alpha is the surface's opacity.</summary>
    public Color Color { get; set; } = Color.White;
    public Texture? Texture { get; set; }
    /// <summary>Texture repeats across the surface (2 = twice each way).</summary>
    public Vector2 TextureTiling { get; set; } = Vector2.One;
    /// <summary>Light the surface gives off regardless of lights (added after lighting).</summary>
    public Color Emissive { get; set; } = Color.Black;
    /// <summary>Shown with its colour as it is, no lighting (UI-like markers, lines, shadows).</summary>
    public bool Unlit { get; set; }
    /// <summary>Strength of the highlight from the directional light (0 = matte).</summary>
    public float Specular { get; set; } = 0.15f;
    /// <summary>
    /// Lit pixel by pixel rather than at the mesh's corners: for wide faces whose highlight or rim must move across
    /// them (the floor). Lighting at the corners costs a software rasteriser a fraction per pixel and looks the same
    /// on rounded meshes and on faces lit evenly.
    /// </summary>
    public bool PixelLit { get; set; }
    /// <summary>Both faces drawn (thin planes seen from behind).</summary>
    public bool DoubleSided { get; set; }

    public float Alpha { get => Color.A; set => Color = Color.WithAlpha(Math.Clamp(value, 0f, 1f)); }
    public bool IsTransparent => Color.A < 0.999f;

    public Material Clone() => (Material)MemberwiseClone();
}
