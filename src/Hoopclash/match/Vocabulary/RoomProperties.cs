using System.Text.Json;

namespace Hoopclash;

/// <summary>The stake and rules a room was opened with (from the title data's room tables).</summary>
public class RoomProperties
{
    private static readonly JsonSerializerOptions Indented = new() { IncludeFields = true, WriteIndented = true };

    /// <summary>Stake in "GO", charged at the start; paid back doubled on a win, once on a draw.</summary>
    public int cost;
    /// <summary>Attack/defend: the winning score. Shooting race: the round length in seconds.</summary>
    public int rule;
    public int winxp;
    public int losexp;
    public int drawxp;
    /// <summary>A <see cref="GameMode"/> value.</summary>
    public int mode;
    public string league = "";

    /// <summary>The room-matching key: mode name, "/", league.</summary>
    public string Parameter => (mode != 0 ? "attack_defend/" : "shooting_race/") + league;

    public override string ToString() => JsonSerializer.Serialize(this, Indented);
}
