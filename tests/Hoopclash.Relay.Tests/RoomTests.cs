/*
 * Checks what clients see of rooms on a real relay: matchmaking, joining by name, the lobby list,
 * master handover, shared properties and departures. Each test starts its own harness, brings
 * clients into position with its helpers, and then waits with Until, because replies and callbacks
 * arrive only while the clients are being serviced. Callbacks write to captured locals, so a test
 * subscribes before it triggers the operation. The last test runs over real UDP and services one
 * client itself, since it needs that client's transport in order to cut it off silently.
 */
namespace Hoopclash.Relay.Tests;

public class RoomTests
{
    /// <summary>
    /// The value is 1 whatever the key, so rooms of different stakes differ by key alone. Listing
    /// the key for the lobby is what lets a client find it in RoomList.
    /// </summary>
    private static RoomOptions StakeRoom(string key) => new()
    {
        MaxPlayers = 2,
        CustomRoomProperties = new() { [key] = 1 },
        CustomRoomPropertiesForLobby = [key],
        CleanupCacheOnLeave = false,
    };

    [Fact]
    public void Join_random_matches_expected_properties_and_never_a_full_room_or_another_key()
    {
        using var h = new RelayHarness();
        var pro = h.InNewRoom("pro", options: StakeRoom("shooting_race/pro"));
        var beginner = h.InNewRoom("beginner", options: StakeRoom("shooting_race/beginner"));

        var lobby = h.Connected("lobby");
        lobby.JoinLobby();
        h.Until(() => lobby.InLobby && lobby.RoomList.Count == 2, "room list with both rooms");
        var listed = lobby.RoomList.Single(r => r.CustomProperties.ContainsKey("shooting_race/beginner"));
        // Reads as one player of two, open and visible: the creator already counts as a player.
        Assert.Equal((1, 2, true, true), (listed.PlayerCount, listed.MaxPlayers, listed.IsOpen, listed.IsVisible));

        var joiner = h.Connected("joiner");
        joiner.JoinRandomRoom(new Dictionary<string, object?> { ["shooting_race/beginner"] = 1 }, 2);
        h.Until(() => joiner.InRoom, "joiner in a room");
        Assert.Equal(beginner.CurrentRoom!.Name, joiner.CurrentRoom!.Name);
        // The joiner can know it is in the room before the creator hears of it, so the creator's
        // view is awaited separately.
        h.Until(() => beginner.CurrentRoom.PlayerCount == 2, "creator sees the joiner");

        // The beginner room is now full and the pro room has another key: nothing matches.
        var third = h.Connected("third");
        // Stays null until the callback runs, which is how the wait tells "no answer yet" from any
        // error code.
        RelayErrorCode? failure = null;
        third.JoinRandomFailed += (code, _) => failure = code;
        // The very request that succeeded for the joiner, so only the room having filled up can
        // explain the different outcome.
        third.JoinRandomRoom(new Dictionary<string, object?> { ["shooting_race/beginner"] = 1 }, 2);
        h.Until(() => failure != null, "join random failure callback");
        Assert.Equal(RelayErrorCode.NoMatchFound, failure);
        Assert.False(third.InRoom);
        Assert.Equal(1, pro.CurrentRoom!.PlayerCount);

        // Hidden or closed rooms leave the lobby list.
        h.Until(() => lobby.RoomList.Count == 2 && lobby.RoomList.Any(r => r.PlayerCount == 2), "list shows the full room");
        beginner.CurrentRoom.IsVisible = false;
        // The list held two rooms while one was full, so the drop to one comes from hiding the
        // room and not from its being full.
        h.Until(() => lobby.RoomList.Count == 1, "hidden room unlisted");
        Assert.Equal(pro.CurrentRoom.Name, lobby.RoomList[0].Name);
    }

    [Fact]
    public void Players_of_another_version_never_meet_and_a_wrong_app_id_is_refused()
    {
        using var h = new RelayHarness();
        h.InNewRoom("old", "friend-room");
        // The first client connected with the harness default "v1", so this one shares its
        // application but not its version.
        var other = h.Connected("new", version: "v2");
        RelayErrorCode? failure = null;
        other.JoinRoomFailed += (code, _) => failure = code;
        other.JoinRoom("friend-room");
        h.Until(() => failure != null, "join by name fails across versions");
        // Across versions the room looks just like one that was never made; the error does not
        // reveal that the name is in use.
        Assert.Equal(RelayErrorCode.GameDoesNotExist, failure);

        // Connected() cannot be used here: it waits for ConnectedToMaster, which a refused client
        // does not reach, and would time out.
        var stranger = h.NewClient("stranger");
        stranger.Connect("127.0.0.1", h.Server.Port, "someone-else", "v1");
        h.Until(() => stranger.State == ClientState.Disconnected, "refused");
        Assert.Equal(DisconnectCause.Refused, stranger.DisconnectCause);
        Assert.Contains("application", stranger.DisconnectMessage);
    }

