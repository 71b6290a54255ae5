namespace Hoopclash;

/// <summary>
/// Carried by <see cref="Game_Events.OnScore"/>: the side that scored, and whether this device's own avatar announced it.
/// Immutable, so a basket raises one of the few shared instances from <see cref="Of"/> instead of a new one.
/// </summary>
public sealed class ArgsTeam : EventArgs
{
    public readonly Team team;
    public readonly bool isLocalClient;

    // Every team (a byte) with either flag: made once, on the first basket.
    private static readonly ArgsTeam?[] Shared = new ArgsTeam?[512];

    public ArgsTeam(Team team)
    {
        this.team = team;
    }

    public ArgsTeam(Team team, bool isLocalClient)
    {
        this.team = team;
        this.isLocalClient = isLocalClient;
    }

    /// <summary>The shared arguments of a basket by <paramref name="team"/>.</summary>
    public static ArgsTeam Of(Team team, bool isLocalClient = false)
    {
        var i = (int)team * 2 + (isLocalClient ? 1 : 0);
        return Shared[i] ??= new ArgsTeam(team, isLocalClient);
    }

    public override string ToString() => $"ArgsTeam({team}, local={isLocalClient})";
}
