/*
 * Turns a notification given as a moment in time into a delay and hands it to the device's
 * facility. Both Notify overloads fill in missing texts with PreFix and then go through Issue,
 * which logs and schedules. Cancelling and the callback query go straight to the facility, which
 * keeps the scheduled entries.
 */
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>Schedules the game's notifications (the daily gift is ready, a bag is open) on the device.</summary>
public sealed class LocalNotification
{
    /// <summary>
    /// The numbers are written out because GetEvent hands them on as plain integers.
    /// </summary>
    public enum Event
    {
        LOOT_BOX = 0,
        DAILY_REWARD = 1,
    }

    /// <summary>The facility's default small icon.</summary>
    public const string DefaultSmallIcon = "icon_0";

    private readonly ILocalNotificationFacility _facility;

    /// <param name="facility">The device's notification service (the run's services hold it).</param>
    public LocalNotification(ILocalNotificationFacility facility)
    {
        _facility = facility;
    }

    /// <summary>
    /// Changes the caller's object: a null icon or sound is an empty text afterwards.
    /// </summary>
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
        // Only a UTC moment is converted; local and unspecified ones are taken as local time, to
        // match DateTime.Now below. At UTC+2, 12:00 UTC becomes 14:00, which at 13:30 local leaves
        // a delay of 30 minutes.
        var due = parameters.delay.Kind == DateTimeKind.Utc ? parameters.delay.ToLocalTime() : parameters.delay;
        var span = due - DateTime.Now;
        _facility.ScheduleWithAppIcon(span, parameters.title, parameters.message, Color.White, DefaultSmallIcon, false);
    }

    public void CancelAll()
    {
        Log.Info("All LocalNotification are cancelled.");
        _facility.CancelAll();
    }

    public void Cancel(int id)
    {
        Log.Info("Notification cancelled with id " + id);
        _facility.Cancel(id);
    }

    public ScheduledNotification? GetCallbackData() => _facility.GetCallbackData();

    public static int GetEvent(Event ev) => (int)ev;
}
