using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>The device's scheduled-notification service, as the game uses it.</summary>
public interface ILocalNotificationFacility
{
    /// <summary>Schedules a notification with the app's icon, <paramref name="delay"/> from now; returns its id.</summary>
    int ScheduleWithAppIcon(TimeSpan delay, string title, string message, Color smallIconColor, string smallIcon, bool silent);

    void CancelAll();

    void Cancel(int id);

    /// <summary>Raised on the frame thread for every notification that comes due (the in-game toast listens).</summary>
    event Action<ScheduledNotification>? Delivered;

    /// <summary>The notification that opened the app, if any.</summary>
    ScheduledNotification? GetCallbackData();
}
