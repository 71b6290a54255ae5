/*
 * Stores four floats without clamping them, so results of Multiply or the constructor may leave
 * 0..1 until the byte properties convert them. Hex text runs through FromHex into FromBytes, which
 * divides by 255, and Rb, Gb, Bb and Ab go the other way through ToByte.
 */
using System.Numerics;

namespace Hoopclash.Engine;

/// <summary>RGBA colour with components in 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        // The leading '#' is optional, and six digits give an alpha of 255.
        var h = hex.TrimStart('#');
        if (h.Length != 6 && h.Length != 8) throw new FormatException($"Bad colour '{hex}'.");
        byte P(int i) => Convert.ToByte(h.Substring(i, 2), 16);
        return FromBytes(P(0), P(2), P(4), h.Length == 8 ? P(6) : (byte)255);
    }

    public Color WithAlpha(float a) => this with { A = a };
    public Color Multiply(Color o) => new(R * o.R, G * o.G, B * o.B, A * o.A);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = MathUtil.Clamp01(t);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public Vector4 ToVector4() => new(R, G, B, A);
    public byte Rb => ToByte(R);
    public byte Gb => ToByte(G);
    public byte Bb => ToByte(B);
    public byte Ab => ToByte(A);
    /// <summary>
    /// Clamping before the cast stops wrap-around: 1.2 becomes 306 and then 255, and -0.1 becomes
    /// 0.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
