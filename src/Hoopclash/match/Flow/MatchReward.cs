namespace Hoopclash;

/// <summary>What one result is worth: experience, the "GO" earning (stake back doubled on a win, once on a draw) and the win flag.</summary>
public readonly record struct MatchReward(int experience, int earning, int win, string textKey)
{
    public static MatchReward For(Result result, RoomProperties? room)
    {
        var r = room ?? new RoomProperties();
        return result switch
        {
            Result.Win => new MatchReward(r.winxp, 2 * r.cost, 1, "you_win"),
            Result.Draw => new MatchReward(r.drawxp, r.cost, 0, "draw"),
            _ => new MatchReward(r.losexp, 0, 0, "you_lose"),
        };
    }
}
