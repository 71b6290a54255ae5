using Hoopclash.Backend.Client;
using Hoopclash.Backend.Content;
using Hoopclash.Backend.Storage;
using Microsoft.Extensions.Logging;

namespace Hoopclash.Backend.Services;

/// <summary>A dispute recorded in match_disputes, to be logged once its transaction committed.</summary>
public sealed record MatchDispute(string TicketId, string? Room, string PlayerId, string? Claimed, string? Attested, string Reason, string Detail);

/// <summary>
/// Applies <see cref="MatchJudge"/>'s decisions inside the caller's transaction, which holds the
/// room's lock. A ticket is settled by one conditional update of its row (prize_paid 0 to 1), so
/// whatever runs twice or in parallel, the credit is made once.
/// </summary>
public static class MatchSettlement
{
    public const string PrizeCurrency = "GO";

    /// <summary>Judges every unsettled ticket of the room; the disputes this call recorded.</summary>
    public static async Task<List<MatchDispute>> SettleAsync(StoreSession s, TitleConfig config, MatchRoomFacts facts, long nowTicks, string? supersededTicketId = null)
    {
        var recorded = new List<MatchDispute>();
        var rules = config.Economy.Matches;
        foreach (var t in facts.Tickets)
        {
            var minimum = t.Computer ? rules.ComputerMinimumTicks(t.RoomKey, config.RoomRule(t.RoomKey)) : null;
            var moment = new MatchMoment(nowTicks, nowTicks - t.OpenedTicks >= rules.TimeoutTicks, t.Id == supersededTicketId, minimum);
            if (MatchJudge.Judge(t, facts, moment) is not { } d) continue;
            await ApplyAsync(s, t, d, nowTicks).ConfigureAwait(false);
            if (d.DisputeReason is not null && await RecordDisputeAsync(s, t, d.Outcome, d.DisputeReason, d.DisputeDetail ?? "", nowTicks).ConfigureAwait(false) is { } dispute)
                recorded.Add(dispute);
        }
        return recorded;
    }

    private static async Task ApplyAsync(StoreSession s, MatchTicketRow t, MatchDecision d, long nowTicks)
    {
        if (!d.Settle)
        {
            if (t.State != d.State)
                await s.ExecuteAsync("UPDATE match_tickets SET state = @p1 WHERE id = @p0 AND prize_paid = 0", t.Id, d.State).ConfigureAwait(false);
            return;
        }
        var settled = await s.ExecuteAsync(
            "UPDATE match_tickets SET prize_paid = 1, state = @p1, outcome = @p2, prize = @p3, settled_ticks = @p4 WHERE id = @p0 AND prize_paid = 0",
            t.Id, d.State, d.Outcome, d.Credit, nowTicks).ConfigureAwait(false);
        if (settled == 1 && d.Credit > 0)
            await Wallet.ChangeAsync(s, t.PlayerId, PrizeCurrency, d.Credit, d.State == MatchTicketStates.Refunded ? "refund" : "prize", t.Id, nowTicks).ConfigureAwait(false);
    }

    /// <summary>Once per ticket and reason; null when it was recorded before.</summary>
    public static async Task<MatchDispute?> RecordDisputeAsync(StoreSession s, MatchTicketRow t, string? attested, string reason, string detail, long nowTicks)
    {
        var added = await s.ExecuteAsync(
            "INSERT INTO match_disputes (ticket_id, room, player_id, claimed, attested, reason, detail, at_ticks) VALUES (@p0, @p1, @p2, @p3, @p4, @p5, @p6, @p7) ON CONFLICT (ticket_id, reason) DO NOTHING",
            t.Id, t.Room, t.PlayerId, t.Claim, attested, reason, detail, nowTicks).ConfigureAwait(false);
        return added == 1 ? new MatchDispute(t.Id, t.Room, t.PlayerId, t.Claim, attested, reason, detail) : null;
    }

    /// <summary>Logs and counts the disputes of a committed transaction.</summary>
    public static void Log(BackendContext b, IEnumerable<MatchDispute> disputes)
    {
        foreach (var d in disputes)
        {
            b.Metrics.Disputes.WithLabels(d.Reason).Inc();
            Log(b.Logger, d);
        }
    }

    private static void Log(ILogger logger, MatchDispute d) =>
            logger.LogWarning("Match dispute ({Reason}): ticket {Ticket} of player {Player} in room {Room}: {Detail}",
                d.Reason, d.TicketId, d.PlayerId, d.Room ?? "(none)", d.Detail);
}
