using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Hoopclash.Engine.Raylib;

/// <summary>
/// The UI's fonts at a few atlas sizes, with the glyphs of English and Turkish: the faces the game
/// registered in <see cref="UiFonts"/>, else DejaVu Sans from the system, else raylib's built-in font.
/// Each atlas (face, weight, size) is made the first time text needs it, so a start pays only for
/// the ones its first page shows.
/// </summary>
public sealed class FontSet : ITextMeasurer, IDisposable
{
    private static readonly int[] AtlasSizes = { 20, 36, 64, 110 };
    private const string DebianRegular = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const string DebianBold = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
    private Atlases? _system;
    private readonly Dictionary<FontFace, Atlases> _faces = new();
    private readonly HashSet<FontFace> _missing = new();
    private readonly List<FontFace> _stale = new();

    /// <summary>One face's atlases by weight and size, each loaded on first use.</summary>
    private sealed class Atlases(Func<int, bool, Font> load, bool sameBold)
    {
        private readonly Font?[] _regular = new Font?[AtlasSizes.Length];
        private readonly Font?[] _bold = new Font?[AtlasSizes.Length];

        public bool SameBold => sameBold;

        public Font Get(int index, bool bold)
        {
            var set = bold && !sameBold ? _bold : _regular;
            return set[index] ??= load(AtlasSizes[index], bold && !sameBold);
        }

        public bool Has(int index, bool bold) => (bold && !sameBold ? _bold : _regular)[index] != null;

        /// <summary>Takes an atlas already made (the face's probe) as the one of that size.</summary>
        public void Keep(int index, Font font) => _regular[index] = font;

        public void Unload()
        {
            foreach (var f in _regular) if (f is { } font && font.Texture.Id != RL.GetFontDefault().Texture.Id) RL.UnloadFont(font);
            foreach (var f in _bold) if (f is { } font && font.Texture.Id != RL.GetFontDefault().Texture.Id) RL.UnloadFont(font);
        }
    }

    public FontSet()
    {
        UiFonts.Changed += OnFacesChanged;
    }

