using Hoopclash.Backend.Client;

namespace Hoopclash.Backend.Services;

/// <summary>What to do with one ticket: settle it (crediting <see cref="Credit"/>) or only mark its state; and a dispute to record.</summary>
public sealed record MatchDecision(string State, bool Settle, string? Outcome, long Credit, string? DisputeReason = null, string? DisputeDetail = null);

/// <summary>The moment a ticket is judged at.</summary>
/// <param name="TimedOut">The ticket's time-out has passed: no more waiting for an outcome.</param>
/// <param name="Superseded">Its holder opened a newer computer match, so this one is over.</param>
/// <param name="ComputerMinimumTicks">The shortest possible computer match of the ticket's room, if its mode has one.</param>
public sealed record MatchMoment(long NowTicks, bool TimedOut, bool Superseded, long? ComputerMinimumTicks);

/// <summary>
/// Decides what a ticket is owed from what the backend was told: the seats' claims and the relay's
/// reports. It pays only an outcome it can tell:
/// <list type="bullet">
/// <item>both seats of a room staked, the relay saw both in it, and their claims agree (win and lose, or two draws);</item>
/// <item>the relay saw the opponent leave after the round start and before the result: the stayer wins;</item>
/// <item>against the computer: the room, in which the relay saw only the holder, ran at least the mode's
/// minimum after both the round start and the ticket's opening;</item>
/// <item>a claimed loss is believed at once (it pays nothing).</item>
/// </list>
/// Without an outcome at the time-out a ticket is refunded, except a holder who never claimed a
/// result of a match that began and closed (forfeited: silence cannot buy back a lost stake), and
/// seats whose claims disagree (kept as disputes for operators, nothing paid back). Pure: no
/// database, no clock of its own.
/// </summary>
public static class MatchJudge
{
    public const string DisagreesWithOutcome = "claim-disagrees-with-outcome";
    public const string SeatsDisagree = "seats-disagree";

    /// <summary>Null when there is nothing to do yet.</summary>
    public static MatchDecision? Judge(MatchTicketRow t, MatchRoomFacts room, MatchMoment at)
    {
        if (t.Settled) return null;
        var outcome = Attest(t, room, at, out var seatsDisagree);
        if (outcome is not null)
        {
            if (t.Claim is null)
                return outcome switch
                {
                    MatchResults.Lose => Settled(MatchTicketStates.Lost, outcome, 0),
                    MatchResults.Win => Settled(MatchTicketStates.Paid, outcome, 2 * t.Cost),
                    _ => null,
                };
            if (t.Claim == outcome)
                return outcome == MatchResults.Lose ? Settled(MatchTicketStates.Lost, outcome, 0) : Settled(MatchTicketStates.Paid, outcome, t.ClaimAmount);
            return new MatchDecision(MatchTicketStates.Disputed, true, outcome, 0, DisagreesWithOutcome,
                $"claimed {t.Claim}; the outcome the backend can tell is {outcome}");
        }
        if (seatsDisagree)
            return new MatchDecision(MatchTicketStates.Disputed, at.TimedOut, null, 0, SeatsDisagree, "the two seats claimed results that cannot both be true");
        if (!at.TimedOut && !at.Superseded) return null;
        var began = room.Has(RoomReportKinds.RoundStart);
        // Both seats lost the room together: nobody played it to its end, the stakes come back.
        var lostTogether = !t.Computer && room.Tickets.FirstOrDefault(x => x.Id != t.Id) is { } other
            && room.LostTogetherDuringPlay(t.PlayerId, other.PlayerId);
        if (t.Claim is null && began && !lostTogether && (at.Superseded || room.Has(RoomReportKinds.Closed)))
            return Settled(MatchTicketStates.Forfeited, null, 0);
        return Settled(MatchTicketStates.Refunded, null, t.Cost);
    }

    private static MatchDecision Settled(string state, string? outcome, long credit) => new(state, true, outcome, credit);

    /// <summary>The outcome of the ticket's seat when the backend can tell it.</summary>
    private static string? Attest(MatchTicketRow t, MatchRoomFacts room, MatchMoment at, out bool seatsDisagree)
    {
        seatsDisagree = false;
        if (t.Room is null) return t.Claim == MatchResults.Lose ? MatchResults.Lose : null;
        return t.Computer ? AttestComputer(t, room, at) : AttestHuman(t, room, out seatsDisagree);
    }

    private static string? AttestHuman(MatchTicketRow t, MatchRoomFacts room, out bool seatsDisagree)
    {
        seatsDisagree = false;
        var o = room.Tickets.FirstOrDefault(x => x.Id != t.Id);
        if (o is not null)
        {
            var bothClaimed = t.Claim is not null && o.Claim is not null;
            var agree = bothClaimed && Opposite(t.Claim!) == o.Claim;
            var seated = room.LobbyAgrees(t.RoomKey) && room.Seen(t.PlayerId) && room.Seen(o.PlayerId);
            if (seated)
            {
                if (agree) return t.Claim;
                var leaver = room.FirstLeaverDuringPlay(t.PlayerId, o.PlayerId);
                if (leaver is not null) return leaver == t.PlayerId ? MatchResults.Lose : MatchResults.Win;
            }
            seatsDisagree = bothClaimed && !agree;
        }
        // Conceding is believed: it only costs the one who says it.
        return t.Claim == MatchResults.Lose && !seatsDisagree ? MatchResults.Lose : null;
    }

    private static string? AttestComputer(MatchTicketRow t, MatchRoomFacts room, MatchMoment at)
    {
        if (t.Claim is null) return null;
        if (t.Claim == MatchResults.Lose) return MatchResults.Lose;
        if (at.ComputerMinimumTicks is not { } minimum) return null;
        if (!room.LobbyAgrees(t.RoomKey) || !room.Seen(t.PlayerId) || room.SeenOtherThan(t.PlayerId)) return null;
        if (room.FirstAt(RoomReportKinds.RoundStart) is not { } roundStart) return null;
        // Counted from the later of the round start and the ticket: a ticket opened late in a long-running room starts afresh.
        var start = Math.Max(roundStart, t.OpenedTicks);
        var end = room.EndFor(t.PlayerId, roundStart) ?? (at.Superseded ? at.NowTicks : null);
        if (end is null) return at.NowTicks - start >= minimum ? t.Claim : null;
        return end.Value - start >= minimum ? t.Claim : MatchResults.Lose;
    }

    public static string Opposite(string result) => result switch
    {
        MatchResults.Win => MatchResults.Lose,
        MatchResults.Lose => MatchResults.Win,
        _ => result,
    };
}
