/*
 * These tests stage matches from two kinds of evidence, the claims that seats send and the reports
 * the relay sends about a room, and check how the backend settles the tickets. A test opens one or
 * two seats, sends reports, lets seats claim, moves the clock if needed, and then reads ticket
 * state, gold, ledger rows and recorded disputes. In most tests a player has 500 gold and stakes
 * 200, so 300 means staked and unpaid, 500 refunded or drawn, and 700 won. The last argument of a
 * report before any room key is its time in seconds relative to the backend clock. Two sealed
 * classes run everything on both stores.
 */
using Hoopclash.Backend.Client;
using Hoopclash.Backend.Services;

namespace Hoopclash.Backend.Tests;

/// <summary>Prizes are paid once, and only against an outcome the backend can tell.</summary>
public abstract class MatchOutcomeTests(StoreKind kind) : MatchTestBase(kind)
{
    [SkippableTheory]
    [InlineData("no opponent staked")]
    [InlineData("the relay never saw the seats")]
    [InlineData("the opponent left before the round started")]
    [InlineData("the opponent left after the result")]
    [InlineData("the relay placed the room in another league")]
    [InlineData("computer room whose round never started")]
    [InlineData("computer room the relay saw someone else join")]
    public async Task AWinClaimWithoutAnOutcomeStaysPendingAndPaysNothing(string situation)
    {
        await using var b = await StartAsync();
        // Used by the cases that open a single seat; the cases with two seats get their room from
        // HumanMatchAsync.
        var room = NewRoom();
        Seat claimant;
        switch (situation)
        {
            // The relay saw a second player join and leave during the round, but that player holds
            // no ticket, so there is no stake to win.
            case "no opponent staked":
                claimant = await SeatAsync(b, room);
                await SendAsync(b, Report(b, RoomReportKinds.Created, room, claimant.PlayerId, -90), Report(b, RoomReportKinds.Joined, room, "someone", -80),
                    Report(b, RoomReportKinds.RoundStart, room, null, -60), Report(b, RoomReportKinds.Left, room, "someone", -30));
                break;
            case "the relay never saw the seats":
                (claimant, var silentOther, _) = await HumanMatchAsync(b, seen: false, started: false);
                // The other seat even concedes, yet two agreeing claims are not enough while the
                // relay has reported nothing about the room.
                await silentOther.ClaimAsync(MatchResults.Lose, 0);
                break;
            case "the opponent left before the round started":
                var (a1, o1, r1) = await HumanMatchAsync(b, started: false);
                // The departure at -50 comes before the round start at -40, so it does not count
                // as giving up a running match.
                await SendAsync(b, Report(b, RoomReportKinds.Left, r1, o1.PlayerId, -50), Report(b, RoomReportKinds.RoundStart, r1, null, -40));
                claimant = a1;
                break;
            case "the opponent left after the result":
                var (a2, o2, r2) = await HumanMatchAsync(b);
                // The result at -10 precedes the departure at -5. Leaving a finished match says
                // nothing about who won it.
                await SendAsync(b, Report(b, RoomReportKinds.Result, r2, null, -10), Report(b, RoomReportKinds.Left, r2, o2.PlayerId, -5));
                claimant = a2;
                break;
            case "the relay placed the room in another league":
                var (a3, o3, r3) = await HumanMatchAsync(b, seen: false, started: false);
                // Both seats are reported, but under a room key other than the one on their
                // tickets, so the reports do not support the claims.
                await SendAsync(b, Report(b, RoomReportKinds.Created, r3, a3.PlayerId, -90, "shooting_race/pro"),
                    Report(b, RoomReportKinds.Joined, r3, o3.PlayerId, -80, "shooting_race/pro"));
                await o3.ClaimAsync(MatchResults.Lose, 0);
                claimant = a3;
                break;
            // Five minutes is far beyond the shortest match, but without a round start there is no
            // moment to count from.
            case "computer room whose round never started":
                claimant = await SeatAsync(b, room, opponent: MatchOpponents.Computer);
                await SendAsync(b, Report(b, RoomReportKinds.Created, room, claimant.PlayerId, 0));
                b.Clock.Advance(TimeSpan.FromMinutes(5));
                break;
            // The round did start and enough time passed; what holds the claim back is the second
            // player in a room that was declared as a computer match.
            case "computer room the relay saw someone else join":
                claimant = await SeatAsync(b, room, opponent: MatchOpponents.Computer);
                await SendAsync(b, Report(b, RoomReportKinds.Created, room, claimant.PlayerId, 0), Report(b, RoomReportKinds.Joined, room, "someone", 1),
                    Report(b, RoomReportKinds.RoundStart, room, null, 2));
                b.Clock.Advance(TimeSpan.FromMinutes(5));
                break;
            // Stops a mistyped situation from passing unnoticed, and lets the compiler see that
            // the claimant is assigned on each path.
            default: throw new ArgumentException(situation);
        }

        var status = await claimant.ClaimAsync(MatchResults.Win, 400);
        Assert.Equal((MatchTicketStates.Pending, false, 0), (status.State, status.Settled, status.Credited));
        // The prize call must hold back just as the claim call did. It answers normally, with a
        // change of 0 and the balance left after the stake, instead of an error.
        var viaPrize = await claimant.Client.GrantMatchPrizeAsync(new GrantMatchPrizeRequest(claimant.Ticket.TicketId, 400) { Result = MatchResults.Win });
        Assert.Equal((0, 300), (viaPrize.BalanceChange, viaPrize.Balance));
        Assert.Equal(MatchTicketStates.Pending, (await claimant.StatusAsync()).State);
        Assert.Equal(300, await claimant.GoldAsync());
        // No ledger row confirms that nothing was paid and then taken back.
        Assert.Equal(0, await LedgerRowsAsync(b, claimant.Ticket.TicketId));
    }

