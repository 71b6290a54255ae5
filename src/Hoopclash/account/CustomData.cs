namespace Hoopclash;

/// <summary>The run-time switches of the title ("custom" title data).</summary>
public sealed class CustomData
{
    public int ad_duration;
    public bool friend_mm;
    public int version;
}