    /// <summary>ASCII, Latin-1 and the Turkish letters outside it, plus a few typographic marks the texts use.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        foreach (var ch in "ğĞıİşŞ₺€…–—‘’“”•×✓") list.Add(ch);
        return list.Distinct().ToArray();
    }

    /// <summary>The system font, looked up the first time a text has no registered face.</summary>
    private Atlases SystemFont()
    {
        if (_system != null) return _system;
        var regular = FindFont("DejaVu Sans", DebianRegular);
        var bold = FindFont("DejaVu Sans:bold", DebianBold) ?? regular;
        if (regular == null)
        {
            Log.Warning("No TTF font found (fc-match \"DejaVu Sans\"); using the built-in font, which lacks Turkish letters");
            return _system = new Atlases((_, _) => RL.GetFontDefault(), true);
        }
        var cps = Codepoints();
        return _system = new Atlases((size, b) => Load(b ? bold! : regular, size, cps), bold == regular);
    }

    private static Font Load(string path, int size, int[] cps)
    {
        var f = RL.LoadFontEx(path, size, cps, cps.Length);
        CoverageAtlas.Convert(ref f);
        DropGlyphImages(f);
        RL.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        return f;
    }

    private static Font Load(byte[] data, string extension, int size, int[] cps)
    {
        var f = RL.LoadFontFromMemory(extension, data, size, cps, cps.Length);
        bool converted = CoverageAtlas.Convert(ref f, mipmaps: true);
        DropGlyphImages(f);
        if (!converted) RL.GenTextureMipmaps(ref f.Texture);
        RL.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        return f;
    }

    /// <summary>
    /// Frees raylib's own copy of every glyph's pixels, cut from the atlas when the font was made: drawing
    /// and measuring read only the atlas texture, the glyph rectangles and the advances; only raylib's
    /// drawing into CPU images (never used here) reads these. A big atlas's copies are megabytes.
    /// Unloading the font later frees nothing twice (the pointers are cleared).
    /// </summary>
    private static unsafe void DropGlyphImages(Font f)
    {
        if (f.Glyphs == null) return;
        for (int i = 0; i < f.GlyphCount; i++)
        {
            ref var glyph = ref f.Glyphs[i];
            if (glyph.Image.Data == null) continue;
            RL.UnloadImage(glyph.Image);
            glyph.Image.Data = null;
        }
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
        catch (Exception e) when (e is global::System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // No fontconfig here; try the usual Debian place.
        }
        return File.Exists(debianPath) ? debianPath : null;
    }

    private void OnFacesChanged(FontFace face)
    {
        lock (_stale) _stale.Add(face);
    }

    /// <summary>The atlases of a face: the registered files; the system font when none are registered.</summary>
    private Atlases Set(FontFace face)
    {
        lock (_stale)
        {
            foreach (var f in _stale) { Unload(f); _missing.Remove(f); }
            _stale.Clear();
        }
        if (_faces.TryGetValue(face, out var set)) return set;
        if (_missing.Contains(face)) return SystemFont();
        var files = UiFonts.Get(face);
        if (files == null) { _missing.Add(face); return SystemFont(); }
        var cps = Codepoints().Concat(files.ExtraCodepoints).Distinct().ToArray();
        var probe = Load(files.Regular, files.Extension, AtlasSizes[0], cps);
        if (probe.GlyphCount == 0 || probe.Texture.Id == 0)
        {
            Log.Warning($"The {face} font could not be loaded; using the system font");
            _missing.Add(face);
            return SystemFont();
        }
        set = new Atlases((size, bold) => Load(bold ? files.Bold! : files.Regular, files.Extension, size, cps), files.Bold == null);
        // The probe is the face's smallest regular atlas: it is kept rather than made a second time.
        set.Keep(0, probe);
        _faces[face] = set;
        return set;
    }

    /// <summary>The atlases made ahead, while a window has nothing new to draw: the two sizes running text and titles use most.</summary>
    private static readonly int[] AheadSizes = { 0, 1 };
    private static readonly FontFace[] AheadFaces = Enum.GetValues<FontFace>();
    private int _ahead;

    /// <summary>
    /// Makes one atlas that no text has asked for yet (each registered face at its two smaller sizes, regular and
    /// bold), so a page that comes later (the menu after the launcher) finds its text's atlases made instead of
    /// making them in its first frame. Returns false once there is none left to make.
    /// </summary>
    public bool LoadAhead()
    {
        var faces = AheadFaces;
        while (_ahead < faces.Length * AheadSizes.Length * 2)
        {
            int step = _ahead;
            var face = faces[step / (AheadSizes.Length * 2)];
            int index = AheadSizes[step / 2 % AheadSizes.Length];
            bool bold = step % 2 == 1;
            var files = UiFonts.Get(face);
            if (files == null || _missing.Contains(face) || (bold && files.Bold == null)) { _ahead++; continue; }
            var set = Set(face);
            if (set.Has(index, bold)) { _ahead++; continue; }
            set.Get(index, bold);
            _ahead++;
            return true;
        }
        return false;
    }

    private void Unload(FontFace face)
    {
        if (_faces.Remove(face, out var set)) set.Unload();
    }

    /// <summary>The atlas closest above the wanted size (crisp when scaled down).</summary>
    public Font Pick(float size, bool bold) => Pick(size, bold, FontFace.Text);

    public Font Pick(float size, bool bold, FontFace face)
    {
        int index = AtlasSizes.Length - 1;
        for (int i = 0; i < AtlasSizes.Length; i++) if (AtlasSizes[i] >= size * 0.95f) { index = i; break; }
        return Set(face).Get(index, bold);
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
        _system?.Unload();
        _system = null;
    }
}
