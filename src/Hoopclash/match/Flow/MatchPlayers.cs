using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>A player record that is not a relay player (practice and tests hand these over).</summary>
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
    public const string keyTeam = "team";

    public static string Nickname(object? record) => record switch
    {
        RelayPlayer p => p.NickName,
        IMatchPlayerRecord r => r.NickName ?? "",
        _ => "",
    };

    public static Team TeamOf(object? record) => record switch
    {
        RelayPlayer p when p.CustomProperties.TryGetValue(keyTeam, out var t) && t != null => (Team)Convert.ToByte(t),
        IMatchPlayerRecord r => r.Team ?? Team.none,
        _ => Team.none,
    };

    public static bool IsBot(object? record) => record switch
    {
        RelayPlayer p => p.IsBot,
        IMatchPlayerRecord r => r.IsBot,
        _ => false,
    };

    /// <summary>Gives a record without a "team" property the team read when the match was announced.</summary>
    public static void EnsureTeam(object? record, Team team)
    {
        switch (record)
        {
            case RelayPlayer p when !p.CustomProperties.ContainsKey(keyTeam):
                p.SetCustomProperties(new Dictionary<string, object?> { [keyTeam] = (byte)team });
                break;
            case IMatchPlayerRecord r when r.Team == null:
                r.Team = team;
                break;
        }
    }

    /// <summary>Runs the avatar's arrival handler for a locally made avatar (the computer opponent).</summary>
    public static void Arrive(GameObject avatar, object? record)
    {
        var player = avatar.GetComponent<HCPlayer>();
        if (player == null) { Log.Error("GameManager.cs the avatar template has no HCPlayer method id : Event_OnMatched"); return; }
        player.OnArrival(record);
    }
}
