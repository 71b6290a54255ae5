/*
 * Assembles a player's combined record from the inventory, statistics, balances, players and
 * logins tables, reading only the sections asked for. The request becomes a bit mask that selects
 * either one prebuilt union statement or a series of single statements, depending on whether the
 * connection can batch. Both ways yield the same generic rows, tagged with a section number, which
 * ReadAsync then sorts into typed parts of the answer. InventoryAsync is a separate, direct path
 * for the items alone.
 */
using System.Data.Common;
using System.Text.Json;
using Hoopclash.Backend.Client;
using Hoopclash.Backend.Content;
using Hoopclash.Backend.Storage;

namespace Hoopclash.Backend.Services;

/// <summary>Reads the sections of a player's record.</summary>
public static class PlayerRecords
{
    // Each section is one branch of a single UNION ALL, so the whole record is one round trip and
    // one snapshot. Columns: section, five texts, one number, one text.
    private const int InventoryRows = 0, StatisticRows = 1, BalanceRows = 2, PlayerRow = 3, LoginRows = 4;
    /// <summary>
    /// Fills the text columns a section lacks, since union branches must agree in number and type
    /// of columns. The cast matters where all chosen branches have NULL in a column, as with
    /// balances and players, and nothing else would give it a type.
    /// </summary>
    private const string Nt = "CAST(NULL AS TEXT)";
    private const string InventoryBranch = "SELECT 0, instance_id, item_id, item_class, display_name, catalog_version, purchased_ticks, custom_data FROM inventory WHERE player_id = @p0";
    private const string StatisticBranch = $"SELECT 1, name, period, {Nt}, {Nt}, {Nt}, value, {Nt} FROM statistics WHERE player_id = @p0";
    private const string BalanceBranch = $"SELECT 2, currency, {Nt}, {Nt}, {Nt}, {Nt}, amount, {Nt} FROM balances WHERE player_id = @p0";
    private const string PlayerBranch = $"SELECT 3, display_name, {Nt}, {Nt}, {Nt}, {Nt}, created_ticks, {Nt} FROM players WHERE id = @p0";
    /// <summary>
    /// Logins have no number to return, so a constant 0 holds that column's place.
    /// </summary>
    private const string LoginBranch = $"SELECT 4, kind, external_id, name, {Nt}, {Nt}, CAST(0 AS BIGINT), {Nt} FROM player_logins WHERE player_id = @p0";

    private sealed record Row(int Section, string? T1, string? T2, string? T3, string? T4, string? T5, long N, string? T6);

