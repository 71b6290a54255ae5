namespace Hoopclash.Relay.Tests;

/// <summary>
/// Tests that flood a relay with connections and messages over UDP run on their own, after the others: their
/// load would otherwise take the CPU from the clock and latency tests running beside them.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FloodCollection
{
    public const string Name = "floods";
}
