/*
 * Floods the relay with 30 clients, each of its own version, half in lobbies and half in rooms
 * with cached calls, then disconnects them and checks that the counts fall back to the one player
 * who stayed.
 */
namespace Hoopclash.Relay.Tests;

/// <summary>What a flood leaves behind is given back once it is over.</summary>
public class MemoryReturnTests
{
    [Fact]
    public void Rooms_lobbies_and_caches_of_a_flood_of_versions_and_rooms_are_gone_once_it_ends()
    {
        using var h = new RelayHarness(configure: o => o.MaxEmptyRoomTtlMs = 500);
        var stays = h.InNewRoom("stays", "kept");
        var flood = new List<RelayClient>();
        for (int i = 0; i < 30; i++)
        {
            var c = h.Connected("flood" + i, version: "v-" + i);
            if (i % 2 == 0) c.JoinLobby();
            else c.CreateRoom(null, new RoomOptions { EmptyRoomTtl = int.MaxValue, CleanupCacheOnLeave = false });
            flood.Add(c);
        }
        h.Until(() => flood.Where((c, i) => i % 2 == 0).All(c => c.InLobby) && flood.Where((c, i) => i % 2 == 1).All(c => c.InRoom), "the flood is in");
        foreach (var c in flood.Where(c => c.InRoom)) c.Rpc(c.AllocateViewId(false), "Keep", RpcTarget.OthersBuffered, new byte[1000]);
        foreach (var c in flood) c.SendOutgoingCommands();
        h.Until(() => h.Server.CachedBytes >= 15 * 1000, "the rooms cache their calls");
        // 30 flood versions and the staying player's own make 31 partitions; the 15 odd clients'
        // rooms and "kept" make 16 rooms.
        Assert.Equal(31, h.Server.PartitionCount);
        Assert.Equal(16, h.Server.RoomCount);

        foreach (var c in flood) c.Disconnect();
        // The flood's rooms asked for the longest life, so they go only through the 500 ms cap.
        h.Until(() => h.Server.RoomCount == 1 && h.Server.PartitionCount == 1 && h.Server.PeerCount == 1, "only the player who stayed is left");
        Assert.Equal(0, h.Server.CachedBytes);
        Assert.True(stays.InRoom);
    }
}
