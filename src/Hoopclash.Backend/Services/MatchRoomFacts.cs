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
    /// <summary>
    /// Two seats leaving this close together lost the room together (a shared outage, the relay going down):
    /// neither stayed, so neither is the winner. A player who really stayed leaves only after its result panel.
    /// </summary>
    public static readonly TimeSpan SharedLossWindow = TimeSpan.FromSeconds(2);

    public string? FirstLeaverDuringPlay(string a, string b)
    {
        var leaves = LeavesDuringPlay(a, b);
        if (leaves.Count == 0) return null;
        var first = leaves[0];
        return leaves.Any(e => e.PlayerId != first.PlayerId && e.AtTicks - first.AtTicks <= SharedLossWindow.Ticks) ? null : first.PlayerId;
    }

    /// <summary>Both seats left during play within <see cref="SharedLossWindow"/> of each other.</summary>
    public bool LostTogetherDuringPlay(string a, string b)
    {
        var leaves = LeavesDuringPlay(a, b);
        return leaves.Count > 0 && leaves.Any(e => e.PlayerId != leaves[0].PlayerId && e.AtTicks - leaves[0].AtTicks <= SharedLossWindow.Ticks);
    }

    private List<RoomEvent> LeavesDuringPlay(string a, string b)
    {
        var start = FirstAt(RoomReportKinds.RoundStart);
        if (start is null) return [];
        var end = Events.FirstOrDefault(e => e.Kind is RoomReportKinds.Result or RoomReportKinds.Closed && e.AtTicks >= start)?.AtTicks ?? long.MaxValue;
        return Events.Where(e => e.Kind == RoomReportKinds.Left && (e.PlayerId == a || e.PlayerId == b) && e.AtTicks > start && e.AtTicks < end)
            .OrderBy(e => e.AtTicks).ToList();
    }

    /// <summary>When the match of a computer room stopped for its player: the room's result or close, or the player leaving.</summary>
    public long? EndFor(string playerId, long roundStart) =>
        Events.FirstOrDefault(e => e.AtTicks >= roundStart
            && (e.Kind is RoomReportKinds.Result or RoomReportKinds.Closed || e.Kind == RoomReportKinds.Left && e.PlayerId == playerId))?.AtTicks;
}
