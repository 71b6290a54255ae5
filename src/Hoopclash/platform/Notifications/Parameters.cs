using System.Text.Json;

namespace Hoopclash;

/// <summary>One scheduled notification as the game describes it.</summary>
public sealed class Parameters
{
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    public string title = "";
    public string message = "";
    /// <summary>Data for the app when it is opened from the notification (callers pass empty).</summary>
    public string eventData = "";
    /// <summary>The local moment at which the notification is to appear.</summary>
    public DateTime delay;
    public string? icon;
    public string? sound;
    private int id;

    public Parameters() { }

    public Parameters(string title, string message, string eventData, DateTime delay, string? icon, string? sound)
    {
        this.title = title;
        this.message = message;
        this.eventData = eventData;
        this.delay = delay;
        this.icon = icon;
        this.sound = sound;
        PreFix();
    }

    public void SetId(int value) => id = value;

    public int GetId() => id;

    /// <summary>A missing icon or sound becomes the empty text.</summary>
    public void PreFix()
    {
        if (string.IsNullOrEmpty(icon)) icon = "";
        if (string.IsNullOrEmpty(sound)) sound = "";
    }

    public override string ToString() => JsonSerializer.Serialize(this, Json);
}
