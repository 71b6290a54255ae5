/*
 * Tests the books checker against a real database. RunAsync first checks the untouched fixture,
 * then an expected receipt that is absent, then each case in turn. Every check goes through the
 * private CheckAsync, which makes a schema, creates the tables, inserts the fixture, applies at
 * most one breaking script and hands the connection string to Books.CheckAsync. Cases therefore
 * share no rows, and their order does not matter.
 */
using Hoopclash.Backend.Storage;
using Npgsql;

namespace Hoopclash.Soak;

/// <summary>
/// The checker checked: a small database whose books balance (two people's match, a match against the
/// computer refunded, a store pack) must pass, and each case below, which breaks one rule the way a
/// faulty backend would, must be caught by that rule. Each case gets a fresh schema made by the
/// backend's own schema code.
/// </summary>
public static class BooksSelfTest
{
    /// <summary>
    /// One tick value for every row: the rules order the ledger by id and never compare times.
    /// </summary>
    private const long T = 639_000_000_000_000_000;

    /// <summary>
    /// The rows must agree with each other, or the clean check fails. For p1, GO runs 500 - 50 +
    /// 100 = 550; for p2 it runs 500 - 50 - 50 + 50 = 450; each ledger row's balance is the sum so
    /// far. Ticket t1 wins 100 on a stake of 50, exactly the limit of twice the stake, and t3 gets
    /// back exactly its 50. When changing an amount, change the ledger, the balance and the ticket
    /// or receipt together, and recheck the cases, which carry figures worked out from these.
    /// </summary>
    private static readonly string[] Fixture =
    [
        $"INSERT INTO players (id, created_ticks) VALUES ('p1', {T}), ('p2', {T})",
        "INSERT INTO balances (player_id, currency, amount) VALUES ('p1', 'GO', 550), ('p2', 'GO', 450), ('p1', 'DI', 20)",
        $"""
        INSERT INTO ledger (player_id, currency, change, balance, reason, ref_id, at_ticks) VALUES
          ('p1', 'GO', 500, 500, 'initial', NULL, {T}), ('p2', 'GO', 500, 500, 'initial', NULL, {T}),
          ('p1', 'GO', -50, 450, 'stake', 't1', {T}), ('p2', 'GO', -50, 450, 'stake', 't2', {T}),
          ('p1', 'GO', 100, 550, 'prize', 't1', {T}),
          ('p2', 'GO', -50, 400, 'stake', 't3', {T}), ('p2', 'GO', 50, 450, 'refund', 't3', {T}),
          ('p1', 'DI', 20, 20, 'store', 'rc1', {T})
        """,
        $"""
        INSERT INTO match_tickets (id, player_id, room_key, cost, opened_ticks, prize_paid, prize, room, seat, opponent, claim_result, claim_amount, state, outcome) VALUES
          ('t1', 'p1', 'shooting_race/beginner', 50, {T}, 1, 100, 'r1', 0, 'human', 'win', 100, 'paid', 'win'),
          ('t2', 'p2', 'shooting_race/beginner', 50, {T}, 1, 0, 'r1', 1, 'human', 'lose', 0, 'lost', 'lose'),
          ('t3', 'p2', 'attack_defend/beginner', 50, {T}, 1, 50, 'r2', 0, 'computer', NULL, NULL, 'refunded', NULL)
        """,
        $"""
        INSERT INTO room_reports (report_id, kind, room, lobby_key, player_id, at_ticks, received_ticks) VALUES
          ('rr1', 'created', 'r1', 'shooting_race/beginner', 'p1', {T}, {T}), ('rr2', 'joined', 'r1', 'shooting_race/beginner', 'p2', {T}, {T}),
          ('rr3', 'round_start', 'r1', 'shooting_race/beginner', NULL, {T}, {T})
        """,
        $"INSERT INTO receipts (receipt_id, player_id, product_id, currency, amount, at_ticks) VALUES ('rc1', 'p1', 'tickets_pack_01', 'DI', 20, {T})",
    ];

