namespace Hoopclash.Relay;

/// <summary>What happened in a room, as the relay reports it to the backend.</summary>
public enum RoomReportKind { Created, Joined, Left, RoundStart, Result, Closed }

/// <summary>
/// One fact about a room. <see cref="ReportId"/> is unique and stays the same when a batch is sent again, so the
/// receiver can ignore repeats. <see cref="RoomId"/> tells apart rooms that had the same name at different times.
/// </summary>
/// <param name="GameVersion">The room's application id and game version ("app/version"): rooms of other versions never meet.</param>
/// <param name="LobbyKey">The room's lobby key, see <see cref="RoomReportOptions.LobbyKeyProperty"/>; null when it has none.</param>
/// <param name="PlayerId">The player the fact is about (its user id): the creator, joiner, leaver, round starter or result sender.</param>
/// <param name="Data">The payload, keys in <see cref="RoomReportData"/>.</param>
public sealed record RoomReport(string ReportId, RoomReportKind Kind, string RoomId, string Room, string GameVersion, string? LobbyKey,
    string? PlayerId, DateTimeOffset AtUtc, IReadOnlyDictionary<string, string> Data);

/// <summary>Keys of <see cref="RoomReport.Data"/>.</summary>
public static class RoomReportData
{
    /// <summary>Result: the event's content as JSON.</summary>
    public const string Content = "content";
    /// <summary>Result: the sender's player id.</summary>
    public const string Sender = "sender";
    /// <summary>Left and Closed: "true" when the room's round had started.</summary>
    public const string RoundStarted = "roundStarted";
    /// <summary>Left: "left", "disconnected", "timeout", "seat expired" or "replaced"; Closed: "empty" or "server stopped".</summary>
    public const string Reason = "reason";
    /// <summary>RoundStart: the value the round-start property was set to, as JSON.</summary>
    public const string Value = "value";
    /// <summary>Joined: "true" when the player took back a seat held for it.</summary>
    public const string Rejoined = "rejoined";
    /// <summary>Joined: the player's actor number in the room.</summary>
    public const string Actor = "actor";
}

/// <summary>Where room reports go: the backend. Called on a background task, never on the relay's loop.</summary>
public interface IRoomReportSink
{
    /// <summary>Delivers a batch; throwing (or not finishing within the send time-out) makes the relay send it again later.</summary>
    Task SendAsync(IReadOnlyList<RoomReport> batch, CancellationToken ct);
}
