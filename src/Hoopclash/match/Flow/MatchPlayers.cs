using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>A relay player record as the match reads it.</summary>
public interface IMatchPlayerRecord
{
    string? NickName { get; }
    string? UserId { get; }
    bool IsBot { get; }
    /// <summary>The "team" player property, or null when the record has none.</summary>
    Team? Team { get; set; }
}

/// <summary>Reads the opponent record handed over with <see cref="Game_Events.OnMatched"/>.</summary>
public static class MatchPlayers
{
    public static string Nickname(object? record) => (record as IMatchPlayerRecord)?.NickName ?? "";

    public static Team TeamOf(object? record) => (record as IMatchPlayerRecord)?.Team ?? Team.none;

    public static bool IsBot(object? record) => (record as IMatchPlayerRecord)?.IsBot ?? false;

    public static void EnsureTeam(object? record, Team team)
    {
        if (record is IMatchPlayerRecord r && r.Team == null) r.Team = team;
    }

    /// <summary>Runs the avatar's arrival handler for a locally made avatar (the computer opponent).</summary>
    public static void Arrive(GameObject avatar, object? record)
    {
        var player = avatar.GetComponent<HCPlayer>();
        if (player == null) { Log.Error("GameManager.cs the avatar template has no HCPlayer method id : Event_OnMatched"); return; }
        player.OnArrival(record);
    }
}