    /// <summary>(what breaks, the SQL that breaks it, the rule that must catch it).</summary>
    public static readonly (string Case, string Sql, string Rule)[] Cases =
    [
        ("a balance raised behind the ledger's back", "UPDATE balances SET amount = amount + 10 WHERE player_id = 'p1' AND currency = 'GO'", Books.BalanceLedger),
        ("a ledger row without its balance change", $"INSERT INTO ledger (player_id, currency, change, balance, reason, ref_id, at_ticks) VALUES ('p2', 'GO', 25, 475, 'server-grant', 'g1', {T})", Books.BalanceLedger),
        ("a balance of a currency with no ledger", "INSERT INTO balances (player_id, currency, amount) VALUES ('p2', 'DI', 5)", Books.BalanceLedger),
        ("a ledger row whose running balance is wrong", "UPDATE ledger SET balance = balance + 1 WHERE player_id = 'p2' AND reason = 'initial'", Books.LedgerChain),
        ("a prize paid twice", $"INSERT INTO ledger (player_id, currency, change, balance, reason, ref_id, at_ticks) VALUES ('p1', 'GO', 100, 650, 'prize', 't1', {T}); UPDATE balances SET amount = 650 WHERE player_id = 'p1' AND currency = 'GO'", Books.PrizeOnce),
        ("a prize and a refund for one ticket", $"INSERT INTO ledger (player_id, currency, change, balance, reason, ref_id, at_ticks) VALUES ('p1', 'GO', 50, 600, 'refund', 't1', {T}); UPDATE balances SET amount = 600 WHERE player_id = 'p1' AND currency = 'GO'", Books.PrizeOnce),
        ("a prize credited for a ticket the player does not hold", "UPDATE ledger SET ref_id = 't2' WHERE reason = 'prize'", Books.PrizeOnce),
        ("a prize for a ticket without an attested outcome", "UPDATE match_tickets SET outcome = NULL, state = 'pending' WHERE id = 't1'", Books.PrizeAttested),
        ("a prize for a ticket that was lost", "UPDATE match_tickets SET outcome = 'lose', state = 'lost' WHERE id = 't1'", Books.PrizeAttested),
        ("a prize for a ticket never settled", "UPDATE match_tickets SET prize_paid = 0 WHERE id = 't1'", Books.PrizeAttested),
        ("a prize in a room whose round the relay never saw start", "DELETE FROM room_reports WHERE kind = 'round_start'", Books.PrizeAttested),
        ("a prize in a room the relay never saw the winner in", "DELETE FROM room_reports WHERE player_id = 'p1'", Books.PrizeAttested),
        ("a prize above twice the stake", "UPDATE match_tickets SET prize = 150 WHERE id = 't1'; UPDATE ledger SET change = 150, balance = 600 WHERE reason = 'prize'; UPDATE balances SET amount = 600 WHERE player_id = 'p1' AND currency = 'GO'", Books.PrizeLimit),
        ("a refund of more than the stake", "UPDATE match_tickets SET prize = 60 WHERE id = 't3'; UPDATE ledger SET change = 60, balance = 460 WHERE reason = 'refund'; UPDATE balances SET amount = 460 WHERE player_id = 'p2' AND currency = 'GO'", Books.PrizeLimit),
        ("a match entered without its stake", "DELETE FROM ledger WHERE reason = 'stake' AND ref_id = 't2'; UPDATE ledger SET balance = 450 WHERE player_id = 'p2' AND reason = 'stake'; UPDATE ledger SET balance = 500 WHERE reason = 'refund'; UPDATE balances SET amount = 500 WHERE player_id = 'p2' AND currency = 'GO'", Books.StakeOnce),
        ("a receipt credited twice", $"INSERT INTO ledger (player_id, currency, change, balance, reason, ref_id, at_ticks) VALUES ('p1', 'DI', 20, 40, 'store', 'rc1', {T}); UPDATE balances SET amount = 40 WHERE player_id = 'p1' AND currency = 'DI'", Books.ReceiptOnce),
        ("a receipt never credited", "DELETE FROM ledger WHERE reason = 'store'; UPDATE balances SET amount = 0 WHERE player_id = 'p1' AND currency = 'DI'", Books.ReceiptOnce),
        ("a receipt credited with another amount", "UPDATE receipts SET amount = 120", Books.ReceiptOnce),
        ("a store credit without a receipt", "DELETE FROM receipts", Books.ReceiptOnce),
        ("two people who both claim the win", "UPDATE match_tickets SET claim_result = 'win' WHERE id = 't2'", Books.PairAgrees),
        ("a pair settled as a win and a draw", "UPDATE match_tickets SET outcome = 'draw' WHERE id = 't2'", Books.PairAgrees),
    ];

