/*
 * Checks that JoinOrCreateRandomRoom brings players with the same key together and opens a new
 * room only when none fits. The key is a property name, given both as the search filter and as the
 * property listed for the lobby. The test of crossing searches runs on UDP with real pauses
 * between the two requests, while the other two use the harness's default network. CreatedRoom
 * tells a room that was made from one that was joined.
 */
namespace Hoopclash.Relay.Tests;

/// <summary>Join-or-create over real UDP: searches that cross each other meet in one room.</summary>
public class MatchmakingTests
{
    private static Dictionary<string, object?> Key(string key) => new() { [key] = 1 };

    /// <summary>
    /// Only names the key as listed and sets no value for it; the value comes from the search
    /// filter, as the check of CustomProperties[key] at the joining player shows.
    /// </summary>
    private static RoomOptions Options(string key) => new()
    {
        CustomRoomPropertiesForLobby = [key], CleanupCacheOnLeave = false, IsOpen = true, IsVisible = true,
    };

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(50)]
    public void Two_players_searching_at_nearly_the_same_moment_end_in_the_same_room(int apartMs)
    {
        using var h = new RelayHarness(udp: true);
        for (int pair = 0; pair < 3; pair++)
        {
            // A new key for each pair, so a search cannot match a room left by an earlier pair on
            // the same relay.
            var key = $"shooting_race/pair-{pair}";
            var a = h.Connected($"a{pair}");
            var b = h.Connected($"b{pair}");
            var created = new List<string>();
            a.CreatedRoom += () => created.Add("a");
            b.CreatedRoom += () => created.Add("b");

            a.JoinOrCreateRandomRoom(Key(key), 2, Options(key));
            // Sent at once; without it the request would still be queued during the sleep, and the
            // two searches would not be apartMs apart.
            a.SendOutgoingCommands();
            if (apartMs > 0) Thread.Sleep(apartMs);
            b.JoinOrCreateRandomRoom(Key(key), 2, Options(key));
            b.SendOutgoingCommands();

            h.Until(() => a.InRoom && b.InRoom, $"pair {pair} {apartMs} ms apart: both in a room");
            Assert.Equal(a.CurrentRoom!.Name, b.CurrentRoom!.Name);
            // One creation for two searches: the same room name alone would not show that no
            // second room was made on the way.
            Assert.Single(created);
            h.Until(() => a.CurrentRoom.PlayerCount == 2 && b.CurrentRoom.PlayerCount == 2, "both see each other");
            Assert.Equal(1, b.CurrentRoom.CustomProperties[key]);
        }
    }

    [Fact]
    public void A_third_searcher_gets_a_room_of_its_own_and_another_key_never_mixes()
    {
        using var h = new RelayHarness();
        var a = h.Connected("a");
        var b = h.Connected("b");
        var c = h.Connected("c");
        var other = h.Connected("other");
        a.JoinOrCreateRandomRoom(Key("pro"), 2, Options("pro"));
        h.Until(() => a.InRoom, "a made a room");
        other.JoinOrCreateRandomRoom(Key("beginner"), 2, Options("beginner"));
        b.JoinOrCreateRandomRoom(Key("pro"), 2, Options("pro"));
        h.Until(() => other.InRoom && b.InRoom, "other and b in rooms");
        Assert.Equal(a.CurrentRoom!.Name, b.CurrentRoom!.Name);
        Assert.NotEqual(a.CurrentRoom.Name, other.CurrentRoom!.Name);

        var cCreated = false;
        c.CreatedRoom += () => cCreated = true;
        // The one "pro" room already holds a and b, two of two, so this search has to end in a new
        // room.
        c.JoinOrCreateRandomRoom(Key("pro"), 2, Options("pro"));
        h.Until(() => c.InRoom, "c in a room");
        Assert.True(cCreated, "the full room was not joined");
        Assert.NotEqual(a.CurrentRoom.Name, c.CurrentRoom!.Name);
    }

    [Fact]
    public void A_refused_search_raises_create_room_failed()
    {
        // With no rooms allowed the search can neither join nor create, which forces the refusal.
        using var h = new RelayHarness(configure: o => o.MaxRooms = 0);
        var a = h.Connected("a");
        RelayErrorCode? failed = null;
        a.CreateRoomFailed += (code, _) => failed = code;
        a.JoinOrCreateRandomRoom(Key("pro"), 2, Options("pro"));
        h.Until(() => failed != null, "refusal");
        Assert.Equal(RelayErrorCode.LimitReached, failed);
        // The client is back where it can send another request, not left waiting for a room.
        Assert.Equal(ClientState.ConnectedToMaster, a.State);
    }
}
