/*
 * Exercises the rules a running backend applies when a match ticket is opened and when its result
 * is claimed. Each test starts a backend of its own, brings a room into some state through client
 * calls or relay reports, makes the call under test, then reads error codes, ticket states and
 * balances back. Gold is the common yardstick: a new player holds 500, a ticket takes a stake of
 * 200, and a refused call must leave the balance where it was.
 */
using Hoopclash.Backend.Client;

namespace Hoopclash.Backend.Tests;

/// <summary>What a ticket may be opened for, and what a claim may ask.</summary>
public abstract class MatchTicketRulesTests(StoreKind kind) : MatchTestBase(kind)
{
    /// <summary>
    /// The situation text is both the case's name and the key of the switch below, so a new row
    /// needs a matching case. Without one, the plain request would go to an untouched room and
    /// nothing would be there to refuse.
    /// </summary>
    [SkippableTheory]
    [InlineData("a third seat", BackendErrorCode.MatchRoomTaken)]
    [InlineData("the same player twice", BackendErrorCode.MatchRoomTaken)]
    [InlineData("another league", BackendErrorCode.MatchRoomTaken)]
    [InlineData("a human seat in a computer room", BackendErrorCode.MatchRoomTaken)]
    [InlineData("a computer seat in a human room", BackendErrorCode.MatchRoomTaken)]
    [InlineData("a room the relay saw two others in", BackendErrorCode.MatchRoomTaken)]
    [InlineData("a room name with a line break", BackendErrorCode.InvalidRequest)]
    [InlineData("a room name too long", BackendErrorCode.InvalidRequest)]
    [InlineData("an unknown kind of opponent", BackendErrorCode.InvalidRequest)]
    public async Task TicketsARoomCannotSeatAreRefusedAndTakeNoStake(string situation, int code)
    {
        await using var b = await StartAsync();
        var room = NewRoom();
        var (c, _) = await b.NewPlayerAsync();
        var request = new OpenMatchTicketRequest(Race) { Room = room };
        // A case either fills the room before the call or alters the request; the computer seat in
        // a human room needs both.
        switch (situation)
        {
            case "a third seat": await SeatAsync(b, room); await SeatAsync(b, room); break;
            case "the same player twice": await c.OpenMatchTicketAsync(request); break;
            case "another league": await SeatAsync(b, room, "shooting_race/beginner"); break;
            case "a human seat in a computer room": await SeatAsync(b, room, opponent: MatchOpponents.Computer); break;
            case "a computer seat in a human room": await SeatAsync(b, room); request = request with { Opponent = MatchOpponents.Computer }; break;
            case "a room the relay saw two others in":
                // No ticket is opened for this room: only the relay's reports say that p1 and p2
                // are in it, and that alone must be enough to refuse a third player.
                await SendAsync(b, Report(b, RoomReportKinds.Created, room, "p1", -5), Report(b, RoomReportKinds.Joined, room, "p2", -4));
                break;
            case "a room name with a line break": request = request with { Room = "room\nforged log line" }; break;
            case "a room name too long": request = request with { Room = new string('r', 129) }; break;
            case "an unknown kind of opponent": request = request with { Opponent = "ghost" }; break;
        }
        // Read after the setup, because in the case of the same player twice the first ticket has
        // already cost 200. Only the refused call lies between this reading and the last one.
        var before = (await c.GetUserInventoryAsync()).VirtualCurrency["GO"];
        var e = await ErrorOf(() => c.OpenMatchTicketAsync(request));
        Assert.Equal(code, e.Code);
        // A conflict over the room answers 409 and a malformed request 400, so the expected status
        // follows from the expected code.
        Assert.Equal(code == BackendErrorCode.MatchRoomTaken ? 409 : 400, e.HttpStatus);
        Assert.Equal(before, (await c.GetUserInventoryAsync()).VirtualCurrency["GO"]);
    }