    [Fact]
    public void Hidden_room_is_joined_by_name_and_a_server_chosen_name_is_unique()
    {
        using var h = new RelayHarness();
        var a = h.InNewRoom("a", "fb-12345", new RoomOptions { IsVisible = false });
        // Being hidden takes a room out of the lobby list only; whoever knows its name can still
        // join.
        var b = h.Joined("b", "fb-12345");
        Assert.Equal(2, b.CurrentRoom!.PlayerCount);
        Assert.False(b.CurrentRoom.IsVisible);

        // No name is passed for these two rooms, so the server has to choose one for each.
        var c = h.InNewRoom("c");
        var d = h.InNewRoom("d");
        Assert.False(string.IsNullOrEmpty(c.CurrentRoom!.Name));
        Assert.NotEqual(c.CurrentRoom.Name, d.CurrentRoom!.Name);

        var e = h.Connected("e");
        RelayErrorCode? failure = null;
        e.CreateRoomFailed += (code, _) => failure = code;
        // The name is taken even though the room is hidden, so creating it again fails instead of
        // joining the existing room.
        e.CreateRoom("fb-12345");
        h.Until(() => failure != null, "duplicate name refused");
        Assert.Equal(RelayErrorCode.GameIdAlreadyExists, failure);
    }

    [Fact]
    public void Master_passes_on_when_the_master_leaves_and_every_client_is_told()
    {
        using var h = new RelayHarness();
        var a = h.InNewRoom("a", "m");
        var b = h.Joined("b", "m");
        var c = h.Joined("c", "m");
        Assert.True(a.IsMasterClient);
        Assert.Equal(a.LocalPlayer.ActorNumber, b.CurrentRoom!.MasterClientId);

        // Records who was told along with the new master, so that two notices can be checked for
        // naming the same player.
        var switched = new List<(string, int)>();
        b.MasterClientSwitched += p => switched.Add(("b", p.ActorNumber));
        c.MasterClientSwitched += p => switched.Add(("c", p.ActorNumber));
        RelayPlayer? leftOnC = null;
        c.PlayerLeft += p => leftOnC = p;
        a.LeaveRoom();
        h.Until(() => switched.Count == 2 && leftOnC != null, "both told of the new master");
        // Both must name b, who joined before c and is next in line once a has gone.
        Assert.All(switched, s => Assert.Equal(b.LocalPlayer.ActorNumber, s.Item2));
        Assert.True(b.IsMasterClient);
        Assert.False(c.IsMasterClient);
        Assert.Equal("a", leftOnC!.NickName);
        // Leaving a room does not disconnect: a returns to the state from which it can create or
        // join again.
        h.Until(() => !a.InRoom && a.State == ClientState.ConnectedToMaster, "a back on the master server");
    }

