/*
 * Checks how match statistics add up, when the monthly one restarts, which updates are refused and
 * how the monthly leaderboard ranks players. Tests send updates through BackendClient and read
 * back the stored values, moving the backend's test clock from March 2026 into April to cross a
 * month boundary. Every test has its own backend, so a leaderboard holds only the players that
 * test created. The sealed classes at the end pick the database.
 */
using Hoopclash.Backend.Client;

namespace Hoopclash.Backend.Tests;

public abstract class StatisticsTests(StoreKind kind) : BackendTestBase(kind)
{
    /// <summary>
    /// Builds the seven entries sent after one match; totalplayed is always 1, as each call stands
    /// for one match.
    /// </summary>
    private static List<StatisticUpdate> Match(int basket, int earning, int xp, int sr, int win, int monthly) =>
        [new("basket", basket), new("earnings", earning), new("experience", xp), new("shootingrace", sr), new("win", win), new("totalplayed", 1), new("monthly", monthly)];

    private static Dictionary<string, int> AsMap(IEnumerable<StatisticValue> s) => s.ToDictionary(x => x.Name, x => x.Value);

    [SkippableFact]
    public async Task UpdatesCombinePerStatisticAndMonthlyRestartsEachMonth()
    {
        // The clock jumps a month ahead: sessions must outlive it.
        await using var b = await StartAsync(o => o.SessionLifetime = TimeSpan.FromDays(60));
        var (c, _) = await b.NewPlayerAsync();
        await c.UpdatePlayerStatisticsAsync(Match(12, 100, 20, 12, 1, 100));
        await c.UpdatePlayerStatisticsAsync(Match(9, 0, 5, 9, 0, 0));
        var s = AsMap((await c.GetPlayerStatisticsAsync(["basket", "earnings", "experience", "shootingrace", "win", "totalplayed", "monthly"])).Statistics);
        // Most values are sums, such as basket 12 + 9 = 21 and experience 20 + 5 = 25. The
        // exception is shootingrace, which keeps the best score: 12 stays because 9 is lower.
        Assert.Equal(new Dictionary<string, int>
        {
            ["basket"] = 21, ["earnings"] = 100, ["experience"] = 25, ["shootingrace"] = 12, ["win"] = 1, ["totalplayed"] = 2, ["monthly"] = 100,
        }, s);

        // First update of April: monthly starts again; the all-time totals go on.
        b.Clock.Set(new DateTimeOffset(2026, 4, 1, 0, 0, 1, TimeSpan.Zero));
        // The month's change alone brings the value to 0, before any April update has been sent.
        Assert.Equal(0, AsMap((await c.GetPlayerStatisticsAsync(["monthly"])).Statistics)["monthly"]);
        await c.UpdatePlayerStatisticsAsync(Match(3, 400, 60, 15, 1, 400));
        s = AsMap((await c.GetPlayerStatisticsAsync(["earnings", "shootingrace", "monthly"])).Statistics);
        // Earnings go on to 100 + 400 = 500 and 15 beats the old best of 12, while monthly is 400
        // and not 500.
        Assert.Equal((500, 15, 400), (s["earnings"], s["shootingrace"], s["monthly"]));
    }

    [SkippableTheory]
    [InlineData("unknownstat", 1, BackendErrorCode.UnknownStatistic)]
    [InlineData("basket", -5, BackendErrorCode.InvalidStatisticValue)]
    [InlineData("win", 2, BackendErrorCode.InvalidStatisticValue)]
    // A statistic named more than once in one update would take its cap as many times.
    [InlineData("win", 1, BackendErrorCode.InvalidStatisticValue, 31)]
    [InlineData("totalplayed", 1, BackendErrorCode.InvalidStatisticValue, 2)]
    public async Task ABadEntryRefusesTheWholeUpdate(string name, int value, int code, int times = 1)
    {
        await using var b = await StartAsync();
        var (c, _) = await b.NewPlayerAsync();
        // The valid basket entry comes first, so a backend that stored entries one by one would
        // have kept it before reaching the bad one.
        var e = await ErrorOf(() => c.UpdatePlayerStatisticsAsync([new("basket", 3), .. Enumerable.Repeat(new StatisticUpdate(name, value), times)]));
        Assert.Equal(code, e.Code);
        Assert.Empty((await c.GetPlayerStatisticsAsync(["basket"])).Statistics);
    }

    [SkippableFact]
    public async Task LeaderboardOfTheMonthInOrderAndAroundThePlayer()
    {
        // The clock jumps a month ahead: sessions must outlive it.
        await using var b = await StartAsync(o => o.SessionLifetime = TimeSpan.FromDays(60));
        var players = new List<(BackendClient C, string Id)>();
        // Scores are given out of order, so the ranking cannot come from the order of sign-up.
        // Player 0 has 300 and player 1 has 900.
        foreach (var (monthly, i) in new[] { 300, 900, 100, 500, 700 }.Select((m, i) => (m, i)))
        {
            var (c, login) = await b.NewPlayerAsync();
            await c.UpdateUserTitleDisplayNameAsync($"player {i}");
            await c.UpdatePlayerStatisticsAsync([new("monthly", monthly)]);
            players.Add((c, login.PlayerId));
        }
        // This player never sends a monthly value, which gives the unranked case below.
        var (latecomer, lateLogin) = await b.NewPlayerAsync();

        var top = (await latecomer.GetLeaderboardAsync("monthly", 3)).Leaderboard;
        Assert.Equal([900, 700, 500], top.Select(e => e.StatValue));
        Assert.Equal([0, 1, 2], top.Select(e => e.Position));
        Assert.Equal(["player 1", "player 4", "player 3"], top.Select(e => e.DisplayName));

        // One result means just the player itself. Positions start at 0, so 300 is at 3, behind
        // 900, 700 and 500.
        var mine = (await players[0].C.GetLeaderboardAroundPlayerAsync("monthly", 1)).Leaderboard;
        Assert.Equal((3, 300, players[0].Id), (mine.Single().Position, mine.Single().StatValue, mine.Single().PlayerId));

        var around = (await players[0].C.GetLeaderboardAroundPlayerAsync("monthly", 3)).Leaderboard;
        // Three results centre on the player, with one neighbour above and one below.
        Assert.Equal([(2, 500), (3, 300), (4, 100)], around.Select(e => (e.Position, e.StatValue)));

        var none = (await latecomer.GetLeaderboardAroundPlayerAsync("monthly", 1)).Leaderboard.Single();
        // A player without a value is still answered, with 0 and the position after the five
        // ranked players.
        Assert.Equal((5, 0, lateLogin.PlayerId), (none.Position, none.StatValue, none.PlayerId));

        // Next month the ranking is empty until someone plays.
        b.Clock.Set(new DateTimeOffset(2026, 4, 2, 0, 0, 0, TimeSpan.Zero));
        Assert.Empty((await latecomer.GetLeaderboardAsync("monthly", 10)).Leaderboard);
    }
}

public sealed class StatisticsTestsOnSqlite() : StatisticsTests(StoreKind.Sqlite);
public sealed class StatisticsTestsOnPostgres() : StatisticsTests(StoreKind.Postgres);