    /// <summary>
    /// Both balances start from 300 once the stakes are paid. The last row claims 250 instead of
    /// 400 and ends at 550, which shows that the winner gets the amount claimed.
    /// </summary>
    public static TheoryData<string, int, string, int, int, int> AgreeingClaims => new()
    {
        // result and amount of seat A, of seat B, then both gold balances after
        { MatchResults.Win, 400, MatchResults.Lose, 0, 700, 300 },
        { MatchResults.Lose, 0, MatchResults.Win, 400, 300, 700 },
        { MatchResults.Draw, 200, MatchResults.Draw, 200, 500, 500 },
        { MatchResults.Win, 250, MatchResults.Lose, 0, 550, 300 },
    };

    [SkippableTheory]
    [MemberData(nameof(AgreeingClaims))]
    public async Task TwoAgreeingClaimsPayWhatWasClaimedOnce(string resultA, int amountA, string resultB, int amountB, int goldA, int goldB)
    {
        await using var b = await StartAsync();
        var (a, o, _) = await HumanMatchAsync(b);
        var first = await a.ClaimAsync(resultA, amountA);
        // A loss is believed at once; anything else waits for the other seat.
        Assert.Equal(resultA == MatchResults.Lose ? MatchTicketStates.Lost : MatchTicketStates.Pending, first.State);
        await o.ClaimAsync(resultB, amountB);
        // The claims are repeated twice over, with identical results and amounts, to show that
        // neither round adds gold.
        for (var round = 0; round < 2; round++)
        {
            // Sending a claim again is answered with the settled ticket and changes nothing.
            var (sa, so) = (await a.ClaimAsync(resultA, amountA), await o.ClaimAsync(resultB, amountB));
            Assert.True(sa.Settled && so.Settled);
            Assert.Equal((resultA, resultB), (sa.Outcome, so.Outcome));
            Assert.Equal((goldA, goldB), (await a.GoldAsync(), await o.GoldAsync()));
        }
        // The condition as a whole picks 1 or 0: seat A's ticket has one ledger row if it won or
        // drew and none if it lost.
        Assert.Equal(goldA > 300 || resultA == MatchResults.Draw ? 1 : 0, await LedgerRowsAsync(b, a.Ticket.TicketId));
        // Moves the amount by one, 400 to 399 or 0 to 1. A repeat is accepted only if it equals
        // the claim on record.
        var changed = await ErrorOf(() => a.ClaimAsync(resultA, amountA == 0 ? 1 : amountA - 1));
        Assert.Equal(BackendErrorCode.InvalidMatchTicket, changed.Code);
    }

