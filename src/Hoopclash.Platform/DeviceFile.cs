using System.Text.Json;
using Hoopclash.Engine;
using Hoopclash.Outside.Client;

namespace Hoopclash.Platform;

/// <summary>
/// A credential an outside service gave this device (its platform or store account), kept as JSON in the
/// profile's folder in a file for this user's eyes only, written whole or not at all.
/// </summary>
internal static class DeviceFile
{
    public static async Task WriteAsync<T>(string path, T value)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var temp = path + ".tmp";
        await File.WriteAllTextAsync(temp, JsonSerializer.Serialize(value, OutsideJson.Options)).ConfigureAwait(false);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>The kept value, or null when there is none or it cannot be read (logged as <paramref name="what"/>).</summary>
    public static T? Read<T>(string path, string what) where T : class
    {
        try
        {
            return File.Exists(path) ? JsonSerializer.Deserialize<T>(File.ReadAllText(path), OutsideJson.Options) : null;
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            Log.Warning(what + ": the device's account file cannot be read: " + e.Message);
            return null;
        }
    }
}
