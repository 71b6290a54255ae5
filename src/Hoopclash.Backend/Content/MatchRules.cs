namespace Hoopclash.Backend.Content;

/// <summary>
/// The shortest time a match against the computer can last, for one mode:
/// <c>Seconds + SecondsPerRule × rule</c>, with the room's "rule" from the title data.
/// </summary>
public sealed record ComputerMinimum
{
    public double Seconds { get; init; }
    public double SecondsPerRule { get; init; }
}

/// <summary>How matches are settled: the time-out of a ticket without an outcome, and the computer minimums per mode.</summary>
public sealed record MatchRules
{
    /// <summary>A ticket still without an outcome this long after it was opened is settled (refunded, in most cases).</summary>
    public double TimeoutSeconds { get; init; } = 600;

    /// <summary>
    /// By mode (the room key's prefix). A mode without an entry never pays a computer match; its
    /// tickets are settled by the time-out. The defaults stay under the fastest honest match:
    /// a shooting race lasts its round (rule = seconds) after the round starts; in attack/defend
    /// every basket is worth 3 and possessions alternate with the computer, which decides every
    /// 3 seconds, so reaching the winning score takes well over 0.8 s per point.
    /// </summary>
    public Dictionary<string, ComputerMinimum> ComputerMinimum { get; init; } = new()
    {
        ["shooting_race"] = new ComputerMinimum { SecondsPerRule = 1.0 },
        ["attack_defend"] = new ComputerMinimum { SecondsPerRule = 0.8 },
    };

    public long TimeoutTicks => TimeSpan.FromSeconds(TimeoutSeconds).Ticks;

    /// <summary>The minimum of a room key ("shooting_race/pro") with its rule, or null when the mode has none.</summary>
    public long? ComputerMinimumTicks(string roomKey, int? rule)
    {
        var slash = roomKey.IndexOf('/');
        if (slash <= 0 || rule is null || !ComputerMinimum.TryGetValue(roomKey[..slash], out var m)) return null;
        return TimeSpan.FromSeconds(Math.Max(0, m.Seconds + m.SecondsPerRule * rule.Value)).Ticks;
    }
}
