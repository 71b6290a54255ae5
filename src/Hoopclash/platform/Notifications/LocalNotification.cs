using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>Schedules the game's notifications (the daily gift is ready, a bag is open) on the device.</summary>
public sealed class LocalNotification
{
    public enum Event
    {
        LOOT_BOX = 0,
        DAILY_REWARD = 1,
    }

    /// <summary>The facility's default small icon.</summary>
    public const string DefaultSmallIcon = "icon_0";

    private readonly ILocalNotificationFacility? _facility;

    /// <param name="facility">The notification service; by default this profile's desktop facility.</param>
    public LocalNotification(ILocalNotificationFacility? facility = null)
    {
        _facility = facility;
    }

    private ILocalNotificationFacility Facility
    {
        get
        {
            var f = _facility ?? DesktopNotificationFacility.Shared;
            // Due notifications are looked for on the frames of the running game.
            if (f is DesktopNotificationFacility desktop && GameHost.Current != null) desktop.Attach(GameHost.Current);
            return f;
        }
    }

    public void Notify(Parameters parameters)
    {
        parameters.PreFix();
        Issue(parameters);
    }

    public void Notify(string title, string message, string eventData, DateTime delay, string? icon, string? sound)
    {
        var parameters = new Parameters(title, message, eventData, delay, icon, sound);
        parameters.PreFix();
        Issue(parameters);
    }

    public void Issue(Parameters parameters)
    {
        Log.Info("LocalNotification issued with parameters" + parameters);
        var due = parameters.delay.Kind == DateTimeKind.Utc ? parameters.delay.ToLocalTime() : parameters.delay;
        var span = due - DateTime.Now;
        Facility.ScheduleWithAppIcon(span, parameters.title, parameters.message, Color.White, DefaultSmallIcon, false);
    }

    public void CancelAll()
    {
        Log.Info("All LocalNotification are cancelled.");
        Facility.CancelAll();
    }

    public void Cancel(int id)
    {
        Log.Info("Notification cancelled with id " + id);
        Facility.Cancel(id);
    }

    public ScheduledNotification? GetCallbackData() => Facility.GetCallbackData();

    public static int GetEvent(Event ev) => (int)ev;
}
