/*
 * Checks that a second relay cannot start on a port already in use, with one transport shard or
 * three, and that the first keeps running.
 */
using Hoopclash.Relay;

namespace Hoopclash.Relay.Tests;

public sealed class PortClaimTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_second_relay_on_a_port_in_use_fails_instead_of_sharing_it(int shards)
    {
        using var first = new RelayServer(new RelayServerOptions { TransportShards = shards });
        first.Start();
        // The port is read after Start, since the first relay's options name none.
        using var second = new RelayServer(new RelayServerOptions { Port = first.Port, TransportShards = shards });
        Assert.ThrowsAny<Exception>(() => second.Start());
        Assert.True(first.IsRunning);
    }
}
