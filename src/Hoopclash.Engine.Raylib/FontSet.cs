using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Hoopclash.Engine.Raylib;

/// <summary>
/// The UI's fonts at a few atlas sizes, with the glyphs of English and Turkish: the faces the game
/// registered in <see cref="UiFonts"/> (loaded on first use), else DejaVu Sans from the system, else
/// raylib's built-in font.
/// </summary>
public sealed class FontSet : ITextMeasurer, IDisposable
{
    private static readonly int[] AtlasSizes = { 20, 36, 64, 110 };
    private const string DebianRegular = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const string DebianBold = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
    private readonly Font[] _regular;
    private readonly Font[] _bold;
    private readonly bool _owned;
    private readonly Dictionary<FontFace, (Font[] regular, Font[] bold)> _faces = new();
    private readonly HashSet<FontFace> _missing = new();
    private readonly List<FontFace> _stale = new();

    public FontSet()
    {
        var regular = FindFont("DejaVu Sans", DebianRegular);
        var bold = FindFont("DejaVu Sans:bold", DebianBold) ?? regular;
        UiFonts.Changed += OnFacesChanged;
        if (regular == null)
        {
            Log.Warning("No TTF font found (fc-match \"DejaVu Sans\"); using the built-in font, which lacks Turkish letters");
            _regular = _bold = new[] { RL.GetFontDefault() };
            return;
        }
        var cps = Codepoints();
        _regular = AtlasSizes.Select(s => Load(regular, s, cps)).ToArray();
        _bold = bold == regular ? _regular : AtlasSizes.Select(s => Load(bold!, s, cps)).ToArray();
        _owned = true;
        FontPath = regular;
    }

    /// <summary>The system TTF used where no face is registered, or null for the built-in font.</summary>
    public string? FontPath { get; }

    /// <summary>ASCII, Latin-1 and the Turkish letters outside it, plus a few typographic marks the texts use.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        foreach (var ch in "ğĞıİşŞ₺€…–—‘’“”•×✓") list.Add(ch);
        return list.Distinct().ToArray();
    }

    private static Font Load(string path, int size, int[] cps)
    {
        var f = RL.LoadFontEx(path, size, cps, cps.Length);
        RL.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        return f;
    }

    private static Font Load(byte[] data, string extension, int size, int[] cps)
    {
        var f = RL.LoadFontFromMemory(extension, data, size, cps, cps.Length);
        RL.GenTextureMipmaps(ref f.Texture);
        RL.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        return f;
    }

    private static string? FindFont(string pattern, string debianPath)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", new[] { "-f", "%{file}", pattern })
            { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            using var p = Process.Start(psi);
            if (p != null)
            {
                var path = p.StandardOutput.ReadToEnd().Trim();
                p.WaitForExit(2000);
                if (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && File.Exists(path)) return path;
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // No fontconfig here; try the usual Debian place.
        }
        return File.Exists(debianPath) ? debianPath : null;
    }

    private void OnFacesChanged(FontFace face)
    {
        lock (_stale) _stale.Add(face);
    }

    /// <summary>The atlases of a face: the registered files, loaded once; the system font when none are registered.</summary>
    private (Font[] regular, Font[] bold) Set(FontFace face)
    {
        lock (_stale)
        {
            foreach (var f in _stale) { Unload(f); _missing.Remove(f); }
            _stale.Clear();
        }
        if (_faces.TryGetValue(face, out var set)) return set;
        if (_missing.Contains(face)) return (_regular, _bold);
        var files = UiFonts.Get(face);
        if (files == null) { _missing.Add(face); return (_regular, _bold); }
        var cps = Codepoints().Concat(files.ExtraCodepoints).Distinct().ToArray();
        var regular = AtlasSizes.Select(s => Load(files.Regular, files.Extension, s, cps)).ToArray();
        var bold = files.Bold == null ? regular : AtlasSizes.Select(s => Load(files.Bold, files.Extension, s, cps)).ToArray();
        if (regular[0].GlyphCount == 0 || regular[0].Texture.Id == 0)
        {
            Log.Warning($"The {face} font could not be loaded; using the system font");
            _missing.Add(face);
            return (_regular, _bold);
        }
        _faces[face] = (regular, bold);
        return (regular, bold);
    }

    private void Unload(FontFace face)
    {
        if (!_faces.Remove(face, out var set)) return;
        foreach (var f in set.regular) RL.UnloadFont(f);
        if (set.bold != set.regular) foreach (var f in set.bold) RL.UnloadFont(f);
    }

    /// <summary>The atlas closest above the wanted size (crisp when scaled down).</summary>
    public Font Pick(float size, bool bold) => Pick(size, bold, FontFace.Text);

    public Font Pick(float size, bool bold, FontFace face)
    {
        var (r, b) = Set(face);
        var set = bold ? b : r;
        foreach (var f in set) if (f.BaseSize >= size * 0.95f) return f;
        return set[^1];
    }

    public Vector2 Measure(string text, float fontSize) => Measure(text, fontSize, FontFace.Text, false);

    public Vector2 Measure(string text, float fontSize, bool bold) => Measure(text, fontSize, FontFace.Text, bold);

    public Vector2 Measure(string text, float fontSize, FontFace face, bool bold)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, fontSize * LineHeight);
        var v = RL.MeasureTextEx(Pick(fontSize, bold, face), text, fontSize, Spacing(fontSize));
        return new Vector2(v.X, MathF.Max(v.Y, fontSize * LineHeight));
    }

    public const float LineHeight = 1.2f;
    public static float Spacing(float size) => size * 0.02f;

    public void Dispose()
    {
        UiFonts.Changed -= OnFacesChanged;
        foreach (var face in _faces.Keys.ToList()) Unload(face);
        if (!_owned) return;
        foreach (var f in _regular) RL.UnloadFont(f);
        if (_bold != _regular) foreach (var f in _bold) RL.UnloadFont(f);
    }
}
