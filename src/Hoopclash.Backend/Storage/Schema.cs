namespace Hoopclash.Backend.Storage;

/// <summary>
/// The tables, in SQL both databases accept. Times are UTC ticks in BIGINT columns so that both
/// read and compare them the same way. Balances carry a CHECK so no path can drive them below zero.
/// Columns added to a table after its first version are listed in <see cref="AddedColumns"/>, so a
/// database made by an earlier version gains them at start; <see cref="Indexes"/> run after that.
/// </summary>
public static class Schema
{
    public static IEnumerable<string> Statements(string autoId)
    {
        yield return "CREATE TABLE IF NOT EXISTS players (id TEXT PRIMARY KEY, created_ticks BIGINT NOT NULL, display_name TEXT NULL, display_name_key TEXT NULL UNIQUE, data_version BIGINT NOT NULL DEFAULT 0, social_bonus INTEGER NOT NULL DEFAULT 0)";
        yield return "CREATE TABLE IF NOT EXISTS player_logins (kind TEXT NOT NULL, external_id TEXT NOT NULL, player_id TEXT NOT NULL, name TEXT NULL, PRIMARY KEY (kind, external_id))";
        yield return "CREATE INDEX IF NOT EXISTS ix_player_logins_player ON player_logins (player_id)";
        yield return "CREATE TABLE IF NOT EXISTS sessions (ticket_hash TEXT PRIMARY KEY, player_id TEXT NOT NULL, expires_ticks BIGINT NOT NULL)";
        yield return "CREATE INDEX IF NOT EXISTS ix_sessions_expiry ON sessions (expires_ticks)";
        yield return "CREATE TABLE IF NOT EXISTS balances (player_id TEXT NOT NULL, currency TEXT NOT NULL, amount BIGINT NOT NULL CHECK (amount >= 0), PRIMARY KEY (player_id, currency))";
        yield return $"CREATE TABLE IF NOT EXISTS ledger (id {autoId}, player_id TEXT NOT NULL, currency TEXT NOT NULL, change BIGINT NOT NULL, balance BIGINT NOT NULL, reason TEXT NOT NULL, ref_id TEXT NULL, at_ticks BIGINT NOT NULL)";
        yield return "CREATE INDEX IF NOT EXISTS ix_ledger_player ON ledger (player_id)";
        yield return "CREATE TABLE IF NOT EXISTS statistics (player_id TEXT NOT NULL, name TEXT NOT NULL, value BIGINT NOT NULL, period TEXT NOT NULL, updated_ticks BIGINT NOT NULL, PRIMARY KEY (player_id, name))";
        yield return "CREATE INDEX IF NOT EXISTS ix_statistics_rank ON statistics (name, period, value)";
        yield return "CREATE TABLE IF NOT EXISTS inventory (instance_id TEXT PRIMARY KEY, player_id TEXT NOT NULL, item_id TEXT NOT NULL, item_class TEXT NULL, display_name TEXT NULL, catalog_version TEXT NOT NULL, purchased_ticks BIGINT NOT NULL, custom_data TEXT NULL)";
        yield return "CREATE INDEX IF NOT EXISTS ix_inventory_player ON inventory (player_id)";
        yield return $"CREATE TABLE IF NOT EXISTS purchases (id {autoId}, player_id TEXT NOT NULL, item_id TEXT NOT NULL, currency TEXT NOT NULL, price BIGINT NOT NULL, at_ticks BIGINT NOT NULL)";
        yield return "CREATE INDEX IF NOT EXISTS ix_purchases_player_item ON purchases (player_id, item_id, at_ticks)";
        yield return "CREATE TABLE IF NOT EXISTS user_data (player_id TEXT NOT NULL, data_key TEXT NOT NULL, value TEXT NOT NULL, updated_ticks BIGINT NOT NULL, PRIMARY KEY (player_id, data_key))";
        yield return "CREATE TABLE IF NOT EXISTS idempotency (player_id TEXT NOT NULL, idem_key TEXT NOT NULL, request_hash TEXT NOT NULL, response TEXT NULL, at_ticks BIGINT NOT NULL, PRIMARY KEY (player_id, idem_key))";
        yield return "CREATE TABLE IF NOT EXISTS match_tickets (id TEXT PRIMARY KEY, player_id TEXT NOT NULL, room_key TEXT NOT NULL, cost BIGINT NOT NULL, opened_ticks BIGINT NOT NULL, prize_paid INTEGER NOT NULL DEFAULT 0, prize BIGINT NOT NULL DEFAULT 0)";
        yield return "CREATE TABLE IF NOT EXISTS receipts (receipt_id TEXT PRIMARY KEY, player_id TEXT NOT NULL, product_id TEXT NOT NULL, currency TEXT NOT NULL, amount BIGINT NOT NULL, at_ticks BIGINT NOT NULL)";
        yield return "CREATE TABLE IF NOT EXISTS title_data (data_key TEXT PRIMARY KEY, value TEXT NOT NULL)";
        yield return "CREATE TABLE IF NOT EXISTS title_config (config_key TEXT PRIMARY KEY, value TEXT NOT NULL)";
        // One row per relay room that a ticket names: the row every settlement of that room locks first.
        yield return "CREATE TABLE IF NOT EXISTS match_rooms (room TEXT PRIMARY KEY, lock_count BIGINT NOT NULL DEFAULT 0)";
        yield return "CREATE TABLE IF NOT EXISTS room_reports (report_id TEXT PRIMARY KEY, kind TEXT NOT NULL, room TEXT NOT NULL, lobby_key TEXT NULL, player_id TEXT NULL, at_ticks BIGINT NOT NULL, data TEXT NULL, received_ticks BIGINT NOT NULL)";
        yield return "CREATE INDEX IF NOT EXISTS ix_room_reports_room ON room_reports (room, at_ticks)";
        yield return $"CREATE TABLE IF NOT EXISTS match_disputes (id {autoId}, ticket_id TEXT NOT NULL, room TEXT NULL, player_id TEXT NOT NULL, claimed TEXT NULL, attested TEXT NULL, reason TEXT NOT NULL, detail TEXT NOT NULL, at_ticks BIGINT NOT NULL)";
        // A bag's unlock, started on the backend clock; the bag opens from unlock_ticks (or earlier with a reward token).
        yield return "CREATE TABLE IF NOT EXISTS container_unlocks (instance_id TEXT PRIMARY KEY, player_id TEXT NOT NULL, started_ticks BIGINT NOT NULL, unlock_ticks BIGINT NOT NULL)";
        // The ad network's reward tokens spent, one row each: a token pays once.
        yield return "CREATE TABLE IF NOT EXISTS reward_tokens (token_id TEXT PRIMARY KEY, player_id TEXT NOT NULL, placement TEXT NOT NULL, used_ticks BIGINT NOT NULL)";
        yield return "CREATE UNIQUE INDEX IF NOT EXISTS ux_match_disputes_ticket ON match_disputes (ticket_id, reason)";
        // The relay directory: nodes that beat, and the node each room key's searches go to.
        yield return "CREATE TABLE IF NOT EXISTS relay_nodes (node_id TEXT PRIMARY KEY, host TEXT NOT NULL, port INTEGER NOT NULL, capacity INTEGER NOT NULL, players INTEGER NOT NULL, rooms INTEGER NOT NULL, registered_ticks BIGINT NOT NULL, beat_ticks BIGINT NOT NULL)";
        yield return "CREATE TABLE IF NOT EXISTS relay_room_keys (room_key TEXT PRIMARY KEY, node_id TEXT NOT NULL, assigned_ticks BIGINT NOT NULL)";
        yield return "CREATE INDEX IF NOT EXISTS ix_relay_room_keys_node ON relay_room_keys (node_id)";
    }

