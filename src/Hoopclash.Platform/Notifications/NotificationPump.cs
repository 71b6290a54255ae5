using Hoopclash.Engine;

namespace Hoopclash.Platform;

/// <summary>Looks for due notifications four times a second of real time, at the end of a frame.</summary>
public sealed class NotificationPump : EngineSystem
{
    private const double Interval = 0.25;
    private double _next;

    public NotificationPump(DesktopNotificationFacility facility) { Facility = facility; }

    public DesktopNotificationFacility Facility { get; }

    public override void OnEndFrame()
    {
        var now = Host.Clock.RealTime;
        if (now < _next) return;
        _next = now + Interval;
        Facility.Poll();
    }
}
