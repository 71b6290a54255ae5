namespace Hoopclash;

public sealed record StatisticValue(string Name, int Value);

/// <summary>One statistic of an update: the value of one event, combined on the backend.</summary>
public sealed record StatisticUpdate(string Name, int Value);

public sealed record UpdateStatisticsResult(List<StatisticValue> Statistics);

public sealed record GetStatisticsResult(List<StatisticValue> Statistics);

/// <summary>One row of a ranking; Position is zero-based, best first.</summary>
public sealed record LeaderboardEntry(int Position, int StatValue, string PlayerId, string? DisplayName);

public sealed record LeaderboardResult(string StatisticName, string Period, List<LeaderboardEntry> Leaderboard);
