/*
 * Sends a relay broken packets, forbidden requests, oversized data and floods, and checks that the
 * offender is refused or dropped while others keep playing. Broken packets go through a RawPeer,
 * which sends bytes as given; the other tests use ordinary clients whose requests break a rule or
 * a limit. Limits are lowered through the harness options to be reached quickly. Refusals reach
 * the client as failure events, so handlers are attached before the request is made.
 */
using Hoopclash.Relay.Protocol.Messages;

namespace Hoopclash.Relay.Tests;

public class HostileInputTests
{
    /// <summary>
    /// A well-formed hello in wire form. It is sent whole to get a raw peer past the handshake, and
    /// cut short to make one of the broken packets.
    /// </summary>
    private static byte[] Hello()
    {
        var w = new ValueWriter();
        new MsgHello(RelayHarness.AppId, "v1", "", "evil", "", default).Write(w);
        return w.ToArray();
    }

    public static TheoryData<string, byte[]> Garbage => new()
    {
        { "empty", [] },
        { "truncated create", [1] },
        { "oversized", new byte[20_000] },
        { "truncated after hello", Hello()[..5] },
    };

    [Theory]
    [MemberData(nameof(Garbage))]
    public void Garbage_gets_the_sender_dropped_with_a_logged_reason_and_other_rooms_carry_on(string what, byte[] packet)
    {
        using var h = new RelayHarness();
        var a = h.InNewRoom("a", "safe");
        var b = h.Joined("b", "safe");
        using var evil = new RawPeer(h.Network!, h.Server.Port);
        // The cut hello has to be the first packet to arrive; the other rows follow a valid hello,
        // so they are handled as messages from a greeted peer.
        if (what != "truncated after hello") evil.Send(Hello());
        evil.Send(packet);
        h.Until(() => evil.Closed, $"{what}: evil peer dropped");
        // Both wordings are accepted, because the rows fail at different stages.
        lock (h.Log) Assert.Contains(h.Log, l => l.StartsWith("Dropped peer") || l.StartsWith("Refused"));

        // The event must still travel from a to b after the drop, which shows that their room was
        // not disturbed.
        var got = 0;
        b.EventReceived += _ => got++;
        a.RaiseEvent(1, ["still here"]);
        h.Until(() => got == 1, "room still works");
        Assert.True(h.Server.IsRunning);
    }

    [Fact]
    public void The_master_cannot_destroy_the_other_players_view_but_its_own_and_the_room_views()
    {
        using var h = new RelayHarness();
        var master = h.InNewRoom("master", "views");
        var other = h.Joined("other", "views");
        // The argument separates the two cases under test: false allocates a view of the player's
        // own, true one that belongs to the room.
        var theirs = other.AllocateViewId(false);
        other.Instantiate(theirs, "Avatar", default, System.Numerics.Quaternion.Identity);
        var roomView = master.AllocateViewId(true);
        master.Instantiate(roomView, "Ball", default, System.Numerics.Quaternion.Identity);
        var built = new List<int>();
        master.InstantiateReceived += r => built.Add(r.ViewId);
        other.InstantiateReceived += r => built.Add(r.ViewId);
        h.Until(() => built.Contains(theirs) && built.Contains(roomView), "both views everywhere");

        var failures = new List<OperationFailure>();
        var destroyed = new List<int>();
        master.OperationFailed += failures.Add;
        other.DestroyReceived += (id, _) => destroyed.Add(id);
        master.Destroy(theirs);
        h.Until(() => failures.Count == 1, "the master's destroy of the other's view refused");
        Assert.Equal(RelayErrorCode.NotAllowed, failures[0].Code);
        // Sent after the refused request, so once the other player sees this view go, a destroy of
        // its own view would have been passed on earlier.
        master.Destroy(roomView);
        h.Until(() => destroyed.Contains(roomView), "the room view destroyed by the master");
        Assert.DoesNotContain(theirs, destroyed);
    }

