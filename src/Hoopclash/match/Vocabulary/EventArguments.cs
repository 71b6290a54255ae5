using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>Scene helper that builds the score argument.</summary>
public sealed class EventArguments : Component
{
    public ArgsTeam Scored(Team team) => ArgsTeam.Of(team);
}
