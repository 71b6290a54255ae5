/*
 * Checks two things the relay sends to lobby members: the list of rooms and the number of players
 * per room key. Both tests fill the relay with rooms from Listed, let a watcher join the lobby,
 * then change rooms and wait for the watcher's view to follow. The watcher's handlers are attached
 * before JoinLobby, so the first update is counted too. The relay's limits and intervals are set
 * low, so that the splitting, cutting off and pacing happen with a handful of rooms.
 */
namespace Hoopclash.Relay.Tests;

/// <summary>What lobby members are told, on UDP loopback: the room list as changes, and the players per room key.</summary>
[Collection(FloodCollection.Name)]
public class LobbyFeedTests
{
    /// <summary>
    /// The key is a property name with the value 1, listed for the lobby. With bytes above zero a
    /// listed "pad" is added, which gives the room's lobby entry a known size.
    /// </summary>
    private static RoomOptions Listed(string key, int bytes = 0, bool open = true, bool visible = true) => new()
    {
        MaxPlayers = 2,
        IsOpen = open,
        IsVisible = visible,
        CustomRoomProperties = bytes > 0 ? new() { [key] = 1, ["pad"] = new byte[bytes] } : new() { [key] = 1 },
        CustomRoomPropertiesForLobby = bytes > 0 ? [key, "pad"] : [key],
    };

    [Fact]
    public void A_long_list_comes_in_several_updates_and_rooms_that_end_or_close_leave_it()
    {
        using var h = new RelayHarness(udp: true, configure: o => o.MaxLobbyUpdateBytes = 700);
        var owners = Enumerable.Range(0, 8).Select(i => h.InNewRoom("owner" + i, "room" + i, Listed("stake/" + i, 200))).ToList();
        var watcher = h.Connected("watcher");
        var updates = 0;
        watcher.RoomListUpdated += _ => updates++;
        watcher.JoinLobby();
        h.Until(() => watcher.RoomList.Count == 8, "all eight rooms listed");
        // Three entries of about 230 bytes fit in 700, so eight rooms need at least three updates.
        Assert.True(updates >= 3, $"{updates} updates for eight rooms of ~230 bytes at 700 bytes an update");
        Assert.All(watcher.RoomList, r => Assert.Equal(200, ((byte[])r.CustomProperties["pad"]!).Length));

        owners[3].LeaveRoom();
        owners[5].CurrentRoom!.IsOpen = false;
        h.Until(() => watcher.RoomList.Count == 6, "the ended and the closed room unlisted");
        Assert.DoesNotContain(watcher.RoomList, r => r.Name is "room3" or "room5");

        owners[5].CurrentRoom!.IsOpen = true;
        var joiner = h.Connected("joiner");
        joiner.JoinRoom("room1");
        // Six rooms and the reopened one make seven. room1 is now full, with two of two players,
        // and still stays listed.
        h.Until(() => watcher.RoomList.Count == 7 && watcher.RoomList.Single(r => r.Name == "room1").PlayerCount == 2,
            "the reopened room back, and the joined one with its two players");

        // Back in the lobby after a room: a full list again, not what it knew before.
        watcher.CreateRoom("own", Listed("stake/own"));
        h.Until(() => watcher.InRoom, "watcher in a room of its own");
        // Ends while the watcher is outside the lobby, so only a fresh list can show it gone:
        // seven less room0 is six.
        owners[0].LeaveRoom();
        watcher.LeaveRoom();
        h.Until(() => watcher.IsConnectedAndReady && !watcher.InRoom, "watcher out");
        watcher.JoinLobby();
        h.Until(() => watcher.InLobby && watcher.RoomList.Count == 6 && watcher.RoomList.All(r => r.Name != "room0" && r.Name != "own"),
            "the list as it is now");
    }

    [Fact]
    public void Lobby_members_are_told_the_players_per_room_key_waiting_or_playing_when_they_change()
    {
        using var h = new RelayHarness(udp: true, configure: o => { o.RoomKeyCountsIntervalMs = 300; o.MaxPublishedRoomKeys = 2; });
        h.InNewRoom("a1", "a", Listed("stake/100"));
        var a2 = h.Joined("a2", "a");
        // Closed and hidden: a match being played still counts.
        h.InNewRoom("b1", "b", Listed("stake/500", open: false, visible: false));
        // Shares its key with room a, so the two are added up: 2 + 1 = 3 players for stake/100.
        h.InNewRoom("c1", "c", Listed("stake/100"));
        // A key with as few players as another, and later in order: over the limit of two keys.
        h.InNewRoom("d1", "d", Listed("zz/rare"));

        var watcher = h.Connected("watcher");
        var changes = 0;
        watcher.PlayersByRoomKeyChanged += () => changes++;
        watcher.JoinLobby();
        h.Until(() => changes == 1, "the figures on joining the lobby");
        // stake/500 and zz/rare have one player each; the limit of two keys leaves room for just
        // one of them, and the earlier name wins.
        Assert.Equal(new Dictionary<string, int> { ["stake/100"] = 3, ["stake/500"] = 1 }, watcher.PlayersByRoomKey);

        a2.LeaveRoom();
        h.Until(() => watcher.PlayersByRoomKey["stake/100"] == 2, "new figures after a player left");
        Assert.Equal(2, changes);

        // Nothing changes: nothing is sent.
        h.PumpFor(1.0);
        // One second covers three intervals of 300 ms, so figures repeated at each interval would
        // have raised the count.
        Assert.Equal(2, changes);
    }
}
