namespace Hoopclash;

public static class Extensions
{
    /// <summary>The other driver: Local gives Remote, anything else Local.</summary>
    public static Owner Next(this Owner owner) => owner == Owner.Local ? Owner.Remote : Owner.Local;

    /// <summary>The other side: blue gives red, anything else blue.</summary>
    public static Team Next(this Team team) => team == Team.blue ? Team.red : Team.blue;
}
