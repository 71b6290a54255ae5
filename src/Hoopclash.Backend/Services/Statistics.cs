/*
 * Keeps one row per player and statistic, and ranks players by those rows. Each row carries a
 * period key, and comparing it with PeriodOf for the current time is what resets a monthly value:
 * reads, updates and leaderboards ignore a value from another period, so no clean-up job is needed
 * here. Validate must run before UpdateAsync, which checks only that the names exist. TopAsync and
 * AroundAsync share one ranking order and number positions from 0.
 */
using Hoopclash.Backend.Client;
using Hoopclash.Backend.Content;
using Hoopclash.Backend.Http;
using Hoopclash.Backend.Storage;

namespace Hoopclash.Backend.Services;

/// <summary>
/// Player statistics combined per their settings: "sum" adds, "max" keeps the best. A statistic
/// that resets monthly keeps the month it belongs to; the first update of a new month starts it
/// again, and a reader sees 0 for a value from a past month.
/// </summary>
public static class Statistics
{
    public const string AllTime = "all";

    /// <summary>
    /// The key is compared as text with the stored period, so its format must stay stable: changing
    /// it would make stored monthly values read as 0. Any Reset other than "month" gives the
    /// all-time key.
    /// </summary>
    public static string PeriodOf(StatisticConfig c, long nowTicks) =>
        c.Reset == "month" ? new DateTime(nowTicks, DateTimeKind.Utc).ToString("yyyy-MM", System.Globalization.CultureInfo.InvariantCulture) : AllTime;

    public static StatisticConfig Require(TitleConfig config, string? name) =>
        name is not null && config.Statistics.TryGetValue(name, out var c) ? c
            : throw ApiException.BadRequest(BackendErrorCode.UnknownStatistic, "UnknownStatistic", $"Unknown statistic '{name}'.");

    public static async Task<List<StatisticValue>> ReadAsync(StoreSession s, TitleConfig config, string playerId, List<string>? names, long nowTicks)
    {
        var rows = await s.QueryAsync("SELECT name, value, period FROM statistics WHERE player_id = @p0 ORDER BY name",
            r => (r.GetString(0), r.Long(1), r.GetString(2)), playerId).ConfigureAwait(false);
        return FromRows(config, rows, names, nowTicks);
    }

    /// <summary>Stored rows (name, value, period) as the values a reader sees now, by name.</summary>
    public static List<StatisticValue> FromRows(TitleConfig config, IEnumerable<(string Name, long Value, string Period)> rows, List<string>? names, long nowTicks)
    {
        // Names no longer in the configuration are left out, and a null names list means no
        // filter. The ordinal sort makes the order independent of the database's collation.
        var result = new List<StatisticValue>();
        foreach (var (name, value, period) in rows.OrderBy(r => r.Name, StringComparer.Ordinal))
        {
            if (names is not null && !names.Contains(name)) continue;
            if (!config.Statistics.TryGetValue(name, out var c)) continue;
            // The cast fits because UpdateAsync caps what it stores at int.MaxValue.
            result.Add(new StatisticValue(name, period == PeriodOf(c, nowTicks) ? (int)value : 0));
        }
        return result;
    }

    public static async Task<List<StatisticValue>> UpdateAsync(StoreSession s, TitleConfig config, string playerId, List<StatisticUpdate> updates, long nowTicks)
    {
        foreach (var u in updates)
        {
            var c = Require(config, u.Name);
            var period = PeriodOf(c, nowTicks);
            var stored = await s.QuerySingleAsync("SELECT value, period FROM statistics WHERE player_id = @p0 AND name = @p1",
                r => Tuple.Create(r.Long(0), r.GetString(1)), playerId, u.Name).ConfigureAwait(false);
            // A missing row or one from another period counts as 0. For a sum, a stored 40 and an
            // update of 5 give 45 within the period, but 5 after a new month begins.
            long current = stored is not null && stored.Item2 == period ? stored.Item1 : 0;
            // Any aggregation other than "max" adds. The sum is done in long, so it cannot wrap
            // before the cap below is applied.
            long next = c.Aggregation == "max" ? Math.Max(current, u.Value) : current + u.Value;
            next = Math.Min(next, int.MaxValue);
            // Rows are looked up by player and name without the period, so a new month overwrites
            // the old row and last month's value is lost.
            if (stored is null)
                await s.DeferAsync("INSERT INTO statistics (player_id, name, value, period, updated_ticks) VALUES (@p0, @p1, @p2, @p3, @p4)", playerId, u.Name, next, period, nowTicks).ConfigureAwait(false);
            else
                await s.DeferAsync("UPDATE statistics SET value = @p2, period = @p3, updated_ticks = @p4 WHERE player_id = @p0 AND name = @p1", playerId, u.Name, next, period, nowTicks).ConfigureAwait(false);
        }
        // The answer is read back through the same session and has to reflect the writes deferred
        // above.
        return await ReadAsync(s, config, playerId, updates.Select(u => u.Name).Distinct().ToList(), nowTicks).ConfigureAwait(false);
    }

