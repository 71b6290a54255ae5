using Npgsql;

namespace Hoopclash.Soak;

/// <summary>One way the books do not balance, with the rows that show it.</summary>
public sealed record Breach(string Rule, string Detail);

/// <summary>What the check found: the breaches, and figures of what it looked at.</summary>
public sealed record BooksReport(IReadOnlyList<Breach> Breaches, IReadOnlyDictionary<string, long> Figures)
{
    public bool Balanced => Breaches.Count == 0;
}

/// <summary>
/// Checks the books of a backend database after a soak:
/// every balance equals the sum of its ledger (and each ledger row's balance the running sum before it);
/// every prize paid has an attested outcome (in a room where the relay reported the player and a round start), is at most twice the stake, and was paid once; every stake was taken once;
/// every store receipt was credited once, with its own amount, and every store credit has its receipt;
/// the two results of every match between two people agree (win against lose, or draw against draw).
/// Read-only: it runs in one repeatable-read transaction, so it sees one moment of a database still in use.
/// </summary>
public static class Books
{
    public const string BalanceLedger = "balance-equals-ledger";
    public const string LedgerChain = "ledger-running-balance";
    public const string PrizeAttested = "prize-has-attested-outcome";
    public const string PrizeOnce = "prize-paid-once";
    public const string PrizeLimit = "prize-at-most-twice-stake";
    public const string StakeOnce = "stake-taken-once";
    public const string ReceiptOnce = "receipt-credited-once";
    public const string PairAgrees = "human-pair-results-agree";

    private const int MaxRowsPerRule = 20;