    /// <summary>The requested sections with one statement, inside the caller's transaction or on its own.</summary>
    public static async Task<CombinedInfo> ReadAsync(StoreSession s, TitleConfig config, string playerId, InfoRequest request, long nowTicks)
    {
        var info = new CombinedInfo();
        // Copied, so that changing the answer cannot alter the shared config.
        if (request.GetTitleData) info = info with { TitleData = new Dictionary<string, string>(config.TitleData) };
        var needPlayer = request.GetProfile || request.GetAccountInfo;
        // Bit i stands for Branches[i]. Account info also needs the player row for its creation
        // time and name, so inventory plus account info gives 1 + 8 + 16 = 25.
        var mask = (request.GetInventory ? 1 : 0) | (request.GetStatistics ? 2 : 0) | (request.GetBalances ? 4 : 0) | (needPlayer ? 8 : 0) | (request.GetAccountInfo ? 16 : 0);
        // Nothing but title data, or nothing at all, was asked for, so the database is not
        // queried.
        if (mask == 0) return info;
        List<Row> rows;
        if (s.Connection.CanCreateBatch)
        {
            rows = await s.QueryAsync(Queries[mask], ReadRow, playerId).ConfigureAwait(false);
        }
        else
        {
            // In-process SQLite has no round trips to save, and its small indexed statements are cheaper than the union.
            rows = [];
            for (var i = 0; i < Branches.Length; i++)
                if ((mask & (1 << i)) != 0) rows.AddRange(await s.QueryAsync(Branches[i], ReadRow, playerId).ConfigureAwait(false));
        }

        // Sorted here because a UNION ALL promises no row order; equal purchase times fall back to
        // the instance id, compared ordinally.
        if (request.GetInventory)
            info = info with
            {
                Inventory = rows.Where(r => r.Section == InventoryRows)
                    .OrderBy(r => r.N).ThenBy(r => r.T1, StringComparer.Ordinal)
                    .Select(r => new ItemInstance
                    {
                        ItemInstanceId = r.T1!, ItemId = r.T2!, ItemClass = r.T3, DisplayName = r.T4, CatalogVersion = r.T5!,
                        PurchaseDateUtc = new DateTime(r.N, DateTimeKind.Utc),
                        CustomData = r.T6 is null ? null : JsonSerializer.Deserialize<Dictionary<string, string>>(r.T6),
                    }).ToList(),
            };
        if (request.GetStatistics)
            info = info with { Statistics = Statistics.FromRows(config, rows.Where(r => r.Section == StatisticRows).Select(r => (r.T1!, r.N, r.T2!)), null, nowTicks) };
        if (request.GetBalances)
            info = info with { Balances = Wallet.FromRows(config, rows.Where(r => r.Section == BalanceRows).Select(r => (r.T1!, r.N))) };
        if (needPlayer)
        {
            // If the player has no row, the name stays null and the creation time becomes tick 0,
            // the first day of year 1, instead of an error.
            var player = rows.FirstOrDefault(r => r.Section == PlayerRow);
            if (request.GetProfile) info = info with { Profile = new PlayerProfile { PlayerId = playerId, DisplayName = player?.T1 } };
            if (request.GetAccountInfo)
            {
                var logins = rows.Where(r => r.Section == LoginRows).ToList();
                var platform = logins.FirstOrDefault(l => l.T1 == Accounts.PlatformKind);
                var social = logins.FirstOrDefault(l => l.T1 == Accounts.SocialKind);
                info = info with
                {
                    AccountInfo = new AccountInfo
                    {
                        PlayerId = playerId,
                        CreatedUtc = new DateTime(player?.N ?? 0, DateTimeKind.Utc),
                        DisplayName = player?.T1,
                        HasDevice = logins.Any(l => l.T1 == Accounts.DeviceKind),
                        PlatformLink = platform?.T2 is null ? null : new PlatformLink(platform.T2),
                        SocialLink = social?.T2 is null ? null : new SocialLink(social.T2, social.T3),
                    },
                };
            }
        }
        return info;
    }

    private static string? Text(DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);

    /// <summary>
    /// Column 6 is the number, so the sixth text comes from column 7. A null number reads as 0.
    /// </summary>
    private static Row ReadRow(DbDataReader r) => new(r.Int(0), Text(r, 1), Text(r, 2), Text(r, 3), Text(r, 4), Text(r, 5), r.IsDBNull(6) ? 0 : r.Long(6), Text(r, 7));

    /// <summary>
    /// The order is fixed by the mask bits and must match the section number each branch selects.
    /// Static fields are initialised from top to bottom, so this array must also stay above
    /// Queries, which reads it.
    /// </summary>
    private static readonly string[] Branches = [InventoryBranch, StatisticBranch, BalanceBranch, PlayerBranch, LoginBranch];

    // One text per set of sections (at most 32), all built from the constants above.
    private static readonly string[] Queries = Enumerable.Range(0, 32)
        .Select(mask => string.Join(" UNION ALL ", Branches.Where((_, i) => (mask & (1 << i)) != 0))).ToArray();

    /// <summary>
    /// The columns carry no section number here, so each index is one lower than in the union rows.
    /// The database does the sorting, by purchase time and then instance id.
    /// </summary>
    public static Task<List<ItemInstance>> InventoryAsync(StoreSession s, string playerId) =>
        s.QueryAsync("SELECT instance_id, item_id, item_class, display_name, catalog_version, purchased_ticks, custom_data FROM inventory WHERE player_id = @p0 ORDER BY purchased_ticks, instance_id",
            r => new ItemInstance
            {
                ItemInstanceId = r.GetString(0), ItemId = r.GetString(1), ItemClass = r.StrOrNull(2), DisplayName = r.StrOrNull(3),
                CatalogVersion = r.GetString(4), PurchaseDateUtc = new DateTime(r.Long(5), DateTimeKind.Utc),
                CustomData = r.IsDBNull(6) ? null : JsonSerializer.Deserialize<Dictionary<string, string>>(r.GetString(6)),
            }, playerId);
}
