/*
 * Keeps a typed key-value table in memory and mirrors it to a JSON file. The first access loads
 * the file through EnsureLoaded; later ones work on the dictionary alone. Changes only set _dirty,
 * and Write then serialises the whole table when Save, FlushIfDirty or OnPathsChanged calls it.
 * Gate guards the shared state, so Find, EnsureLoaded, Parse and Write expect the caller to hold
 * it.
 */
using System.Globalization;
using System.Text.Json;

namespace Hoopclash.Engine;

/// <summary>
/// Device preferences: ints, floats and strings by key, kept in prefs.json in the profile's
/// folder (<see cref="DataPaths"/>). Changes are written shortly after they are made (at the
/// end of a frame, at most twice a second), on <see cref="Save"/>, when a host shuts down and
/// when the process exits. Each key holds one kind of value; asking for another kind gives the default.
/// </summary>
public static class PlayerPrefs
{
    internal const string FileName = "prefs.json";
    /// <summary>
    /// These hold back FlushIfDirty only: after a write at 10.0 s the next flush goes through from
    /// 10.5 s, after a failure at 10.0 s from 15.0 s. Save ignores both.
    /// </summary>
    private const double MinSecondsBetweenWrites = 0.5, RetryAfterFailureSeconds = 5;

    private enum Kind { Int, Float, String }
    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);

    private static readonly object Gate = new();
    /// <summary>
    /// One table serves all kinds, so setting a key with another kind replaces its old value. Keys
    /// are case-sensitive.
    /// </summary>
    private static readonly Dictionary<string, Entry> Values = new(StringComparer.Ordinal);
    private static readonly System.Diagnostics.Stopwatch Clock = System.Diagnostics.Stopwatch.StartNew();
    /// <summary>
    /// The file the table belongs to. Null means not loaded: the next access reads the file, and
    /// Write does nothing.
    /// </summary>
    private static string? _loadedPath;
    private static bool _dirty;
    /// <summary>
    /// Negative infinity makes the elapsed time infinite, so the first flush is not held back.
    /// </summary>
    private static double _lastWrite = double.NegativeInfinity, _failedAt = double.NegativeInfinity;
    private static bool _exitHooked;

    public static int GetInt(string key, int defaultValue = 0)
    {
        // The kind must match and nothing is converted: a key set as float 3 gives the default
        // here.
        lock (Gate) return Find(key) is { Kind: Kind.Int } e ? e.Int : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (Gate) return Find(key) is { Kind: Kind.Float } e ? e.Float : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate) return Find(key) is { Kind: Kind.String } e ? e.Text ?? defaultValue : defaultValue;
    }

    public static void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));
    public static void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));
    /// <summary>
    /// Null is stored as empty text, because Parse rejects a JSON null.
    /// </summary>
    public static void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0, value ?? ""));

    public static bool HasKey(string key)
    {
        lock (Gate) return Find(key) != null;
    }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            EnsureLoaded();
            // Removing an absent key changes nothing, so it causes no write.
            if (Values.Remove(key)) _dirty = true;
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            // Loading sets _loadedPath; without it Write would return early and the old file would
            // survive.
            EnsureLoaded();
            Values.Clear();
            _dirty = true;
        }
    }

    /// <summary>Writes pending changes now. A failure is logged and the changes stay pending for a later write.</summary>
    public static void Save()
    {
        lock (Gate) Write();
    }

    /// <summary>Writes pending changes unless one was written very recently (called at the end of frames).</summary>
    internal static void FlushIfDirty()
    {
        // Checked outside the lock so that frames without changes skip it; a change missed here is
        // met by a later call, and Write checks again under the lock.
        if (!_dirty) return;
        lock (Gate)
        {
            var now = Clock.Elapsed.TotalSeconds;
            if (now - _lastWrite < MinSecondsBetweenWrites || now - _failedAt < RetryAfterFailureSeconds) return;
            Write();
        }
    }

    /// <summary>The profile changed: write what belongs to the old one and read the new one on next use.</summary>
    internal static void OnPathsChanged()
    {
        lock (Gate)
        {
            // Must precede the clearing below, since it needs the old profile's path and values.
            Write();
            Values.Clear();
            _loadedPath = null;
            _dirty = false;
        }
    }

    // ---- storage --------------------------------------------------------------------

    private static Entry? Find(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        return Values.TryGetValue(key, out var e) ? e : null;
    }

    private static void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            EnsureLoaded();
            // Equality covers the kind too: int 1 over float 1 is a change, while setting the same
            // value again, even NaN, causes no write.
            if (Values.TryGetValue(key, out var old) && old == entry) return;
            Values[key] = entry;
            _dirty = true;
        }
    }

    private static void EnsureLoaded()
    {
        if (_loadedPath != null) return;
        if (!_exitHooked)
        {
            // Loading runs again after each profile change; the flag keeps the exit handler from
            // being added twice.
            _exitHooked = true;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { Save(); } catch { /* exiting */ } };
        }
        var path = Path.Combine(DataPaths.ProfileFolder, FileName);
        // Set before reading, so a missing or unreadable file still counts as loaded and later
        // writes have a target.
        _loadedPath = path;
        Values.Clear();
        _dirty = false;
        if (!File.Exists(path)) return;
        try
        {
            var bytes = File.ReadAllBytes(path);
            Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            // Parse may have added entries before it threw; a half-read table is dropped.
            Values.Clear();
            var bad = path + ".bad";
            // Moved aside so that the next write does not replace its contents; an earlier .bad
            // file is overwritten.
            try { File.Move(path, bad, overwrite: true); }
            catch (Exception moveError) { Log.Error($"PlayerPrefs could not move the unreadable {path} aside: {moveError.Message}"); }
            Log.Error($"PlayerPrefs: {path} is unreadable ({e.Message}); kept as {bad}, starting with empty preferences");
        }
    }

    private static void Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the top level is not an object");
        foreach (var section in root.EnumerateObject())
        {
            if (section.Value.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"'{section.Name}' is not an object");
            foreach (var p in section.Value.EnumerateObject())
            {
                switch (section.Name)
                {
                    case "ints":
                        Values[p.Name] = new Entry(Kind.Int, p.Value.GetInt32(), 0, null);
                        break;
                    case "floats":
                        // Text is how WriteSection stores NaN and the infinities; the invariant
                        // culture on both sides lets them read back anywhere.
                        float f = p.Value.ValueKind == JsonValueKind.String
                            ? float.Parse(p.Value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
                            : p.Value.GetSingle();
                        Values[p.Name] = new Entry(Kind.Float, 0, f, null);
                        break;
                    case "strings":
                        Values[p.Name] = new Entry(Kind.String, 0, 0, p.Value.GetString() ?? throw new InvalidDataException($"'{p.Name}' is not a string"));
                        break;
                }
            }
        }
    }

    private static void Write()
    {
        if (!_dirty || _loadedPath == null) return;
        try
        {
            using var ms = new MemoryStream();
            // Disposing the writer flushes it into the stream, so this block must close before the
            // buffer is read.
            using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                WriteSection(w, "ints", Kind.Int);
                WriteSection(w, "floats", Kind.Float);
                WriteSection(w, "strings", Kind.String);
                w.WriteEndObject();
            }
            // The buffer is usually longer than its content, hence the cut to Length.
            AtomicFile.WriteAllBytes(_loadedPath, ms.GetBuffer().AsSpan(0, (int)ms.Length));
            // Reached only when the write succeeded; after an exception the changes stay dirty for
            // another try.
            _dirty = false;
            _lastWrite = Clock.Elapsed.TotalSeconds;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _failedAt = Clock.Elapsed.TotalSeconds;
            Log.Error($"PlayerPrefs could not write {_loadedPath}: {e.Message}");
        }
    }

    /// <summary>
    /// Scans the whole table for one kind; the section names must match the cases in Parse.
    /// </summary>
    private static void WriteSection(Utf8JsonWriter w, string name, Kind kind)
    {
        w.WriteStartObject(name);
        foreach (var (key, e) in Values)
        {
            if (e.Kind != kind) continue;
            switch (kind)
            {
                case Kind.Int: w.WriteNumber(key, e.Int); break;
                case Kind.Float:
                    // JSON has no NaN or infinities; those are kept as text.
                    if (float.IsFinite(e.Float)) w.WriteNumber(key, e.Float);
                    else w.WriteString(key, e.Float.ToString(CultureInfo.InvariantCulture));
                    break;
                case Kind.String: w.WriteString(key, e.Text); break;
            }
        }
        w.WriteEndObject();
    }
}
