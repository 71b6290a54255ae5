using System.Text.Json;
using Hoopclash.Engine;

namespace Hoopclash.Platform;

/// <summary>
/// Our own local notification service. Scheduled notifications are kept in "notifications.json" in
/// the profile's data folder, so they survive a restart; when one is due it is shown once, on the
/// desktop (notify-send) and in the game (<see cref="Delivered"/>, on the frame thread), and removed.
/// A notification that came due while the game was closed is shown at the next start.
/// </summary>
public sealed class DesktopNotificationFacility : ILocalNotificationFacility
{
    public const string FileName = "notifications.json";

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    private readonly string _file;
    private readonly Func<DateTime> _utcNow;
    private readonly IDesktopNotifier? _desktop;
    private State _state;

    /// <param name="dataFolder">Where the schedule is kept (the profile's data folder).</param>
    /// <param name="utcNow">The clock that decides when a notification is due.</param>
    /// <param name="desktop">Shows due notifications on the desktop; none for in-game only.</param>
    public DesktopNotificationFacility(string dataFolder, Func<DateTime>? utcNow = null, IDesktopNotifier? desktop = null)
    {
        Directory.CreateDirectory(dataFolder);
        _file = Path.Combine(dataFolder, FileName);
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
        _desktop = desktop;
        _state = Read();
    }

    /// <summary>Raised on the frame thread for every notification that comes due.</summary>
    public event Action<ScheduledNotification>? Delivered;

    /// <summary>Scheduled and not yet shown, soonest first.</summary>
    public IReadOnlyList<ScheduledNotification> Pending
    {
        get { Reload(); return _state.pending.OrderBy(p => p.DueUtc).ToList(); }
    }

    public DateTime UtcNow => _utcNow();

    public int ScheduleWithAppIcon(TimeSpan delay, string title, string message, Color smallIconColor, string smallIcon, bool silent)
    {
        Reload();
        var n = new ScheduledNotification
        {
            Id = ++_state.nextId,
            Title = title ?? "",
            Message = message ?? "",
            // A moment in the past is due at once.
            DueUtc = _utcNow() + delay,
            SmallIcon = smallIcon ?? "",
            SmallIconColor = ToHex(smallIconColor),
            Silent = silent,
        };
        _state.pending.Add(n);
        Write();
        return n.Id;
    }

    public void CancelAll()
    {
        Reload();
        _state.pending.Clear();
        Write();
    }

    public void Cancel(int id)
    {
        Reload();
        if (_state.pending.RemoveAll(p => p.Id == id) > 0) Write();
    }

    /// <summary>A desktop notification cannot open the game, so there is never one.</summary>
    public ScheduledNotification? GetCallbackData() => null;

    /// <summary>Shows and removes every notification that is due. Returns how many were shown.</summary>
    public int Poll()
    {
        Reload();
        var now = _utcNow();
        var due = _state.pending.Where(p => p.DueUtc <= now).OrderBy(p => p.DueUtc).ToList();
        if (due.Count == 0) return 0;
        // Removed before showing: a notification fires once even if showing it throws.
        _state.pending.RemoveAll(p => p.DueUtc <= now);
        Write();
        foreach (var n in due)
        {
            Log.Info("Local notification delivered: " + n.Id + " " + n.Title);
            if (_desktop is { IsAvailable: true }) _desktop.Show(n);
            try { Delivered?.Invoke(n); }
            catch (Exception e) { Log.Error("DesktopNotificationFacility.cs toast handler threw: " + e); }
        }
        return due.Count;
    }

    /// <summary>Polls on the host's frames (a few times a second of real time). Safe to call more than once.</summary>
    public void Attach(GameHost host)
    {
        foreach (var s in host.Systems)
            if (s is NotificationPump p && p.Facility == this) return;
        host.AddSystem(new NotificationPump(this));
    }

    /// <summary>This profile's data folder (the one its preferences live in).</summary>
    public static string DataFolder() => DataPaths.ProfileFolder;

    private static string ToHex(Color c) =>
        $"#{Byte(c.R):X2}{Byte(c.G):X2}{Byte(c.B):X2}{Byte(c.A):X2}";

    private static int Byte(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    // Another window of the same profile may have changed the file; always work on its latest form.
    private void Reload() => _state = Read();

    private State Read()
    {
        try
        {
            if (!File.Exists(_file)) return new State();
            return JsonSerializer.Deserialize<State>(File.ReadAllText(_file), Json) ?? new State();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error("DesktopNotificationFacility.cs " + _file + " could not be read, starting empty: " + e.Message);
            return new State();
        }
    }

    private void Write()
    {
        // Write aside and swap in, so a crash never leaves half a file.
        var temp = _file + ".tmp";
        try
        {
            File.WriteAllText(temp, JsonSerializer.Serialize(_state, Json));
            File.Move(temp, _file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("DesktopNotificationFacility.cs " + _file + " could not be written: " + e.Message);
        }
    }

    private sealed class State
    {
        public int nextId { get; set; }
        public List<ScheduledNotification> pending { get; set; } = new();
    }
}