    /// <summary>Refuses the whole update before anything is written.</summary>
    public static void Validate(TitleConfig config, List<StatisticUpdate>? updates)
    {
        if (updates is null || updates.Count == 0) throw ApiException.Invalid("No statistics given.");
        if (updates.Count > 32) throw ApiException.Invalid("At most 32 statistics per update.");
        var named = new HashSet<string>(StringComparer.Ordinal);
        // A null name is tracked as an empty one and then refused by Require as unknown.
        foreach (var u in updates)
        {
            // Each statistic's cap is per update: naming it twice would add the cap twice.
            if (!named.Add(u.Name ?? ""))
                throw ApiException.BadRequest(BackendErrorCode.InvalidStatisticValue, "InvalidStatisticValue", $"The statistic '{u.Name}' is named more than once in this update.");
            var c = Require(config, u.Name);
            if (u.Value < 0 || u.Value > c.MaxPerUpdate)
                throw ApiException.BadRequest(BackendErrorCode.InvalidStatisticValue, "InvalidStatisticValue",
                    $"The value of '{u.Name}' must be between 0 and {c.MaxPerUpdate}.");
        }
    }

    /// <summary>
    /// The player id breaks ties, so equal values always rank the same way. The counting query in
    /// AroundAsync spells out this same order; change both together, or a player's rank will no
    /// longer match the row offset.
    /// </summary>
    private const string RankOrder = "ORDER BY s.value DESC, s.player_id ASC";

    public static async Task<LeaderboardResult> TopAsync(StoreSession s, TitleConfig config, string name, int max, long nowTicks)
    {
        var period = PeriodOf(Require(config, name), nowTicks);
        var rows = await s.QueryAsync(
            $"SELECT s.player_id, s.value, p.display_name FROM statistics s JOIN players p ON p.id = s.player_id WHERE s.name = @p0 AND s.period = @p1 {RankOrder} LIMIT @p2",
            r => (r.GetString(0), r.Long(1), r.StrOrNull(2)), name, period, Clamp(max)).ConfigureAwait(false);
        // The query returns rows in rank order from the top, so the row index is the position.
        return new LeaderboardResult(name, period, rows.Select((x, i) => new LeaderboardEntry(i, (int)x.Item2, x.Item1, x.Item3)).ToList());
    }

    public static async Task<LeaderboardResult> AroundAsync(StoreSession s, TitleConfig config, string playerId, string name, int max, long nowTicks)
    {
        var period = PeriodOf(Require(config, name), nowTicks);
        max = Clamp(max);
        // This is null both for a player with no row and for one whose row belongs to a past
        // period.
        var mine = await s.ScalarLongAsync("SELECT value FROM statistics WHERE player_id = @p0 AND name = @p1 AND period = @p2", playerId, name, period).ConfigureAwait(false);
        long rank;
        if (mine is null)
        {
            // Without a value this month the player ranks after everyone who has one.
            rank = await s.ScalarLongAsync("SELECT COUNT(*) FROM statistics WHERE name = @p0 AND period = @p1", name, period).ConfigureAwait(false) ?? 0;
        }
        else
        {
            // The rank is the number of players ahead: those with a higher value, plus those with
            // an equal value and a smaller id. Nobody ahead gives 0.
            rank = await s.ScalarLongAsync(
                "SELECT COUNT(*) FROM statistics WHERE name = @p0 AND period = @p1 AND (value > @p2 OR (value = @p2 AND player_id < @p3))",
                name, period, mine.Value, playerId).ConfigureAwait(false) ?? 0;
        }
        // Centres the window on the player. With max 5 and rank 10 it starts at 8 and covers 8 to
        // 12; with rank 1 it starts at 0. Near the bottom it is not moved up, so fewer than max
        // rows can come back.
        var start = Math.Max(0, rank - (max - 1) / 2);
        var rows = await s.QueryAsync(
            $"SELECT s.player_id, s.value, p.display_name FROM statistics s JOIN players p ON p.id = s.player_id WHERE s.name = @p0 AND s.period = @p1 {RankOrder} LIMIT @p2 OFFSET @p3",
            r => (r.GetString(0), r.Long(1), r.StrOrNull(2)), name, period, max, start).ConfigureAwait(false);
        var entries = rows.Select((x, i) => new LeaderboardEntry((int)start + i, (int)x.Item2, x.Item1, x.Item3)).ToList();
        if (mine is null)
        {
            var displayName = await s.ScalarStringAsync("SELECT display_name FROM players WHERE id = @p0", playerId).ConfigureAwait(false);
            // The player has no ranked row to fetch, so an entry with value 0 is added after the
            // last ranked one.
            var own = new LeaderboardEntry((int)rank, 0, playerId, displayName);
            if (entries.Count >= max) entries.RemoveAt(0);
            entries.Add(own);
            // Positions are counted back from the player's own rank so that the list stays
            // contiguous. With rank 10 and two rows before the player, they become 8 and 9.
            for (var i = 0; i < entries.Count - 1; i++) entries[i] = entries[i] with { Position = (int)rank - (entries.Count - 1 - i) };
        }
        return new LeaderboardResult(name, period, entries);
    }

    /// <summary>
    /// Keeps the page size between 1 and 100: 0 becomes 1 and 250 becomes 100.
    /// </summary>
    private static int Clamp(int max) => max is < 1 ? 1 : Math.Min(max, 100);
}
