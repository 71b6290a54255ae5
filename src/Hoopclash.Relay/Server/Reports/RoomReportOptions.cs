namespace Hoopclash.Relay;

/// <summary>Which room facts the relay reports, and how it delivers them.</summary>
public sealed class RoomReportOptions
{
    /// <summary>Null: no reports are made.</summary>
    public IRoomReportSink? Sink { get; set; }

    /// <summary>
    /// The room property whose value (as text) is a report's lobby key. Null: the keys the room lists in the lobby,
    /// joined by ',' (the game names its rooms' stake by such a key, e.g. "shooting_race/beginner").
    /// </summary>
    public string? LobbyKeyProperty { get; set; }
    /// <summary>The room property the master sets when the round starts; reported the first time it is set non-null.</summary>
    public string? RoundStartPropertyKey { get; set; }
    /// <summary>The event code of the match result; reported only when the room's master raises it.</summary>
    public byte? ResultEventCode { get; set; }

    public int BatchSize { get; set; } = 100;
    /// <summary>A batch that is not full goes out this long after its first report.</summary>
    public int BatchIntervalMs { get; set; } = 250;
    /// <summary>Reports waiting beyond this (the backend down for long) are dropped, oldest first, and counted.</summary>
    public int MaxQueuedReports { get; set; } = 10_000;
    public int RetryBaseDelayMs { get; set; } = 200;
    public int RetryMaxDelayMs { get; set; } = 10_000;
    /// <summary>One delivery attempt that takes longer is abandoned and retried.</summary>
    public int SendTimeoutMs { get; set; } = 10_000;
    /// <summary>How long stopping the server waits for the last reports to go out.</summary>
    public int StopFlushTimeoutMs { get; set; } = 2_000;
}