    [SkippableFact]
    public async Task ParallelDuplicateClaimsOfBothSeatsPayTheWinnerOnce()
    {
        await using var b = await StartAsync();
        var (a, o, _) = await HumanMatchAsync(b);
        // Select is lazy, so the 60 calls start when WhenAll enumerates them and overlap from
        // there. Even numbers are the winner's claims and odd ones the loser's, 30 each.
        var calls = Enumerable.Range(0, 60).Select(i => i % 2 == 0
            ? a.Client.GrantMatchPrizeAsync(new GrantMatchPrizeRequest(a.Ticket.TicketId, 400) { Result = MatchResults.Win })
            : o.Client.GrantMatchPrizeAsync(new GrantMatchPrizeRequest(o.Ticket.TicketId, 0) { Result = MatchResults.Lose }));
        var answers = await Task.WhenAll(calls);
        // An answer may report the prize or no change, and this check does not count how many
        // report 400. That it was paid once is proved by the balance and the single ledger row
        // below.
        Assert.All(answers, x => Assert.Contains(x.BalanceChange, new[] { 0, 400 }));
        Assert.Equal((700, 300), (await a.GoldAsync(), await o.GoldAsync()));
        Assert.Equal(1, await LedgerRowsAsync(b, a.Ticket.TicketId));
        Assert.Equal((MatchTicketStates.Paid, 400), ((await a.StatusAsync()).State, (await a.StatusAsync()).Credited));
    }

    /// <summary>
    /// With false, the stayer is paid on the relay's report alone, before making any claim. With
    /// true, a pending claim is settled by the same report.
    /// </summary>
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task TheOpponentLeavingDuringPlayPaysTheStayerOnceAndTheLeaversWinClaimIsDisputed(bool stayerClaimsFirst)
    {
        await using var b = await StartAsync();
        var (a, o, room) = await HumanMatchAsync(b);
        if (stayerClaimsFirst) Assert.Equal(MatchTicketStates.Pending, (await a.ClaimAsync(MatchResults.Win, 400)).State);

        var left = Report(b, RoomReportKinds.Left, room, o.PlayerId, -30);
        await SendAsync(b, left);
        // Sends the very same departure a second time, together with the closing of the room; the
        // repeat must not pay again.
        await SendAsync(b, left, Report(b, RoomReportKinds.Closed, room, null, -20));

        var stayer = await a.StatusAsync();
        Assert.Equal((MatchTicketStates.Paid, MatchResults.Win, 400), (stayer.State, stayer.Outcome, stayer.Credited));
        // Claiming after the payment is answered with the paid ticket. The balance of 700 further
        // down shows that it added nothing.
        Assert.Equal(MatchTicketStates.Paid, (await a.ClaimAsync(MatchResults.Win, 400)).State);
        Assert.Equal((MatchTicketStates.Lost, MatchResults.Lose), ((await o.StatusAsync()).State, (await o.StatusAsync()).Outcome));

        // The leaver's ticket is already lost, so a win claim contradicts a settled outcome. It is
        // refused and recorded, not merely ignored.
        var leaverClaim = await ErrorOf(() => o.ClaimAsync(MatchResults.Win, 400));
        Assert.Equal((409, BackendErrorCode.MatchDisputed), (leaverClaim.HttpStatus, leaverClaim.Code));
        Assert.Equal([MatchJudge.DisagreesWithOutcome], await DisputesAsync(b, o.Ticket.TicketId));
        // The operator sees it once, however often the leaver claims.
        await ErrorOf(() => o.ClaimAsync(MatchResults.Win, 400));
        // Reads the counter from the metrics the running backend publishes. After two refused
        // claims it must still be 1.
        Assert.Equal(1, MetricsTests.Value(await MetricsTests.ScrapeAsync(b.BaseUrl), "hoopclash_backend_match_disputes_total", $"reason=\"{MatchJudge.DisagreesWithOutcome}\""));
        Assert.Equal((700, 300), (await a.GoldAsync(), await o.GoldAsync()));
        Assert.Equal(1, await LedgerRowsAsync(b, a.Ticket.TicketId));
    }

