namespace Hoopclash;

/// <summary>One notification kept by the facility until its time comes.</summary>
public sealed class ScheduledNotification
{
    public int Id { get; set; }
    public string Title { get; set; } = "";
    public string Message { get; set; } = "";
    /// <summary>When it is due, in UTC (kept in UTC so a clock change of the zone doesn't move it).</summary>
    public DateTime DueUtc { get; set; }
    public string SmallIcon { get; set; } = "";
    /// <summary>Tint of the small icon as #RRGGBBAA.</summary>
    public string SmallIconColor { get; set; } = "#FFFFFFFF";
    public bool Silent { get; set; }
}
