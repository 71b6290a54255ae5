using Hoopclash.Backend.Client;
using Hoopclash.Backend.Http;
using Hoopclash.Backend.Storage;

namespace Hoopclash.Backend.Services;

/// <summary>
/// A holder's result for its ticket. The first claim is final and is kept even when refused, so a
/// refused claim cannot be tried again with another result. A claim the outcome agrees with
/// settles the ticket at once; one that comes before the outcome is known leaves it pending.
/// </summary>
public static class MatchClaims
{
    public static async Task<MatchTicketStatus> ClaimAsync(BackendContext b, string playerId, GrantMatchPrizeRequest r, CancellationToken ct)
    {
        if (r.Amount < 0) throw Bad("The prize cannot be negative.");
        var id = MatchTickets.RequireTicketId(r.TicketId);
        var given = r.Result?.ToLowerInvariant();
        var result = given switch
        {
            MatchResults.Win or MatchResults.Lose or MatchResults.Draw => given,
            // Callers from before results named none; they sent 0 for a loss.
            null => r.Amount == 0 ? MatchResults.Lose : null,
            _ => throw ApiException.Invalid($"The result is \"{MatchResults.Win}\", \"{MatchResults.Lose}\" or \"{MatchResults.Draw}\"."),
        };
        var config = b.Config;
        var disputes = new List<MatchDispute>();
        var (row, balance) = await b.Store.WriteForPlayerAsync(playerId, async s =>
        {
            disputes.Clear();
            var now = b.NowTicks;
            var t = await MatchRooms.TicketAsync(s, id, playerId).ConfigureAwait(false) ?? throw MatchTickets.UnknownTicket();
            if (t.Room is not null)
            {
                await MatchRooms.LockAsync(s, t.Room).ConfigureAwait(false);
                t = await MatchRooms.TicketAsync(s, id, playerId).ConfigureAwait(false) ?? throw MatchTickets.UnknownTicket();
            }
            if (t.Room is null && result != MatchResults.Lose)
                throw ApiException.BadRequest(BackendErrorCode.MatchTicketNotPayable, "MatchTicketNotPayable",
                    "This ticket names no relay room, so no outcome can be told for it; it can only be refunded.");
            if (result is null) throw ApiException.Invalid("Name the result of the match: win, lose or draw.");
            if (t.Claim is not null)
            {
                if (t.Claim != result || t.ClaimAmount != r.Amount)
                    throw Bad($"The result of this ticket was already given: {t.Claim} for {t.ClaimAmount}.");
            }
            else
            {
                RequireAmount(result, r.Amount, t.Cost);
                await s.ExecuteAsync(
                    "UPDATE match_tickets SET claim_result = @p1, claim_amount = @p2, claim_ticks = @p3, state = CASE WHEN prize_paid = 0 THEN @p4 ELSE state END WHERE id = @p0 AND claim_result IS NULL",
                    t.Id, result, r.Amount, now, MatchTicketStates.Pending).ConfigureAwait(false);
                t = t with { Claim = result, ClaimAmount = r.Amount };
                if (t.Settled && t.Outcome is not null && t.Outcome != result
                    && await MatchSettlement.RecordDisputeAsync(s, t, t.Outcome, MatchJudge.DisagreesWithOutcome,
                        $"claimed {result} after the ticket was settled as {t.Outcome}", now).ConfigureAwait(false) is { } late)
                    disputes.Add(late);
            }
            if (!t.Settled)
                disputes.AddRange(await MatchSettlement.SettleAsync(s, config, await MatchRooms.FactsOfAsync(s, t).ConfigureAwait(false), now).ConfigureAwait(false));
            return await MatchTickets.ReadAsync(s, config, id, playerId).ConfigureAwait(false);
        }, ct).ConfigureAwait(false);
        MatchSettlement.Log(b, disputes);
        // Refused after the commit, so the claim and its dispute stay on record.
        if (row.State == MatchTicketStates.Disputed || row.Outcome is not null && row.Outcome != row.Claim)
            throw ApiException.Conflict(BackendErrorCode.MatchDisputed, "MatchDisputed", row.Outcome is null
                ? $"The other seat of this room claimed a result that disagrees with {row.Claim}; nothing is paid. The dispute is on record."
                : $"The claimed {row.Claim} disagrees with the outcome the backend can tell ({row.Outcome}); nothing is paid. The dispute is on record.");
        return MatchTickets.ToStatus(config, row, balance);
    }

    /// <summary>The older answer of the prize call: what the ticket credited (0 while pending) and the balance.</summary>
    public static ModifyCurrencyResult AsCurrencyResult(string playerId, MatchTicketStatus status) => new()
    {
        PlayerId = playerId, VirtualCurrency = MatchTickets.PrizeCurrency,
        BalanceChange = status.State == MatchTicketStates.Paid ? status.Credited : 0, Balance = status.Balance,
    };

    /// <summary>A win pays at most twice the stake, a draw the stake back, a loss nothing.</summary>
    private static void RequireAmount(string result, int amount, long cost)
    {
        var most = result switch { MatchResults.Win => 2 * cost, MatchResults.Draw => cost, _ => 0 };
        if (amount > most) throw Bad(result == MatchResults.Lose ? "A loss pays nothing." : $"The prize of a {result} on this ticket is at most {most}.");
    }

    private static ApiException Bad(string m) => ApiException.BadRequest(BackendErrorCode.InvalidMatchTicket, "InvalidMatchTicket", m);
}