    /// <summary>
    /// Seat o leaves at -30 and seat a at -29.5 or -24, both before the room closes at -20. The
    /// values show that half a second counts as together and six seconds does not; they do not fix
    /// the exact limit between them.
    /// </summary>
    [SkippableTheory]
    [InlineData(0.5, false)] // lost the room together (a shared outage): nobody stayed, both stakes come back
    [InlineData(6.0, true)]  // the second one left well after: it stayed, and wins
    public async Task TwoSeatsLeavingTogetherHaveNoStayerAndAreRefundedAtTheTimeOut(double secondsApart, bool secondWins)
    {
        await using var b = await StartAsync();
        var (a, o, room) = await HumanMatchAsync(b);
        await SendAsync(b, Report(b, RoomReportKinds.Left, room, o.PlayerId, -30), Report(b, RoomReportKinds.Left, room, a.PlayerId, -30 + secondsApart),
            Report(b, RoomReportKinds.Closed, room, null, -20));
        var early = await a.StatusAsync();
        // Nobody has claimed, so the undecided ticket is still open rather than pending.
        Assert.Equal(secondWins ? MatchTicketStates.Paid : MatchTicketStates.Open, early.State);

        // Eleven minutes take the tickets past their time-out. A match already decided must come
        // through it unchanged, while an undecided one gives both players their 200 back.
        b.Clock.Advance(TimeSpan.FromMinutes(11));
        var (sa, so) = (await a.StatusAsync(), await o.StatusAsync());
        if (secondWins)
        {
            Assert.Equal((MatchTicketStates.Paid, MatchTicketStates.Lost), (sa.State, so.State));
            Assert.Equal((700, 300), (await a.GoldAsync(), await o.GoldAsync()));
        }
        else
        {
            Assert.Equal((MatchTicketStates.Refunded, MatchTicketStates.Refunded), (sa.State, so.State));
            Assert.Equal((500, 500), (await a.GoldAsync(), await o.GoldAsync()));
        }
    }

    /// <summary>
    /// Two losses disagree as much as two wins do, since one seat's result must mirror the other's.
    /// </summary>
    public static TheoryData<string, int, string, int> DisagreeingClaims => new()
    {
        { MatchResults.Win, 400, MatchResults.Win, 400 },
        { MatchResults.Draw, 200, MatchResults.Win, 400 },
        { MatchResults.Win, 400, MatchResults.Draw, 200 },
        { MatchResults.Lose, 0, MatchResults.Lose, 0 },
        { MatchResults.Draw, 200, MatchResults.Lose, 0 },
    };

