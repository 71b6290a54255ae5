/*
 * Checks scheduled notifications: when they are delivered, how they are cancelled, how they
 * survive in the profile folder and what reaches the external desktop tool. LocalNotification
 * takes a wall-clock moment and passes the work to a DesktopNotificationFacility, which raises
 * Delivered while an attached host is stepped. The facility's clock is the test's start time plus
 * the host's real time, so running frames moves it without waiting. Tests that look only at stored
 * or logged data do not attach the facility.
 */
using Hoopclash.Engine;
using Hoopclash.Platform;

namespace Hoopclash.Tests.Services;

public sealed class LocalNotificationTests : ServicesHost
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each one counts from its own start. The value
    /// stays fixed, and the host's clock supplies all movement.
    /// </summary>
    private readonly DateTime _start = DateTime.UtcNow;

    /// <summary>A facility over this profile's folder whose clock runs with the host's frames.</summary>
    private DesktopNotificationFacility CreateFacility(IDesktopNotifier? desktop = null) =>
        new(DataPaths.ProfileFolder, () => _start + TimeSpan.FromSeconds(Host.Clock.RealTime), desktop);

    [Fact]
    public void ANotificationScheduledForLaterFiresOnceAtItsTime()
    {
        var facility = CreateFacility();
        facility.Attach(Host);
        var toast = NotificationToast.Create(facility);
        var delivered = new List<ScheduledNotification>();
        facility.Delivered += delivered.Add;

        // The due moment comes from the real clock while delivery follows the host's. The checks
        // at 2.7 s and 3.3 s leave about 0.3 s on either side of the 3 s mark for the difference.
        new LocalNotification(facility).Notify("Hoopclash", "Your daily gift is ready!", "", DateTime.Now.AddSeconds(3), null, null);
        Assert.Single(facility.Pending);

        RunSeconds(2.7f);
        Assert.Empty(delivered);
        Assert.False(toast.gameObj!.ActiveSelf);

        RunSeconds(0.6f);
        var shown = Assert.Single(delivered);
        Assert.Equal("Hoopclash", shown.Title);
        Assert.Equal("Your daily gift is ready!", shown.Message);
        Assert.False(shown.Silent);
        Assert.True(toast.gameObj.ActiveSelf);
        Assert.Equal("Your daily gift is ready!", toast.labelMessage!.Value);

        // At 9.3 s in total the toast has hidden itself again, and the single delivery shows that
        // a fired notification is not repeated.
        RunSeconds(6f);
        Assert.Single(delivered);
        Assert.Empty(facility.Pending);
        Assert.False(toast.gameObj.ActiveSelf);
        // Another facility over the same folder (a second window, the next start) finds nothing left to show.
        Assert.Equal(0, CreateFacility().Poll());
    }

    [Fact]
    public void CancelAndCancelAllRemoveScheduledNotifications()
    {
        var facility = CreateFacility();
        facility.Attach(Host);
        var delivered = new List<ScheduledNotification>();
        facility.Delivered += delivered.Add;
        var notifications = new LocalNotification(facility);
        var keep = facility.ScheduleWithAppIcon(TimeSpan.FromSeconds(1), "a", "kept", Color.White, "", false);
        var drop = facility.ScheduleWithAppIcon(TimeSpan.FromSeconds(1), "b", "cancelled", Color.White, "", false);

        // Both notifications are due after 1 s, so at 1.5 s the absence of one id can only come
        // from this cancel.
        notifications.Cancel(drop);
        RunSeconds(1.5f);
        Assert.Equal(new[] { keep }, delivered.Select(n => n.Id));

        notifications.Notify("c", "all cancelled", "", DateTime.Now.AddSeconds(1), "", "");
        notifications.Notify("d", "all cancelled", "", DateTime.Now.AddSeconds(2), "", "");
        notifications.CancelAll();
        // Runs past both due moments, 1 s and 2 s, so a notification that outlived CancelAll would
        // have been delivered. The one entry in the list is the notification kept earlier.
        RunSeconds(3f);
        Assert.Single(delivered);
        Assert.Empty(facility.Pending);
    }

    [Fact]
    public void ScheduledNotificationsAreKeptInTheProfileFolderAcrossARestart()
    {
        var facility = CreateFacility();
        var id = facility.ScheduleWithAppIcon(TimeSpan.FromHours(12), "Hoopclash", "later", Color.White, "icon_0", true);
        Assert.True(File.Exists(Path.Combine(DataPaths.ProfileFolder, DesktopNotificationFacility.FileName)));

        // The second facility is given only the folder and the clock, so the pending entry has to
        // reach it through the stored file.
        var next = CreateFacility();
        var kept = Assert.Single(next.Pending);
        Assert.Equal(id, kept.Id);
        Assert.True(kept.Silent);
        // The due moment is an absolute UTC time, so it must still lie about 12 hours after the
        // start and not be counted again from the reload.
        Assert.InRange(kept.DueUtc, _start.AddHours(12).AddSeconds(-5), _start.AddHours(12).AddSeconds(5));
        // Ids keep counting, so a cancel never hits a newer notification.
        Assert.True(next.ScheduleWithAppIcon(TimeSpan.FromHours(1), "x", "y", Color.White, "", false) > id);
    }

    [Fact]
    public void AMomentInThePastIsShownAtOnce()
    {
        var facility = CreateFacility();
        facility.Attach(Host);
        var delivered = 0;
        facility.Delivered += _ => delivered++;

        // The moment lies five minutes back, which makes the remaining delay negative. It must
        // still be delivered, once, within the two frames below.
        new LocalNotification(facility).Notify("Hoopclash", "late", "", DateTime.Now.AddMinutes(-5), null, null);
        Step(2);

        Assert.Equal(1, delivered);
    }

    [Fact]
    public void TheDesktopNotificationGetsTitleAndMessageAsPlainArguments()
    {
        // notify-send is a freedesktop tool; the stand-in below is a POSIX shell script.
        if (OperatingSystem.IsWindows()) return;
        var output = Path.Combine(DataDir, "notify-args.txt");
        var tool = Path.Combine(DataDir, "notify-send");
        Directory.CreateDirectory(DataDir);
        // The script appends each argument on a line of its own, so the output shows how title and
        // message were split on the way.
        File.WriteAllText(tool, "#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\" >> '" + output + "'; done\n");
        // Without the execute bit the system would refuse to start the script as a program.
        File.SetUnixFileMode(tool, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var facility = CreateFacility(new NotifySendNotifier(tool));
        facility.Attach(Host);

        // Shell syntax in a message must arrive as text, not run.
        facility.ScheduleWithAppIcon(TimeSpan.Zero, "-Hoopclash", "Gift $(touch pwned) ready; `id`", Color.White, "", false);
        Step(2);

        // The script runs in its own process on real time, so stepping the host cannot hurry it.
        // Waiting for six lines as well as for the file avoids reading it half written; after 20 s
        // the checks run on whatever is there.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < deadline && (!File.Exists(output) || File.ReadAllLines(output).Length < 6)) Thread.Sleep(50);
        var args = File.ReadAllLines(output);
        // The double dash ends the options, so a title that begins with a dash, as this one does,
        // is read as text. Title and message are the last two arguments.
        Assert.Equal("--", args[^3]);
        Assert.Equal("-Hoopclash", args[^2]);
        Assert.Equal("Gift $(touch pwned) ready; `id`", args[^1]);
        Assert.Contains("--app-name=Hoopclash", args);
        Assert.False(File.Exists(Path.Combine(DataDir, "pwned")));
    }

    [Fact]
    public void ParametersWithoutIconAndSoundStoreEmptyTextsAndAreLogged()
    {
        var parameters = new Parameters("Hoopclash", "ready", "", new DateTime(2026, 12, 24, 9, 0, 0), null, null);
        Assert.Equal("", parameters.icon);
        Assert.Equal("", parameters.sound);
        Assert.Contains("\"icon\":\"\"", parameters.ToString());

        var lines = new List<string>();
        Action<LogLevel, string> sink = (_, line) => lines.Add(line);
        // Log is shared by the process, so the finally block removes the sink even when Notify
        // throws; otherwise it would go on collecting lines from later tests.
        Log.AddSink(sink);
        try
        {
            new LocalNotification(CreateFacility()).Notify(parameters);
        }
        finally
        {
            Log.RemoveSink(sink);
        }
        Assert.Contains("LocalNotification issued with parameters" + parameters, lines);
        Assert.Equal(1, LocalNotification.GetEvent(LocalNotification.Event.DAILY_REWARD));
    }
}
