/*
 * Checks that a node starting on a database with the older match_tickets table upgrades it without
 * losing tickets. PrepareOld creates that table and two rows before the node starts; the test then
 * reads the tickets' states through the node's store, runs the sweep and opens a new ticket
 * through a client.
 */
using System.Data.Common;
using Hoopclash.Backend.Client;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Hoopclash.Backend.Tests;

/// <summary>A database made before tickets had rooms and states gains them, and keeps what it held.</summary>
public abstract class StorageUpgradeTests(StoreKind kind) : BackendTestBase(kind)
{
    [SkippableFact]
    public async Task OldTicketsKeepTheirPaymentsAndUnpaidOnesAreRefundedByTheTimeOut()
    {
        TestDatabase.SkipUnlessAvailable(Kind);
        // PrepareOld is passed as the configure step, which runs once the database is chosen and
        // before the node starts, so the node finds the old table already there.
        await using var b = await TestBackend.StartAsync(Kind, PrepareOld);
        var store = b.App.Context.Store;
        Task<string?> StateAsync(string id) => store.ReadAsync(s => s.ScalarStringAsync("SELECT state FROM match_tickets WHERE id = @p0", id), default);
        // The states come from the old prize_paid column: 1 becomes Paid and 0 becomes Open.
        Assert.Equal((MatchTicketStates.Paid, MatchTicketStates.Open), (await StateAsync("old-paid"), await StateAsync("old-open")));

        // The old unpaid ticket has no room, so the sweep refunds it; the paid one stays as it was.
        await Services.MatchSweep.RunOnceAsync(b.App.Context, default);
        // The second sweep shows that a refunded ticket is not refunded again.
        await Services.MatchSweep.RunOnceAsync(b.App.Context, default);
        Assert.Equal((MatchTicketStates.Paid, MatchTicketStates.Refunded), (await StateAsync("old-paid"), await StateAsync("old-open")));
        // The old player had no balance before, so 200 is exactly one returned stake; a double
        // refund would give 400.
        Assert.Equal(200, await store.ReadAsync(s => s.ScalarLongAsync("SELECT amount FROM balances WHERE player_id = 'old-player' AND currency = 'GO'"), default));

        var (c, _) = await b.NewPlayerAsync();
        var ticket = await c.OpenMatchTicketAsync(new OpenMatchTicketRequest("shooting_race/amateur") { Room = "r-new" });
        // A new player's 500 GO less the stake of 200 leaves 300.
        Assert.Equal((200, "r-new", 300), (ticket.Cost, ticket.Room, ticket.Balance));
    }

    private void PrepareOld(BackendOptions o)
    {
        // The table as the first version made it, with one paid and one unpaid ticket.
        const string oldTable = "CREATE TABLE match_tickets (id TEXT PRIMARY KEY, player_id TEXT NOT NULL, room_key TEXT NOT NULL, cost BIGINT NOT NULL, opened_ticks BIGINT NOT NULL, prize_paid INTEGER NOT NULL DEFAULT 0, prize BIGINT NOT NULL DEFAULT 0)";
        // An opened_ticks of 1 lies in year one, so the open ticket is long past any time-out.
        const string rows = "INSERT INTO match_tickets (id, player_id, room_key, cost, opened_ticks, prize_paid, prize) VALUES ('old-paid', 'old-player', 'shooting_race/amateur', 200, 1, 1, 400), ('old-open', 'old-player', 'shooting_race/amateur', 200, 1, 0, 0)";
        using DbConnection c = Kind == StoreKind.Sqlite ? new SqliteConnection($"Data Source={o.SqlitePath}") : new NpgsqlConnection(o.PostgresConnectionString);
        c.Open();
        foreach (var sql in new[] { oldTable, rows })
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }
    }
}

public sealed class StorageUpgradeTestsOnSqlite() : StorageUpgradeTests(StoreKind.Sqlite);
public sealed class StorageUpgradeTestsOnPostgres() : StorageUpgradeTests(StoreKind.Postgres);