    [SkippableTheory]
    [MemberData(nameof(DisagreeingClaims))]
    public async Task DisagreeingClaimsAreRefusedRecordedAndNeverPaidOrRefunded(string resultA, int amountA, string resultB, int amountB)
    {
        await using var b = await StartAsync();
        var (a, o, _) = await HumanMatchAsync(b);
        // The first claim has nothing to be compared with, so it is accepted. The contradiction
        // shows only when the second arrives, and that is the one refused.
        await a.ClaimAsync(resultA, amountA);
        var refused = await ErrorOf(() => o.ClaimAsync(resultB, amountB));
        Assert.Equal((409, BackendErrorCode.MatchDisputed), (refused.HttpStatus, refused.Code));
        Assert.Equal([MatchJudge.SeatsDisagree], await DisputesAsync(b, o.Ticket.TicketId));
        // The refused claim stays on record: sending it again is refused the same way, and another result is not taken.
        Assert.Equal(BackendErrorCode.MatchDisputed, (await ErrorOf(() => o.ClaimAsync(resultB, amountB))).Code);
        // The seat cannot turn to the opposite of the other's result afterwards: its first claim
        // binds it although it was refused. Hence a different error than for the plain repeat.
        Assert.Equal(BackendErrorCode.InvalidMatchTicket, (await ErrorOf(() => o.ClaimAsync(MatchJudge.Opposite(resultA), 0))).Code);

        // The same wait that refunds an undecided match. A disputed one must not slip into that
        // refund.
        b.Clock.Advance(TimeSpan.FromMinutes(11));
        var (sa, so) = (await a.StatusAsync(), await o.StatusAsync());
        // A claimed loss was settled as soon as it was made, so the later dispute does not reopen
        // it. A win or draw was still waiting and becomes disputed.
        Assert.Equal(resultA == MatchResults.Lose ? MatchTicketStates.Lost : MatchTicketStates.Disputed, sa.State);
        Assert.Equal((MatchTicketStates.Disputed, true, 0), (so.State, so.Settled, so.Credited));
        // Both stakes stay with the backend: 500 less 200 on each side, with no prize and no
        // refund.
        Assert.Equal((300, 300), (await a.GoldAsync(), await o.GoldAsync()));
    }

    /// <summary>
    /// Each pair sits at the limit of its game: 45 seconds for the race and 12 for the other, with
    /// the limit itself counting as long enough.
    /// </summary>
    [SkippableTheory]
    [InlineData(Race, 44.0, false)]
    [InlineData(Race, 45.0, true)]
    [InlineData(AttackDefend, 11.9, false)]
    [InlineData(AttackDefend, 12.0, true)]
    public async Task AComputerMatchPaysOnlyWhenItLastedItsShortestPossibleTime(string roomKey, double seconds, bool paid)
    {
        await using var b = await StartAsync();
        var room = NewRoom();
        var seat = await SeatAsync(b, room, roomKey, MatchOpponents.Computer);
        // Taken from the ticket because the two room keys need not cost the same; the amounts
        // below are computed from it.
        var cost = seat.Ticket.Cost;
        await SendAsync(b, Report(b, RoomReportKinds.Created, room, seat.PlayerId, 0, roomKey), Report(b, RoomReportKinds.RoundStart, room, null, 1, roomKey));
        // The round starts one second after the present time, and the closing below is dated one
        // second before the advanced clock. For 45 that means a start at 1, a clock at 47 and a
        // close at 46, so exactly 45 seconds of play.
        b.Clock.Advance(TimeSpan.FromSeconds(seconds + 2));
        await SendAsync(b, Report(b, RoomReportKinds.Closed, room, null, -1, roomKey));

        if (paid)
        {
            var status = await seat.ClaimAsync(MatchResults.Win, 2 * cost);
            Assert.Equal((MatchTicketStates.Paid, 2 * cost), (status.State, status.Credited));
            // The stake went out and twice the stake came back, a net gain of one stake.
            Assert.Equal(500 + cost, await seat.GoldAsync());
        }
        else
        {
            // The room is closed, so the match can grow no longer. The claim is therefore refused
            // for good instead of being left pending.
            var refused = await ErrorOf(() => seat.ClaimAsync(MatchResults.Win, 2 * cost));
            Assert.Equal(BackendErrorCode.MatchDisputed, refused.Code);
            Assert.Equal([MatchJudge.DisagreesWithOutcome], await DisputesAsync(b, seat.Ticket.TicketId));
            Assert.Equal((MatchTicketStates.Disputed, true), ((await seat.StatusAsync()).State, (await seat.StatusAsync()).Settled));
            // The stake is not returned after a dispute.
            Assert.Equal(500 - cost, await seat.GoldAsync());
        }
    }

