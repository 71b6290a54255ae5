using System.Diagnostics;
using Hoopclash.Engine;

namespace Hoopclash.Platform;

/// <summary>
/// Desktop notifications through the freedesktop "notify-send" tool, where it is installed. The text
/// goes in as separate arguments (never through a shell), so nothing in a title or message is run.
/// </summary>
public sealed class NotifySendNotifier : IDesktopNotifier
{
    public const string AppName = "Hoopclash";
    public const string AppIcon = "applications-games";

    private readonly string? _executable;

    /// <param name="executable">The tool to start; by default "notify-send" looked up on PATH.</param>
    public NotifySendNotifier(string? executable = null)
    {
        _executable = executable ?? FindOnPath("notify-send");
    }

    public bool IsAvailable => _executable != null;

    public void Show(ScheduledNotification n)
    {
        if (_executable == null) return;
        var info = new ProcessStartInfo(_executable)
        {
            UseShellExecute = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
            CreateNoWindow = true,
        };
        info.ArgumentList.Add("--app-name=" + AppName);
        info.ArgumentList.Add("--icon=" + AppIcon);
        info.ArgumentList.Add("--urgency=normal");
        if (n.Silent) info.ArgumentList.Add("--hint=boolean:suppress-sound:true");
        // "--" ends the options: a title that starts with a dash is still a title.
        info.ArgumentList.Add("--");
        info.ArgumentList.Add(n.Title);
        info.ArgumentList.Add(n.Message);
        try
        {
            var process = System.Diagnostics.Process.Start(info);
            if (process == null) return;
            // Fire and forget; the exit is only watched so the handle is released.
            process.EnableRaisingEvents = true;
            process.Exited += (_, _) => process.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning("NotifySendNotifier.cs desktop notification could not be shown: " + e.Message);
        }
    }

    private static string? FindOnPath(string name)
    {
        var path = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path)) return null;
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
