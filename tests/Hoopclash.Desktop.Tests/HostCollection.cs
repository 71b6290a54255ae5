namespace Hoopclash.Desktop.Tests;

/// <summary>Tests that make a GameHost run one at a time: a host is current per process.</summary>
[CollectionDefinition("Host", DisableParallelization = true)]
public sealed class HostCollection { }
