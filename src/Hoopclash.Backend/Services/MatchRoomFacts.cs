using Hoopclash.Backend.Client;

namespace Hoopclash.Backend.Services;

/// <summary>One match ticket as stored.</summary>
public sealed record MatchTicketRow
{
    public required string Id { get; init; }
    public required string PlayerId { get; init; }
    public required string RoomKey { get; init; }
    public required long Cost { get; init; }
    public string? Room { get; init; }
    public bool Computer { get; init; }
    public string? Claim { get; init; }
    public long ClaimAmount { get; init; }
    public long OpenedTicks { get; init; }
    public bool Settled { get; init; }
    public string State { get; init; } = MatchTicketStates.Open;
    public string? Outcome { get; init; }
    public long Credited { get; init; }
    public long? SettledTicks { get; init; }
}

/// <summary>One relay report of a room, as far as settling needs it.</summary>
public sealed record RoomEvent(string Kind, string? PlayerId, string? LobbyKey, long AtTicks);

/// <summary>What the backend knows of one relay room: its tickets (seats) and the relay's reports in time order.</summary>
public sealed record MatchRoomFacts(IReadOnlyList<MatchTicketRow> Tickets, IReadOnlyList<RoomEvent> Events)
{
    public static MatchRoomFacts Alone(MatchTicketRow ticket) => new([ticket], []);

    public long? FirstAt(string kind) => Events.FirstOrDefault(e => e.Kind == kind)?.AtTicks;

    public bool Has(string kind) => Events.Any(e => e.Kind == kind);

    /// <summary>The relay saw this player create or join the room.</summary>
    public bool Seen(string playerId) => Events.Any(e => e.Kind is RoomReportKinds.Created or RoomReportKinds.Joined && e.PlayerId == playerId);

    /// <summary>The relay saw someone other than this player create or join the room.</summary>
    public bool SeenOtherThan(string playerId) =>
        Events.Any(e => e.Kind is RoomReportKinds.Created or RoomReportKinds.Joined && e.PlayerId is not null && e.PlayerId != playerId);

    /// <summary>No report places the room under a lobby key other than the ticket's.</summary>
    public bool LobbyAgrees(string roomKey) => Events.All(e => string.IsNullOrEmpty(e.LobbyKey) || e.LobbyKey == roomKey);

    /// <summary>
    /// The first of the two players to leave while the match was being played: after the first
    /// round start and before the room's result or close. Null when nobody did, or both at the same instant.
    /// </summary>
    public string? FirstLeaverDuringPlay(string a, string b)
    {
        var start = FirstAt(RoomReportKinds.RoundStart);
        if (start is null) return null;
        var end = Events.FirstOrDefault(e => e.Kind is RoomReportKinds.Result or RoomReportKinds.Closed && e.AtTicks >= start)?.AtTicks ?? long.MaxValue;
        var leaves = Events.Where(e => e.Kind == RoomReportKinds.Left && (e.PlayerId == a || e.PlayerId == b) && e.AtTicks > start && e.AtTicks < end).ToList();
        if (leaves.Count == 0) return null;
        var first = leaves[0];
        return leaves.Any(e => e.AtTicks == first.AtTicks && e.PlayerId != first.PlayerId) ? null : first.PlayerId;
    }

    /// <summary>When the match of a computer room stopped for its player: the room's result or close, or the player leaving.</summary>
    public long? EndFor(string playerId, long roundStart) =>
        Events.FirstOrDefault(e => e.AtTicks >= roundStart
            && (e.Kind is RoomReportKinds.Result or RoomReportKinds.Closed || e.Kind == RoomReportKinds.Left && e.PlayerId == playerId))?.AtTicks;
}