    /// <summary>(table, column, definition) of columns that came after their table.</summary>
    public static readonly IReadOnlyList<(string Table, string Column, string Definition)> AddedColumns =
    [
        // A match ticket's relay room and seat, the holder's claim and how the ticket was settled.
        // prize_paid is the settled flag (1 once, whatever the outcome) and prize the gold credited then.
        ("match_tickets", "room", "TEXT NULL"),
        ("match_tickets", "seat", "INTEGER NULL"),
        ("match_tickets", "opponent", "TEXT NULL"),
        ("match_tickets", "claim_result", "TEXT NULL"),
        ("match_tickets", "claim_amount", "BIGINT NULL"),
        ("match_tickets", "claim_ticks", "BIGINT NULL"),
        ("match_tickets", "state", "TEXT NOT NULL DEFAULT 'open'"),
        ("match_tickets", "outcome", "TEXT NULL"),
        ("match_tickets", "settled_ticks", "BIGINT NULL"),
        // A relay node's players per room key, as JSON, for the other nodes' lobbies.
        ("relay_nodes", "key_players", "TEXT NULL"),
    ];

    /// <summary>Run once a column in <see cref="AddedColumns"/> has just been added.</summary>
    public static string? AfterAdding(string table, string column) => (table, column) switch
    {
        // Tickets paid before tickets had states.
        ("match_tickets", "state") => "UPDATE match_tickets SET state = 'paid' WHERE prize_paid = 1",
        _ => null,
    };

    public static IEnumerable<string> Indexes()
    {
        // Two seats per room at most; old tickets without a room do not collide (NULLs are distinct).
        yield return "CREATE UNIQUE INDEX IF NOT EXISTS ux_match_tickets_seat ON match_tickets (room, seat)";
        yield return "CREATE INDEX IF NOT EXISTS ix_match_tickets_unsettled ON match_tickets (prize_paid, opened_ticks)";
        yield return "CREATE INDEX IF NOT EXISTS ix_match_tickets_player ON match_tickets (player_id, prize_paid)";
    }
}
