namespace Hoopclash.Outside.Client;

/// <summary>
/// Paths of the realtime database: segments joined by "/", none empty, at most <see cref="MaxDepth"/>
/// of them, each at most <see cref="MaxSegmentLength"/> characters and free of ". # $ [ ]" and control
/// characters. ".info/..." names the client's own state and never reaches the server.
/// </summary>
public static class RealtimePath
{
    public const int MaxDepth = 8;
    public const int MaxSegmentLength = 128;
    public const string InfoConnected = ".info/connected";

    /// <summary>The segments of a path (leading and trailing "/" ignored), or null when it is not a valid path. The root has none.</summary>
    public static string[]? Split(string? path)
    {
        if (path is null || path.Length > MaxDepth * (MaxSegmentLength + 1) + 2) return null;
        var segments = path.Trim('/').Split('/');
        if (segments.Length == 1 && segments[0].Length == 0) return [];
        if (segments.Length > MaxDepth) return null;
        foreach (var s in segments)
            if (s.Length is 0 or > MaxSegmentLength || s.Any(c => char.IsControl(c) || c is '.' or '#' or '$' or '[' or ']')) return null;
        return segments;
    }

    public static string Normalize(string path) => path.Trim('/');

    /// <summary>Whether <paramref name="a"/> is <paramref name="b"/>, or one lies inside the other.</summary>
    public static bool Overlap(string a, string b) => a.Length == 0 || b.Length == 0 || a == b
        || (a.Length > b.Length ? a.StartsWith(b + "/", StringComparison.Ordinal) : b.StartsWith(a + "/", StringComparison.Ordinal));
}
