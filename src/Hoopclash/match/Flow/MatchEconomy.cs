using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// Every call of the match into the player data hub: the stake at the countdown, the statistics
/// and the prize at the result. The prize names the match ticket that taking the stake opened, so
/// the backend pays it once and never above twice the stake. Without a backend (offline runs) the
/// calls are only journaled.
/// </summary>
public static class MatchEconomy
{
    /// <summary>The calls of this run, newest last (for the log and the tests).</summary>
    public static readonly List<string> Journal = new();

    public static void TakeStake(RoomProperties? room)
    {
        var cost = room?.cost ?? 0;
        Journal.Add($"stake GO {cost}");
        Log.Info($"MatchEconomy.cs taking the stake of {cost} GO for {room?.Parameter}");
        if (room == null || !Database.HasBackend) return;
        // The match goes on whatever the answer is; the hub logs failures.
        Database.TakeStake(room);
    }

    public static void ReportResult(Result result, int scoreLocal, RoomProperties? room)
    {
        var reward = MatchReward.For(result, room);
        Journal.Add($"statistics basket {scoreLocal} earnings {reward.earning} experience {reward.experience} shootingrace {scoreLocal} win {reward.win} totalplayed 1 monthly {reward.earning}");
        Journal.Add($"prize GO {reward.earning}");
        if (!Database.HasBackend) return;
        Database.ReportStatistics(Database.GetStatisticsUpdate(scoreLocal, reward.earning, reward.experience, scoreLocal, reward.win, 1, reward.earning));
        Database.GrantMatchPrize(reward.earning);
    }
}
