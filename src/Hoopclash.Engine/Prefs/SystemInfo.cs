namespace Hoopclash.Engine;

/// <summary>Facts about this device.</summary>
public static class SystemInfo
{
    internal const string DeviceIdFile = "device-id";
    private static readonly object Gate = new();
    private static string? _deviceId;

    /// <summary>
    /// A random identifier made the first time it is asked for and kept in the profile's folder,
    /// so it stays the same across runs (32 lowercase hex digits).
    /// </summary>
    public static string DeviceUniqueIdentifier
    {
        get
        {
            lock (Gate)
            {
                return _deviceId ??= LoadOrCreate();
            }
        }
    }

    public static string DeviceName => Environment.MachineName;
    public static string OperatingSystem => System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    internal static void OnPathsChanged()
    {
        lock (Gate) _deviceId = null;
    }

    private static string LoadOrCreate()
    {
        var path = Path.Combine(DataPaths.ProfileFolder, DeviceIdFile);
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                if (IsValid(text)) return text;
                Log.Warning($"SystemInfo: {path} does not hold a device identifier; making a new one");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"SystemInfo could not read {path}: {e.Message}");
        }
        var id = Guid.NewGuid().ToString("N");
        try { AtomicFile.WriteAllBytes(path, System.Text.Encoding.ASCII.GetBytes(id)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Still one identifier for this run; the next run makes another.
            Log.Error($"SystemInfo could not keep the device identifier in {path}: {e.Message}");
        }
        return id;
    }

    private static bool IsValid(string s)
    {
        if (s.Length != 32) return false;
        foreach (var ch in s) if (!char.IsAsciiHexDigit(ch)) return false;
        return true;
    }
}