    [SkippableFact]
    public async Task PlayersRacingForOneRoomGetTwoSeatsAndOnlyThoseTwoPayAStake()
    {
        await using var b = await StartAsync();
        var room = NewRoom();
        // Six different players, so that a refusal can only come from the room being full and not
        // from a ticket the same player already holds.
        var players = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => b.NewPlayerAsync()));
        var codes = await Task.WhenAll(players.Select(async p =>
        {
            // Success is noted as 0 and a refusal as its error code, which lets both be counted in
            // one list. An exception of another type is not caught and fails the test.
            try { await p.Client.OpenMatchTicketAsync(new OpenMatchTicketRequest(Race) { Room = room }); return 0; }
            catch (BackendException e) { return e.Error.Code; }
        }));
        Assert.Equal(2, codes.Count(x => x == 0));
        Assert.All(codes.Where(x => x != 0), x => Assert.Equal(BackendErrorCode.MatchRoomTaken, x));
        var golds = await Task.WhenAll(players.Select(async p => (await p.Client.GetUserInventoryAsync()).VirtualCurrency["GO"]));
        // The two seated players hold 500 - 200 = 300 and the four refused ones still hold 500.
        // The codes alone would not show a stake taken from a refused player.
        Assert.Equal(2, golds.Count(g => g == 300));
        Assert.Equal(4, golds.Count(g => g == 500));
    }

    [SkippableFact]
    public async Task OnePlayerOpeningComputerMatchesInParallelKeepsAtMostOneOpen()
    {
        await using var b = await StartAsync();
        var (c, login) = await b.NewPlayerAsync();
        // Six stakes come to 1200, more than the 500 a new player holds. With 2000, no open can
        // fail for lack of gold and blur what is tested.
        await b.SetBalanceAsync(c, "GO", 2000);
        // None of the six calls may be refused, since WhenAll would rethrow the error. A newer
        // computer match therefore ends the one before it instead of being turned away.
        await Task.WhenAll(Enumerable.Range(0, 6).Select(_ =>
            c.OpenMatchTicketAsync(new OpenMatchTicketRequest(Race) { Room = NewRoom(), Opponent = MatchOpponents.Computer })));
        var open = await b.App.Context.Store.ReadAsync(s => s.ScalarLongAsync(
            "SELECT COUNT(*) FROM match_tickets WHERE player_id = @p0 AND prize_paid = 0", login.PlayerId), default);
        Assert.Equal(1, open);
        // The ones that ended never started on the relay: their stakes came back.
        Assert.Equal(2000 - 200, (await c.GetUserInventoryAsync()).VirtualCurrency["GO"]);
    }

    /// <summary>
    /// A win in this league pays 400, so 401 is one too many; 201 is one more than a draw's
    /// returned stake of 200, and a loss pays nothing, so even 1 is refused. The last two rows ask
    /// for a payable 400, which leaves only the result word at fault and changes the code to
    /// InvalidRequest.
    /// </summary>
    [SkippableTheory]
    [InlineData(MatchResults.Win, 401, BackendErrorCode.InvalidMatchTicket)]
    [InlineData(MatchResults.Draw, 201, BackendErrorCode.InvalidMatchTicket)]
    [InlineData(MatchResults.Lose, 1, BackendErrorCode.InvalidMatchTicket)]
    [InlineData(MatchResults.Win, -1, BackendErrorCode.InvalidMatchTicket)]
    [InlineData("victory", 400, BackendErrorCode.InvalidRequest)]
    [InlineData(null, 400, BackendErrorCode.InvalidRequest)]
    public async Task ClaimsBeyondWhatAResultPaysAreRefusedAndNotKept(string? result, int amount, int code)
    {
        await using var b = await StartAsync();
        var (a, o, _) = await HumanMatchAsync(b);
        var e = await ErrorOf(() => a.Client.ClaimMatchResultAsync(new GrantMatchPrizeRequest(a.Ticket.TicketId, amount) { Result = result }));
        Assert.Equal((400, code), (e.HttpStatus, e.Code));
        // Not kept: the seat can still claim what it won.
        await o.ClaimAsync(MatchResults.Lose, 0);
        // The other seat's loss goes in first because a win claimed alone stays unsettled. With
        // the two claims in agreement the win is paid at once, which a stored bad claim would have
        // disturbed.
        Assert.Equal(MatchTicketStates.Paid, (await a.ClaimAsync(MatchResults.Win, 400)).State);
    }

    [SkippableFact]
    public async Task AnOldCallersZeroPrizeIsALossAndAnyOtherAmountNeedsAResult()
    {
        await using var b = await StartAsync();
        var (a, o, _) = await HumanMatchAsync(b);
        // No Result is sent here, and the amount of 0 alone is read as a loss. The balance stays
        // at 300, which is 500 less the stake.
        var loss = await o.Client.GrantMatchPrizeAsync(new GrantMatchPrizeRequest(o.Ticket.TicketId, 0));
        Assert.Equal((0, 300), (loss.BalanceChange, loss.Balance));
        Assert.Equal(MatchTicketStates.Lost, (await o.StatusAsync()).State);
        Assert.Equal(BackendErrorCode.InvalidRequest, (await ErrorOf(() => a.Client.GrantMatchPrizeAsync(new GrantMatchPrizeRequest(a.Ticket.TicketId, 400)))).Code);
        // The same ticket and amount go through once a Result is named, so the refusal just before
        // did not use the ticket up: 300 + 400 = 700.
        var won = await a.Client.GrantMatchPrizeAsync(new GrantMatchPrizeRequest(a.Ticket.TicketId, 400) { Result = MatchResults.Win });
        Assert.Equal((400, 700), (won.BalanceChange, won.Balance));
    }
}

/// <summary>
/// xUnit does not run tests on an abstract class, so these sealed classes are what makes the
/// inherited tests run, once for each store.
/// </summary>
public sealed class MatchTicketRulesTestsOnSqlite() : MatchTicketRulesTests(StoreKind.Sqlite);
public sealed class MatchTicketRulesTestsOnPostgres() : MatchTicketRulesTests(StoreKind.Postgres);
