namespace Hoopclash.Backend.Client;

/// <summary>The relay asks who holds a session ticket, at every hello.</summary>
public sealed record VerifySessionRequest(string SessionTicket);

public sealed record VerifySessionResult
{
    public string PlayerId { get; init; } = "";
    public string? DisplayName { get; init; }
    public DateTime ExpiresUtc { get; init; }
}

/// <summary>One thing the relay saw happen in a room. <see cref="ReportId"/> makes a resent report a no-op.</summary>
public sealed record RoomReport
{
    /// <summary>Unique per report, chosen by the relay (1 to 64 characters).</summary>
    public string ReportId { get; init; } = "";
    /// <summary>One of <see cref="RoomReportKinds"/>.</summary>
    public string Kind { get; init; } = "";
    /// <summary>The room's name (1 to 128 characters), as match tickets name it.</summary>
    public string Room { get; init; } = "";
    /// <summary>The room's lobby key ("shooting_race/pro"), the same key the tickets carry as RoomKey.</summary>
    public string? LobbyKey { get; init; }
    /// <summary>The backend player the relay verified at hello: who created, joined or left; optional for the other kinds.</summary>
    public string? PlayerId { get; init; }
    /// <summary>When the relay saw it (UTC, on a clock kept in step with the backend's).</summary>
    public DateTime AtUtc { get; init; }
    /// <summary>Free details (at most 8 entries; keys up to 32, values up to 256 characters).</summary>
    public Dictionary<string, string>? Data { get; init; }
}

public static class RoomReportKinds
{
    public const string Created = "created";
    public const string Joined = "joined";
    public const string Left = "left";
    public const string RoundStart = "round_start";
    public const string Result = "result";
    public const string Closed = "closed";

    public static readonly IReadOnlyList<string> All = [Created, Joined, Left, RoundStart, Result, Closed];
}

/// <summary>A batch of room reports (1 to <see cref="MaxReports"/>), stored all or none.</summary>
public sealed record ReportRoomsRequest(List<RoomReport> Reports)
{
    public const int MaxReports = 100;
}

public sealed record ReportRoomsResult
{
    /// <summary>Reports of the batch the backend now holds (all of them when the call succeeds).</summary>
    public int Accepted { get; init; }
    /// <summary>How many of those it already had from an earlier send.</summary>
    public int Duplicates { get; init; }
}