    [Fact]
    public void Compare_and_set_is_refused_when_the_expected_value_differs_and_changed_keys_reach_everyone()
    {
        using var h = new RelayHarness();
        var a = h.InNewRoom("a", "cas", new RoomOptions { CustomRoomProperties = new() { ["turn"] = 1, ["keep"] = "x" } });
        var b = h.Joined("b", "cas");
        var changesOnB = new List<IReadOnlyDictionary<string, object?>>();
        b.RoomPropertiesChanged += ch => changesOnB.Add(ch);
        var failures = new List<OperationFailure>();
        a.OperationFailed += f => failures.Add(f);

        // The second dictionary holds the expected values. "turn" is 1 as expected, so it becomes
        // 2.
        a.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["turn"] = 2 }, new Dictionary<string, object?> { ["turn"] = 1 });
        h.Until(() => changesOnB.Count == 1, "first compare-and-set applied");
        // The callback carries the changed keys only; "keep" is absent from it but still present
        // in the room's properties.
        Assert.Equal(["turn"], changesOnB[0].Keys);
        Assert.Equal(2, b.CurrentRoom!.CustomProperties["turn"]);
        Assert.Equal("x", b.CurrentRoom.CustomProperties["keep"]);

        // Expected 1 again, but it is 2 now: refused, nothing changes anywhere.
        a.CurrentRoom.SetCustomProperties(new Dictionary<string, object?> { ["turn"] = 3 }, new Dictionary<string, object?> { ["turn"] = 1 });
        h.Until(() => failures.Count == 1, "refusal reported");
        Assert.Equal(RelayErrorCode.PropertyMismatch, failures[0].Code);
        // Keeps servicing the clients for a moment so that a wrongly broadcast change would have
        // time to arrive before the count is checked.
        h.PumpFor(0.1);
        Assert.Single(changesOnB);
        // The client that asked must not be left holding the refused 3 either.
        Assert.Equal(2, a.CurrentRoom.CustomProperties["turn"]);

        // Player properties merge too, and a null removes a key.
        a.LocalPlayer.SetCustomProperties(new Dictionary<string, object?> { ["team"] = (byte)2, ["experience"] = 400 });
        h.Until(() => b.CurrentRoom.GetPlayer(a.LocalPlayer.ActorNumber)!.CustomProperties.ContainsKey("experience"), "player props reach b");
        a.LocalPlayer.SetCustomProperties(new Dictionary<string, object?> { ["experience"] = null });
        h.Until(() => !b.CurrentRoom.GetPlayer(a.LocalPlayer.ActorNumber)!.CustomProperties.ContainsKey("experience"), "key removed on b");
        // The second set named only "experience", so "team" surviving shows that player properties
        // are merged, not replaced.
        Assert.Equal((byte)2, b.CurrentRoom.GetPlayer(a.LocalPlayer.ActorNumber)!.CustomProperties["team"]);
    }

    [Fact]
    public void Properties_set_before_connecting_travel_with_the_player_into_rooms()
    {
        using var h = new RelayHarness();
        var a = h.NewClient("a");
        // Set while there is no connection yet, which is why the client comes from NewClient and
        // is connected by hand afterwards.
        a.LocalPlayer.SetCustomProperties(new Dictionary<string, object?> { ["top"] = "top_03" });
        a.Connect("127.0.0.1", h.Server.Port, RelayHarness.AppId, "v1");
        h.Until(() => a.IsConnectedAndReady, "a connected");
        a.CreateRoom("props");
        h.Until(() => a.InRoom, "a in room");
        var b = h.Joined("b", "props");
        // b joined after a's properties were set, so it has them from joining and not from a
        // change notice.
        Assert.Equal("top_03", b.CurrentRoom!.GetPlayer(a.LocalPlayer.ActorNumber)!.CustomProperties["top"]);
        Assert.Equal("a", b.CurrentRoom.GetPlayer(a.LocalPlayer.ActorNumber)!.NickName);
        Assert.Equal("a-id", b.CurrentRoom.GetPlayer(a.LocalPlayer.ActorNumber)!.UserId);
    }

    [Fact]
    public void A_dropped_client_is_announced_as_left_and_an_empty_room_is_removed()
    {
        // Shortens the server's disconnect timeout to one second, so that a silent client is
        // noticed well within the wait below.
        using var h = new RelayHarness(udp: true, o => o.DisconnectTimeoutMs = 1000);
        var a = h.InNewRoom("a", "drop");
        LiteNetClientTransport? bTransport = null;
        // Built outside the harness so that the factory can capture the transport. The harness
        // therefore does not service b, and the waits below call b.Service() in their conditions.
        var b = new RelayClient(() => bTransport = new LiteNetClientTransport()) { NickName = "b", SendRate = 100 };
        b.Connect("127.0.0.1", h.Server.Port, RelayHarness.AppId, "v1");
        h.Until(() => { b.Service(); return b.IsConnectedAndReady; }, "b connected");
        b.JoinRoom("drop");
        h.Until(() => { b.Service(); return b.InRoom && a.CurrentRoom!.PlayerCount == 2; }, "b joined");

        RelayPlayer? left = null;
        a.PlayerLeft += p => left = p;
        bTransport!.Abandon(); // b's process "crashes": no goodbye, the server must notice by timeout
        // Only a is serviced from here on. The 20 seconds are an upper bound for slow machines;
        // the wait ends as soon as a is told.
        h.Until(() => left != null, "b announced as left", seconds: 20);
        Assert.Equal("b", left!.NickName);
        Assert.True(a.IsMasterClient);

        a.Disconnect();
        // a was the last player, so once the server has handled its disconnect no room may remain.
        h.Until(() => h.Server.RoomCount == 0, "empty room removed");
    }
}