    [Fact]
    public void A_room_nobody_is_in_lives_no_longer_than_the_servers_cap_whatever_its_creator_asks()
    {
        // With a manual clock the test can pass the 30 second cap without waiting for it.
        var clock = new ManualClock();
        using var h = new RelayHarness(time: clock, configure: o => o.MaxEmptyRoomTtlMs = 30_000);
        var a = h.Connected("a");
        // int.MaxValue milliseconds is almost 25 days, far beyond the cap. PlayerTtl is just as
        // long, so the seat kept for the absent player must not hold the room open either.
        a.CreateRoom("forever", new RoomOptions { EmptyRoomTtl = int.MaxValue, PlayerTtl = int.MaxValue });
        h.UntilStepping(clock, () => a.InRoom, "a in room", frame: 0.001);
        a.LeaveRoom();
        h.UntilStepping(clock, () => !a.InRoom && a.IsConnectedAndReady, "the server took a out of the room", frame: 0.001);
        // The room must still exist before the clock jumps; otherwise its end would say nothing
        // about the cap.
        Assert.Equal(1, h.Server.RoomCount);
        // 31 seconds is just past the cap of 30.
        clock.Advance(31);
        h.UntilStepping(clock, () => h.Server.RoomCount == 0, "the empty room ended at the cap", frame: 0.001);
    }

    [Fact]
    public void Oversized_property_maps_are_refused_and_change_nothing()
    {
        using var h = new RelayHarness(configure: o => { o.MaxPropertyBytes = 256; o.MaxPropertyEntries = 8; });
        var a = h.InNewRoom("a", "big");
        var failures = new List<OperationFailure>();
        a.OperationFailed += f => failures.Add(f);
        // Breaks the byte limit with a single entry: 1000 bytes against 256.
        a.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["blob"] = new byte[1000] });
        // Breaks the entry limit with small values: 20 keys, k0 to k19, against 8.
        var many = Enumerable.Range(0, 20).ToDictionary(i => "k" + i, i => (object?)i);
        a.CurrentRoom.SetCustomProperties(many);
        h.Until(() => failures.Count == 2, "both refused");
        Assert.All(failures, f => Assert.Equal(RelayErrorCode.TooLarge, f.Code));
        // The client's own view must stay empty as well, and being still in the room shows that
        // such a request is refused without dropping the sender.
        Assert.Empty(a.CurrentRoom.CustomProperties);
        Assert.True(a.InRoom);
    }

    [Fact]
    public void Flooding_and_room_spam_are_cut_off_by_the_limits()
    {
        using var h = new RelayHarness(configure: o => { o.MaxMessagesPerSecondPerPeer = 50; o.MaxRooms = 3; });
        // The rooms r1 to r3 use up MaxRooms, so the next one asked for must fail.
        var a = h.InNewRoom("a", "r1");
        h.InNewRoom("b", "r2");
        h.InNewRoom("c", "r3");
        var d = h.Connected("d");
        RelayErrorCode? refused = null;
        d.CreateRoomFailed += (code, _) => refused = code;
        d.CreateRoom("r4");
        h.Until(() => refused != null, "fourth room refused");
        Assert.Equal(RelayErrorCode.LimitReached, refused);

        var flood = h.Connected("flood");
        flood.CreateRoom("flood-room");
        h.Until(() => flood.InRoom || refused == RelayErrorCode.LimitReached, "flood settled");
        // 500 changes in one burst are ten times the 50 messages allowed per second.
        for (int i = 0; i < 500; i++) flood.LocalPlayer.SetCustomProperties(new Dictionary<string, object?> { ["n"] = i });
        flood.SendOutgoingCommands();
        h.Until(() => flood.State == ClientState.Disconnected, "flooder dropped");
        Assert.Equal(DisconnectCause.DroppedByServer, flood.DisconnectCause);
        lock (h.Log) Assert.Contains(h.Log, l => l.Contains("messages per second"));
        // The first player keeps its room, so the limit hits only the peer that exceeded it.
        Assert.True(a.InRoom);
    }
}
