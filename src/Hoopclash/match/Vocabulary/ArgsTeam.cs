namespace Hoopclash;

/// <summary>Carried by <see cref="Game_Events.OnScore"/>: the side that scored, and whether this device's own avatar announced it.</summary>
public class ArgsTeam : EventArgs
{
    public Team team;
    public bool isLocalClient;

    public ArgsTeam(Team team)
    {
        this.team = team;
    }

    public ArgsTeam(Team team, bool isLocalClient)
    {
        this.team = team;
        this.isLocalClient = isLocalClient;
    }

    public override string ToString() => $"ArgsTeam({team}, local={isLocalClient})";
}