    /// <summary>Runs the fixture and every case; prints each verdict; true when the checker caught everything and nothing more.</summary>
    public static async Task<bool> RunAsync(PgCluster pg)
    {
        var ok = true;
        // Without this check, a rule that always reported a breach would seem to catch its case.
        var clean = await CheckAsync(pg, null);
        var cleanOk = clean.Balanced;
        // On failure the breaches are added to the line, since they show which rule or fixture row
        // is out of step.
        Console.WriteLine($"self-test: {(cleanOk ? "ok  " : "FAIL")} the balanced fixture passes" + (cleanOk ? "" : ": " + string.Join("; ", clean.Breaches.Select(b => b.Rule + " " + b.Detail))));
        ok &= cleanOk;
        // Only the list of expected receipts differs from the clean run. rc1 is in the fixture and
        // the other id is not, so exactly one breach is due; a second would mean that rc1 was
        // wrongly reported or the fixture itself does not balance.
        var missing = await CheckAsync(pg, null, ["rc1", "rc-never-redeemed"]);
        var missingOk = missing.Breaches.Count == 1 && missing.Breaches[0].Rule == Books.ReceiptOnce;
        Console.WriteLine($"self-test: {(missingOk ? "ok  " : "FAIL")} a receipt a client was given but the books lack is caught");
        ok &= missingOk;
        foreach (var (name, sql, rule) in Cases)
        {
            var report = await CheckAsync(pg, sql);
            // Breaches of other rules are allowed here, as one fault can break several. Moving the
            // prize to t2, for instance, breaks prize-paid-once and also
            // prize-has-attested-outcome, because p1 does not hold t2.
            var caught = report.Breaches.Any(b => b.Rule == rule);
            Console.WriteLine($"self-test: {(caught ? "ok  " : "FAIL")} {name}: " +
                              (report.Balanced ? "not caught" : string.Join("; ", report.Breaches.Select(b => b.Rule + ": " + b.Detail))));
            // No early exit: a failed case leaves ok false for good, but the remaining cases still
            // run and print their verdicts.
            ok &= caught;
        }
        Console.WriteLine(ok ? "self-test: the checker catches every broken fixture" : "self-test: FAILED");
        return ok;
    }

    /// <summary>
    /// A null breakIt leaves the fixture as it is; expectedReceipts goes straight through to the
    /// checker.
    /// </summary>
    private static async Task<BooksReport> CheckAsync(PgCluster pg, string? breakIt, IReadOnlyCollection<string>? expectedReceipts = null)
    {
        var conn = await pg.FreshSchemaAsync("soakfix");
        // The tables must exist before the fixture is inserted, and the store is disposed before
        // the inserts begin.
        await using (var store = new PostgresStore(conn)) await store.InitializeAsync(CancellationToken.None);
        await using (var c = new NpgsqlConnection(conn))
        {
            await c.OpenAsync();
            // The breaking script comes last, because its updates and deletes need the fixture
            // rows in place. It may hold several statements separated by semicolons, which Npgsql
            // runs as one command.
            foreach (var sql in breakIt == null ? Fixture : Fixture.Append(breakIt))
            {
                await using var cmd = new NpgsqlCommand(sql, c);
                await cmd.ExecuteNonQueryAsync();
            }
        }
        // The inserts ran without an explicit transaction, so they are committed by now and
        // visible to the checker, which opens its own connection.
        return await Books.CheckAsync(conn, expectedReceipts);
    }
}
