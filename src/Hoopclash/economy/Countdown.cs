using System.Globalization;

namespace Hoopclash;

/// <summary>The clock texts of the economy pages: hours, minutes and seconds of a wait.</summary>
public static class Countdown
{
    /// <summary>"HH:MM:SS", each part at least two digits; hours are not wrapped at a day (125:00:00).</summary>
    public static string Format(long seconds)
    {
        if (seconds < 0) seconds = 0;
        var h = seconds / 3600;
        var m = seconds / 60 % 60;
        var s = seconds % 60;
        return h.ToString("00", CultureInfo.InvariantCulture) + ":" + m.ToString("00", CultureInfo.InvariantCulture) + ":" + s.ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>Whole seconds of a tick span, the fraction dropped towards zero (a negative span gives a negative count).</summary>
    public static long WholeSeconds(long ticks) => ticks / TimeSpan.TicksPerSecond;
}