    [SkippableFact]
    public async Task AComputerMatchStillRunningIsPaidWhenItsMinimumHasPassedCountedFromTheTicket()
    {
        await using var b = await StartAsync();
        var room = NewRoom();
        // The round started long before the ticket: only the time since the ticket counts.
        await SendAsync(b, Report(b, RoomReportKinds.RoundStart, room, null, -600));
        var seat = await SeatAsync(b, room, Race, MatchOpponents.Computer);
        // Sent after the seat is opened because the report needs the player's id, although its
        // time lies before the round start.
        await SendAsync(b, Report(b, RoomReportKinds.Created, room, seat.PlayerId, -700));
        Assert.Equal(MatchTicketStates.Pending, (await seat.ClaimAsync(MatchResults.Win, 400)).State);
        // At 44 seconds from the ticket the claim still waits, and one more second completes the
        // 45. Counted from the reported round start, it would have been payable at once.
        b.Clock.Advance(TimeSpan.FromSeconds(44));
        Assert.Equal(MatchTicketStates.Pending, (await seat.StatusAsync()).State);
        b.Clock.Advance(TimeSpan.FromSeconds(1));
        // No new claim is sent: the one on record is enough once the time has passed. Ten reads at
        // once must all see it paid, while the balance and the single ledger row show one payment.
        var statuses = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => seat.StatusAsync()));
        Assert.All(statuses, st => Assert.Equal((MatchTicketStates.Paid, 400), (st.State, st.Credited)));
        Assert.Equal(700, await seat.GoldAsync());
        Assert.Equal(1, await LedgerRowsAsync(b, seat.Ticket.TicketId));
    }

    [SkippableFact]
    public async Task OpeningANewComputerMatchEndsTheOpenOneSoMatchesCannotRunSideBySide()
    {
        await using var b = await StartAsync();
        var (c, login) = await b.NewPlayerAsync();
        // Opens a ticket for the same player and has the relay report the room created and its
        // round started at that moment, so each match has all the evidence it needs for a payout.
        async Task<MatchTicketResult> OpenAsync(string room)
        {
            var t = await c.OpenMatchTicketAsync(new OpenMatchTicketRequest(Race) { Room = room, Opponent = MatchOpponents.Computer });
            await SendAsync(b, Report(b, RoomReportKinds.Created, room, login.PlayerId, 0), Report(b, RoomReportKinds.RoundStart, room, null, 0));
            return t;
        }
        var first = await OpenAsync(NewRoom());
        var second = await OpenAsync(NewRoom());
        // Sixty seconds is over the race's minimum for both matches, so the first goes unpaid
        // because it was ended, not because it was short.
        b.Clock.Advance(TimeSpan.FromSeconds(60));
        // The first match ended when the second began: it started and its player never claimed.
        var ended = await c.GetMatchTicketStatusAsync(first.TicketId);
        Assert.Equal((MatchTicketStates.Forfeited, true, 0), (ended.State, ended.Settled, ended.Credited));
        // A claim that comes after the ticket was settled changes nothing.
        var late = await c.ClaimMatchResultAsync(new GrantMatchPrizeRequest(first.TicketId, 400) { Result = MatchResults.Win });
        Assert.Equal((MatchTicketStates.Forfeited, 0), (late.State, late.Credited));
        Assert.Equal(MatchTicketStates.Paid, (await c.ClaimMatchResultAsync(new GrantMatchPrizeRequest(second.TicketId, 400) { Result = MatchResults.Win })).State);
        // Two stakes of 200 went out and one prize of 400 came in, which brings the player back to
        // 500. Had both matches paid, it would be 900.
        Assert.Equal(500 - 200 - 200 + 400, (await c.GetUserInventoryAsync()).VirtualCurrency["GO"]);
    }
}

/// <summary>
/// The same tests on each store, which matters most for the parallel claims and reads that rely on
/// the store to pay only once.
/// </summary>
public sealed class MatchOutcomeTestsOnSqlite() : MatchOutcomeTests(StoreKind.Sqlite);
public sealed class MatchOutcomeTestsOnPostgres() : MatchOutcomeTests(StoreKind.Postgres);