    private static readonly (string Rule, string Sql)[] Rules =
    [
        // Balances without a ledger, ledgers without a balance, and sums that differ.
        (BalanceLedger, """
            SELECT COALESCE(b.player_id, l.player_id) || ' ' || COALESCE(b.currency, l.currency) || ': balance ' || COALESCE(b.amount::text, 'none') || ', ledger sum ' || COALESCE(l.total::text, 'none')
            FROM balances b FULL OUTER JOIN (SELECT player_id, currency, SUM(change) AS total FROM ledger GROUP BY player_id, currency) l
              ON l.player_id = b.player_id AND l.currency = b.currency
            WHERE COALESCE(b.amount, 0) <> COALESCE(l.total, 0)
            """),
        (LedgerChain, """
            SELECT player_id || ' ' || currency || ': ledger row ' || id || ' says ' || balance || ' after ' || change || ', the rows before it add up to ' || running
            FROM (SELECT id, player_id, currency, change, balance, SUM(change) OVER (PARTITION BY player_id, currency ORDER BY id) AS running FROM ledger) r
            WHERE balance <> running
            """),
        // A prize names its ticket; the ticket was settled as paid with an outcome that pays (a win or a draw), in a
        // room where the relay itself reported the player and a round start.
        (PrizeAttested, """
            SELECT 'prize ledger row ' || l.id || ' of ' || l.player_id || ' for ticket ' || COALESCE(l.ref_id, '(none)') || ': ' ||
                   CASE WHEN t.id IS NULL THEN 'no such ticket of this player'
                        ELSE 'ticket ' || t.state || ', outcome ' || COALESCE(t.outcome, 'none') || ', settled ' || t.prize_paid END
            FROM ledger l LEFT JOIN match_tickets t ON t.id = l.ref_id AND t.player_id = l.player_id
            WHERE l.reason = 'prize' AND (t.id IS NULL OR t.prize_paid <> 1 OR t.state <> 'paid' OR t.outcome IS NULL OR t.outcome NOT IN ('win', 'draw')
                                          OR l.currency <> 'GO' OR l.change <= 0)
            UNION ALL
            SELECT 'prize ledger row ' || l.id || ' of ' || l.player_id || ' for ticket ' || t.id || ': the relay never reported ' ||
                   CASE WHEN NOT EXISTS (SELECT 1 FROM room_reports r WHERE r.room = t.room AND r.kind IN ('created', 'joined') AND r.player_id = t.player_id)
                        THEN 'the player in room ' || t.room ELSE 'a round start in room ' || t.room END
            FROM ledger l JOIN match_tickets t ON t.id = l.ref_id AND t.player_id = l.player_id
            WHERE l.reason = 'prize' AND t.room IS NOT NULL AND NOT (
                  EXISTS (SELECT 1 FROM room_reports r WHERE r.room = t.room AND r.kind IN ('created', 'joined') AND r.player_id = t.player_id)
              AND EXISTS (SELECT 1 FROM room_reports r WHERE r.room = t.room AND r.kind = 'round_start'))
            """),
        // Prize and refund credits of a ticket: at most one row, and it is what the ticket records as paid.
        (PrizeOnce, """
            SELECT 'ticket ' || t.id || ' of ' || t.player_id || ': recorded prize ' || t.prize || ', credited ' || COALESCE(c.total, 0) || ' in ' || COALESCE(c.n, 0) || ' ledger rows'
            FROM match_tickets t LEFT JOIN (SELECT ref_id, player_id, COUNT(*) AS n, SUM(change) AS total FROM ledger WHERE reason IN ('prize', 'refund') GROUP BY ref_id, player_id) c
              ON c.ref_id = t.id AND c.player_id = t.player_id
            WHERE COALESCE(c.n, 0) > 1 OR COALESCE(c.total, 0) <> t.prize OR (t.prize > 0 AND t.prize_paid <> 1)
            UNION ALL
            SELECT 'credit ledger row ' || l.id || ' (' || l.reason || ') names ticket ' || COALESCE(l.ref_id, '(none)') || ', which ' || l.player_id || ' does not hold'
            FROM ledger l WHERE l.reason IN ('prize', 'refund') AND NOT EXISTS (SELECT 1 FROM match_tickets t WHERE t.id = l.ref_id AND t.player_id = l.player_id)
            """),
        (PrizeLimit, """
            SELECT 'ticket ' || id || ' of ' || player_id || ': stake ' || cost || ', paid ' || prize
            FROM match_tickets WHERE prize > 2 * cost OR (state = 'refunded' AND prize <> cost)
            """),
        // Every ticket cost its stake once: no match was entered for free or paid for twice.
        (StakeOnce, """
            SELECT 'ticket ' || t.id || ' of ' || t.player_id || ': stake ' || t.cost || ', taken ' || COALESCE(-s.total, 0) || ' in ' || COALESCE(s.n, 0) || ' ledger rows'
            FROM match_tickets t LEFT JOIN (SELECT ref_id, player_id, COUNT(*) AS n, SUM(change) AS total FROM ledger WHERE reason = 'stake' GROUP BY ref_id, player_id) s
              ON s.ref_id = t.id AND s.player_id = t.player_id
            WHERE (t.cost > 0 AND (COALESCE(s.n, 0) <> 1 OR s.total <> -t.cost)) OR (t.cost = 0 AND COALESCE(s.n, 0) <> 0)
            """),
        (ReceiptOnce, """
            SELECT 'receipt ' || r.receipt_id || ' of ' || r.player_id || ' (' || r.amount || ' ' || r.currency || '): credited ' || COALESCE(c.n, 0) || ' times, ' || COALESCE(c.total, 0) || ' in all'
            FROM receipts r LEFT JOIN (SELECT ref_id, player_id, currency, COUNT(*) AS n, SUM(change) AS total FROM ledger WHERE reason = 'store' GROUP BY ref_id, player_id, currency) c
              ON c.ref_id = r.receipt_id AND c.player_id = r.player_id AND c.currency = r.currency
            WHERE COALESCE(c.n, 0) <> 1 OR c.total <> r.amount
            UNION ALL
            SELECT 'store credit ledger row ' || l.id || ' of ' || l.player_id || ' names receipt ' || COALESCE(l.ref_id, '(none)') || ', which was not redeemed by this player in ' || l.currency
            FROM ledger l WHERE l.reason = 'store' AND NOT EXISTS (SELECT 1 FROM receipts r WHERE r.receipt_id = l.ref_id AND r.player_id = l.player_id AND r.currency = l.currency)
            """),
        // The two seats of a room played between people: both claims, and both settled outcomes, are each other's opposite.
        (PairAgrees, """
            SELECT 'room ' || a.room || ': ' || a.player_id || ' claimed ' || COALESCE(a.claim_result, 'nothing') || ' (outcome ' || COALESCE(a.outcome, 'none') || '), ' ||
                   b.player_id || ' claimed ' || COALESCE(b.claim_result, 'nothing') || ' (outcome ' || COALESCE(b.outcome, 'none') || ')'
            FROM match_tickets a JOIN match_tickets b ON b.room = a.room AND a.seat = 0 AND b.seat = 1
            WHERE a.opponent = 'human' AND b.opponent = 'human' AND (
                  (a.claim_result IS NOT NULL AND b.claim_result IS NOT NULL AND NOT (
                      (a.claim_result = 'win' AND b.claim_result = 'lose') OR (a.claim_result = 'lose' AND b.claim_result = 'win') OR (a.claim_result = 'draw' AND b.claim_result = 'draw')))
               OR (a.outcome IS NOT NULL AND b.outcome IS NOT NULL AND NOT (
                      (a.outcome = 'win' AND b.outcome = 'lose') OR (a.outcome = 'lose' AND b.outcome = 'win') OR (a.outcome = 'draw' AND b.outcome = 'draw'))))
            """),
    ];

