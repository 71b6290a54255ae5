namespace Hoopclash.Engine;

/// <summary>The type faces a UI can ask for. A window draws each with the files registered in <see cref="UiFonts"/>.</summary>
public enum FontFace
{
    /// <summary>Running text: labels, messages, buttons of secondary weight.</summary>
    Text,
    /// <summary>Titles and numbers.</summary>
    Display,
    /// <summary>An icon font: each glyph is one icon at a private-use code point.</summary>
    Icons,
}

/// <summary>One registered face: font file contents (TTF or OTF) and the code points to bake beyond the usual Latin and Turkish set.</summary>
public sealed record FontFiles(byte[] Regular, byte[]? Bold, string Extension, IReadOnlyList<int> ExtraCodepoints);

/// <summary>
/// The font files the game ships for each <see cref="FontFace"/>. A window loads them when it first
/// draws that face; a face with no files falls back to the window's default font.
/// </summary>
public static class UiFonts
{
    private static readonly Dictionary<FontFace, FontFiles> Faces = new();
    private static readonly object Gate = new();

    /// <summary>Raised when a face's files change (a window drops its loaded atlases of that face).</summary>
    public static event Action<FontFace>? Changed;

    public static void Register(FontFace face, FontFiles files)
    {
        lock (Gate) Faces[face] = files;
        Changed?.Invoke(face);
    }

    public static FontFiles? Get(FontFace face)
    {
        lock (Gate) return Faces.TryGetValue(face, out var f) ? f : null;
    }
}
