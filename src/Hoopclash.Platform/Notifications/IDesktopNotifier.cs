namespace Hoopclash.Platform;

/// <summary>Shows a due notification outside the game window (the desktop's notification tray).</summary>
public interface IDesktopNotifier
{
    /// <summary>False when the desktop offers no way to show notifications.</summary>
    bool IsAvailable { get; }

    void Show(ScheduledNotification notification);
}