    private static readonly (string Name, string Sql)[] FigureQueries =
    [
        ("players", "SELECT COUNT(*) FROM players"),
        ("ledger rows", "SELECT COUNT(*) FROM ledger"),
        ("tickets", "SELECT COUNT(*) FROM match_tickets"),
        ("tickets against people", "SELECT COUNT(*) FROM match_tickets WHERE opponent = 'human'"),
        ("rooms of two people", "SELECT COUNT(*) FROM match_tickets WHERE opponent = 'human' AND seat = 1"),
        ("tickets paid", "SELECT COUNT(*) FROM match_tickets WHERE state = 'paid'"),
        ("tickets lost", "SELECT COUNT(*) FROM match_tickets WHERE state = 'lost'"),
        ("tickets refunded", "SELECT COUNT(*) FROM match_tickets WHERE state = 'refunded'"),
        ("tickets forfeited", "SELECT COUNT(*) FROM match_tickets WHERE state = 'forfeited'"),
        ("tickets disputed", "SELECT COUNT(*) FROM match_tickets WHERE state = 'disputed'"),
        ("tickets unsettled", "SELECT COUNT(*) FROM match_tickets WHERE prize_paid = 0"),
        ("disputes recorded", "SELECT COUNT(*) FROM match_disputes"),
        ("receipts", "SELECT COUNT(*) FROM receipts"),
        ("purchases", "SELECT COUNT(*) FROM purchases"),
        ("bag currency credits", "SELECT COUNT(*) FROM ledger WHERE reason = 'container'"),
    ];

    /// <param name="expectedReceipts">Receipts the clients were told were credited: each must be in the books once.</param>
    public static async Task<BooksReport> CheckAsync(string connectionString, IReadOnlyCollection<string>? expectedReceipts = null)
    {
        var breaches = new List<Breach>();
        var figures = new Dictionary<string, long>();
        await using var c = new NpgsqlConnection(connectionString);
        await c.OpenAsync();
        await using var tx = await c.BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead);
        foreach (var (rule, sql) in Rules)
        {
            await using var cmd = new NpgsqlCommand(sql, c, tx);
            await using var r = await cmd.ExecuteReaderAsync();
            var n = 0;
            while (await r.ReadAsync())
                if (n++ < MaxRowsPerRule) breaches.Add(new Breach(rule, r.GetString(0)));
            if (n > MaxRowsPerRule) breaches.Add(new Breach(rule, $"... and {n - MaxRowsPerRule} more"));
        }
        if (expectedReceipts is { Count: > 0 })
        {
            await using var cmd = new NpgsqlCommand("SELECT receipt_id FROM receipts WHERE receipt_id = ANY(@ids)", c, tx);
            cmd.Parameters.AddWithValue("ids", expectedReceipts.ToArray());
            var found = new HashSet<string>();
            await using (var r = await cmd.ExecuteReaderAsync())
                while (await r.ReadAsync()) found.Add(r.GetString(0));
            foreach (var id in expectedReceipts.Where(id => !found.Contains(id)).Take(MaxRowsPerRule))
                breaches.Add(new Breach(ReceiptOnce, $"receipt {id} was reported credited to its client but is not in the books"));
        }
        foreach (var (name, sql) in FigureQueries)
        {
            await using var cmd = new NpgsqlCommand(sql, c, tx);
            figures[name] = Convert.ToInt64(await cmd.ExecuteScalarAsync());
        }
        await tx.CommitAsync();
        return new BooksReport(breaches, figures);
    }

    public static void Print(BooksReport report, TextWriter to)
    {
        to.WriteLine("books: " + string.Join(", ", report.Figures.Select(f => $"{f.Key} {f.Value}")));
        if (report.Balanced)
        {
            to.WriteLine("books: BALANCED (" + string.Join(", ", Rules.Select(r => r.Rule)) + ")");
            return;
        }
        foreach (var group in report.Breaches.GroupBy(b => b.Rule))
        {
            to.WriteLine($"books: BREACH {group.Key}:");
            foreach (var b in group) to.WriteLine("  " + b.Detail);
        }
        to.WriteLine($"books: DO NOT BALANCE ({report.Breaches.Count} findings)");
    }
}
