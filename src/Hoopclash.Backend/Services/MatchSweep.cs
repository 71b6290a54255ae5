using Hoopclash.Backend.Storage;
using Microsoft.Extensions.Logging;

namespace Hoopclash.Backend.Services;

/// <summary>
/// Settles on the backend's clock what no call settles: tickets past their time-out (server
/// crash, both players gone), and pending claims whose outcome came with time (a computer
/// match reaching its minimum). Every node runs it; the room locks make them take turns.
/// </summary>
public static class MatchSweep
{
    public const int MaxTicketsPerRun = 500;

    public static async Task RunAsync(BackendContext b, TimeSpan interval, CancellationToken ct)
    {
        using var timer = new PeriodicTimer(interval, b.Clock);
        try
        {
            while (await timer.WaitForNextTickAsync(ct).ConfigureAwait(false))
            {
                try { await RunOnceAsync(b, ct).ConfigureAwait(false); }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    b.Logger.LogError("Match sweep failed, trying again at the next tick: {Error}", e.Message);
                }
            }
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>One pass; the number of tickets it looked at.</summary>
    public static async Task<int> RunOnceAsync(BackendContext b, CancellationToken ct)
    {
        var config = b.Config;
        var cutoff = b.NowTicks - config.Economy.Matches.TimeoutTicks;
        var due = await b.Store.ReadAsync(s => s.QueryAsync(
            "SELECT id, player_id, room FROM match_tickets WHERE prize_paid = 0 AND (opened_ticks <= @p0 OR claim_result IS NOT NULL) ORDER BY opened_ticks LIMIT @p1",
            r => (Id: r.GetString(0), Player: r.GetString(1), Room: r.StrOrNull(2)), cutoff, MaxTicketsPerRun), ct).ConfigureAwait(false);
        // One transaction per room keeps each lock short; one ticket stands for its room.
        foreach (var t in due.DistinctBy(t => t.Room ?? "\0" + t.Id))
        {
            ct.ThrowIfCancellationRequested();
            try
            {
                var disputes = await b.Store.WriteAsync(s => MatchTickets.SettleTicketAsync(s, config, t.Id, t.Player, b.NowTicks, superseded: false), ct).ConfigureAwait(false);
                MatchSettlement.Log(b, disputes);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                b.Logger.LogError("Match sweep could not settle ticket {Ticket}: {Error}", t.Id, e.Message);
            }
        }
        return due.Count;
    }
}
