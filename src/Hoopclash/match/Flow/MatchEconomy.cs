using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// Every call of the match into the player data hub: the stake at the countdown, the statistics
/// and the claimed result at the end. The claim names the match ticket that taking the stake opened
/// (bound to the relay room and the kind of opponent), so the backend pays it once, never above
/// twice the stake, and only against an outcome it can tell itself; a claim the backend cannot
/// settle yet is asked about again for a while. Without a backend (offline runs) the calls are only
/// journaled.
/// </summary>
public static class MatchEconomy
{
    /// <summary>The calls of this run, newest last (for the log and the tests).</summary>
    public static readonly List<string> Journal = new();

    /// <summary>How often, and how long, a pending ticket is asked about after the claim.</summary>
    public const float StatusInterval = 2f, StatusPatience = 90f;

    /// <summary>Claims whose ticket is not settled yet and is still being asked about (a quitting run waits for them).</summary>
    public static int Unsettled { get; private set; }

    public static void TakeStake(RoomProperties? room, string? relayRoom, bool againstComputer)
    {
        var cost = room?.cost ?? 0;
        Journal.Add($"stake GO {cost}");
        Log.Info($"MatchEconomy.cs taking the stake of {cost} GO for {room?.Parameter}");
        if (room == null || !Database.HasBackend) return;
        // The match goes on whatever the answer is; the hub logs failures.
        Database.TakeStake(room, relayRoom ?? "", againstComputer ? MatchOpponents.Computer : MatchOpponents.Human);
    }

    public static void ReportResult(Result result, int scoreLocal, RoomProperties? room)
    {
        var reward = MatchReward.For(result, room);
        Journal.Add($"statistics basket {scoreLocal} earnings {reward.earning} experience {reward.experience} shootingrace {scoreLocal} win {reward.win} totalplayed 1 monthly {reward.earning}");
        Journal.Add($"prize GO {reward.earning}");
        if (!Database.HasBackend) return;
        Database.ReportStatistics(Database.GetStatisticsUpdate(scoreLocal, reward.earning, reward.experience, scoreLocal, reward.win, 1, reward.earning));
        Unsettled++;
        Database.ClaimMatchResult(result, reward.earning, status => FollowUp(status, StatusPatience));
    }

    private static void FollowUp(MatchTicketStatus? status, float patience)
    {
        if (status == null || status.Settled || patience <= 0 || TimeKeeper.Instance == null)
        {
            if (status is { Settled: false }) Log.Warning($"MatchEconomy.cs ticket {status.TicketId} still {status.State}; the backend settles it on its own");
            Unsettled--;
            return;
        }
        TimeKeeper.Instance.Task(StatusInterval, () =>
            Database.GetMatchTicketStatus(status.TicketId, next => FollowUp(next ?? status, patience - StatusInterval)));
    }
}
