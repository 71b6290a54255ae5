/*
 * Checks what becomes of a match ticket when no agreed outcome arrives: ten minutes after opening
 * it is refunded or forfeited, and only once. The tests move the backend's clock forward instead
 * of waiting, then let a status call, a direct MatchSweep run or the background sweep settle the
 * ticket. Ticket states, gold balances and ledger rows are compared, so that a second payment
 * would show.
 */
using Hoopclash.Backend.Client;
using Hoopclash.Backend.Services;

namespace Hoopclash.Backend.Tests;

/// <summary>Tickets without an outcome are settled by their time-out, once, on the backend's clock.</summary>
public abstract class MatchTimeoutTests(StoreKind kind) : MatchTestBase(kind)
{
    /// <summary>
    /// Each seat has paid 200 of its 500 gold, so 500 afterwards means the stake came back and 300
    /// that it is lost. A seat that claimed a win the other never confirmed gets its stake back,
    /// not the prize of 400.
    /// </summary>
    [SkippableTheory]
    // situation, then the two seats' states and gold balances after the time-out
    [InlineData("the match never began", MatchTicketStates.Refunded, MatchTicketStates.Refunded, 500, 500)]
    [InlineData("the relay went down during play", MatchTicketStates.Refunded, MatchTicketStates.Refunded, 500, 500)]
    [InlineData("played and closed, nobody claimed", MatchTicketStates.Forfeited, MatchTicketStates.Forfeited, 300, 300)]
    [InlineData("played and closed, only A claimed", MatchTicketStates.Refunded, MatchTicketStates.Forfeited, 500, 300)]
    public async Task WithoutAnOutcomeTheTimeOutRefundsUnlessTheHolderStayedSilentThroughAFinishedMatch(
        string situation, string stateA, string stateB, int goldA, int goldB)
    {
        await using var b = await StartAsync();
        var (a, o, room) = await HumanMatchAsync(b, started: situation != "the match never began");
        // The Closed report is what separates a finished match from a broken one: with it a silent
        // seat forfeits, without it both seats are refunded. The texts of the rows are matched by
        // their start and end, so rewording a row changes its setup.
        if (situation.StartsWith("played and closed")) await SendAsync(b, Report(b, RoomReportKinds.Closed, room, null, -1));
        if (situation.EndsWith("only A claimed")) await a.ClaimAsync(MatchResults.Win, 400);

        // 9.9 and 0.1 minutes add up to the limit of ten, which shows the ticket still open
        // shortly before the limit and due at the limit itself.
        b.Clock.Advance(TimeSpan.FromMinutes(9.9));
        Assert.False((await a.StatusAsync()).Settled);
        b.Clock.Advance(TimeSpan.FromMinutes(0.1));
        // Status calls from both seats and sweeps all at once: each ticket is settled once.
        Task Call(int i) => (i % 3) switch
        {
            0 => a.StatusAsync(),
            1 => o.StatusAsync(),
            _ => MatchSweep.RunOnceAsync(b.App.Context, default),
        };
        await Task.WhenAll(Enumerable.Range(0, 12).Select(Call));
        var (sa, so) = (await a.StatusAsync(), await o.StatusAsync());
        Assert.Equal((stateA, stateB, true, true), (sa.State, so.State, sa.Settled, so.Settled));
        Assert.Equal((goldA, goldB), (await a.GoldAsync(), await o.GoldAsync()));
        // A refund writes one ledger row under the ticket's id and a forfeit writes none, so a
        // refund made twice by the racing calls would show up here as 2.
        Assert.Equal((goldA == 500 ? 1 : 0, goldB == 500 ? 1 : 0), (await LedgerRowsAsync(b, a.Ticket.TicketId), await LedgerRowsAsync(b, o.Ticket.TicketId)));
        // A claim after the time-out changes nothing.
        await a.Client.GrantMatchPrizeAsync(new GrantMatchPrizeRequest(a.Ticket.TicketId, 400) { Result = MatchResults.Win });
        // The late claim is expected to return normally, since an exception would end the test
        // before this line.
        Assert.Equal(goldA, await a.GoldAsync());
    }

    [SkippableFact]
    public async Task TheBackgroundSweepRefundsWhenTheClockPassesTheTimeOut()
    {
        await using var b = await StartAsync(o => o.MatchSweepInterval = TimeSpan.FromMilliseconds(50));
        var seat = await SeatAsync(b, NewRoom(), Race, MatchOpponents.Computer);
        // The ticket expires exactly ten minutes after it was opened, so the next step of the
        // clock lands right on that moment.
        Assert.Equal(seat.Ticket.ExpiresUtc, b.Clock.GetUtcNow().UtcDateTime.AddMinutes(10));
        b.Clock.Advance(TimeSpan.FromMinutes(10));
        // Nothing but the sweep looks at the ticket: the inventory call reads the balance only.
        await Deadline.UntilAsync(async () => await seat.GoldAsync() == 500, Deadline.Default, () => "the sweep never refunded the stake");
        // Leaves time for further sweeps. A second refund would lift the balance to 700 and add
        // another ledger row.
        await Task.Delay(200);
        Assert.Equal(500, await seat.GoldAsync());
        Assert.Equal(1, await LedgerRowsAsync(b, seat.Ticket.TicketId));
        // Asked last on purpose: a status call can settle a due ticket itself and would hide a
        // sweep that did nothing.
        Assert.Equal(MatchTicketStates.Refunded, (await seat.StatusAsync()).State);
    }

    [SkippableFact]
    public async Task TheTimeOutIsASettingOfTheEconomy()
    {
        await using var b = await StartAsync();
        var seat = await SeatAsync(b, NewRoom());
        // The replacement depends on the exact spelling and spacing in economy.json. If that text
        // changes, the time-out stays at 600 seconds and the ticket is still open after 61.
        await b.App.Context.Store.WriteAsync(s => s.ExecuteAsync(
            "UPDATE title_config SET value = @p0 WHERE config_key = 'economy'",
            File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Content", "economy.json")).Replace("\"timeoutSeconds\": 600", "\"timeoutSeconds\": 60")), default);
        // The seat was taken before this reload, so the test also shows that a new time-out
        // applies to tickets already open.
        await b.App.Context.ReloadConfigAsync(default);
        b.Clock.Advance(TimeSpan.FromSeconds(61));
        Assert.Equal(MatchTicketStates.Refunded, (await seat.StatusAsync()).State);
        Assert.Equal(500, await seat.GoldAsync());
    }
}

public sealed class MatchTimeoutTestsOnSqlite() : MatchTimeoutTests(StoreKind.Sqlite);
public sealed class MatchTimeoutTestsOnPostgres() : MatchTimeoutTests(StoreKind.Postgres);
