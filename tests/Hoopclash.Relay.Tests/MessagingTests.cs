using System.Numerics;

namespace Hoopclash.Relay.Tests;

public class MessagingTests
{
    [Fact]
    public void Events_to_the_master_reach_only_the_master_with_sender_and_server_time()
    {
        using var h = new RelayHarness();
        var master = h.InNewRoom("master", "ev");
        var b = h.Joined("b", "ev");
        var c = h.Joined("c", "ev");
        var got = new List<(string Who, RelayEvent Ev)>();
        master.EventReceived += e => got.Add(("master", e));
        b.EventReceived += e => got.Add(("b", e));
        c.EventReceived += e => got.Add(("c", e));

        var before = b.ServerTime;
        b.RaiseEvent(0, [(byte)2, 0.75f], ReceiverGroup.MasterClient, reliable: true);
        h.Until(() => got.Count == 1, "event at the master");
        h.PumpFor(0.1);
        var (who, ev) = Assert.Single(got);
        Assert.Equal("master", who);
        Assert.Equal(new object?[] { (byte)2, 0.75f }, ev.Content);
        Assert.Equal(b.LocalPlayer.ActorNumber, ev.Info.SenderActor);
        Assert.Equal("b", ev.Info.Sender!.NickName);
        Assert.InRange(ev.Info.SentServerTime, before - 0.05, b.ServerTime + 0.05);

        got.Clear();
        master.RaiseEvent(101, [(byte)1, 12.5f, "basket"], ReceiverGroup.Others);
        h.Until(() => got.Count == 2, "event at the others");
        Assert.Equal(["b", "c"], got.Select(g => g.Who).Order());
    }

    private const byte Marker = 250;

    /// <summary>
    /// A client made, handler attached, then connected and joined: so it sees everything the room replays. Returns
    /// once the replay is over, shown by an event <paramref name="host"/> sends after seeing it enter (the cache is
    /// sent right behind the join, on the same ordered channel).
    /// </summary>
    private static RelayClient LateJoiner(RelayHarness h, RelayClient host, string nick, Action<RelayClient> attach)
    {
        var late = h.NewClient(nick);
        attach(late);
        var marked = false;
        late.EventReceived += e => marked |= e.Code == Marker;
        late.Connect("127.0.0.1", h.Server.Port, RelayHarness.AppId, "v1");
        h.Until(() => late.IsConnectedAndReady, $"{nick} connected");
        var seats = host.CurrentRoom!.PlayerCount + 1;
        late.JoinRoom(host.CurrentRoom.Name);
        h.Until(() => late.InRoom && host.CurrentRoom!.PlayerCount == seats, $"{nick} in the room");
        host.RaiseEvent(Marker, []);
        h.Until(() => marked, $"replay to {nick} over");
        return late;
    }

    public static TheoryData<bool, string[]> CacheCleanup => new()
    {
        // A player's buffered calls leave with it when the room cleans up; otherwise they stay for late joiners.
        { true, ["RPC_Character", "RPC_Score"] },
        { false, ["RPC_Character", "RPC_Team", "RPC_Score"] },
    };

    [Theory]
    [MemberData(nameof(CacheCleanup))]
    public void Buffered_calls_reach_a_player_who_joins_later_but_not_those_of_a_player_who_left_a_cleaned_room(bool cleanup, string[] replayed)
    {
        using var h = new RelayHarness();
        var a = h.InNewRoom("a", "rpc", new RoomOptions { CleanupCacheOnLeave = cleanup });
        var b = h.Joined("b", "rpc");
        var view = a.AllocateViewId(roomObject: false);
        var bView = b.AllocateViewId(roomObject: false);
        var onA = new List<RpcCall>();
        var onB = new List<RpcCall>();
        a.RpcReceived += r => onA.Add(r);
        b.RpcReceived += r => onB.Add(r);

        // One sender at a time, so the room's cache order is known.
        a.Rpc(view, "RPC_Character", RpcTarget.OthersBuffered, new Vector3(1, 0, 0));
        a.Rpc(view, "RPC_Fake", RpcTarget.Others);
        h.Until(() => onB.Count == 2, "a's calls at b");
        b.Rpc(bView, "RPC_Team", RpcTarget.AllBuffered, (byte)1);
        h.Until(() => onA.Count == 1, "b's call at a");
        a.Rpc(view, "RPC_Score", RpcTarget.AllBuffered, (byte)2);
        Assert.Equal(["RPC_Team", "RPC_Score"], onA.Select(r => r.Method)); // All runs locally at once
        h.Until(() => onB.Count == 4, "a's score at b");

        RelayPlayer? left = null;
        a.PlayerLeft += p => left = p;
        b.LeaveRoom();
        h.Until(() => left != null, "b gone");

        var onLate = new List<RpcCall>();
        LateJoiner(h, a, "late", c => c.RpcReceived += r => onLate.Add(r));
        Assert.Equal(replayed, onLate.Select(r => r.Method));
        Assert.Equal(view, onLate[0].ViewId);
        Assert.Equal(new Vector3(1, 0, 0), onLate[0].Args[0]);
        Assert.Equal(a.LocalPlayer.ActorNumber, onLate[0].Info.SenderActor);
        Assert.True(onLate[0].Info.SentServerTime > 0);
    }

    [Fact]
    public void An_instantiation_is_seen_by_every_client_including_late_joiners_and_destroy_removes_it()
    {
        using var h = new RelayHarness();
        var a = h.InNewRoom("a", "inst");
        var b = h.Joined("b", "inst");
        var seen = new Dictionary<string, List<InstantiateRequest>> { ["b"] = new(), ["c"] = new() };
        b.InstantiateReceived += i => seen["b"].Add(i);

        var avatar = a.AllocateViewId(roomObject: false);
        var ball = a.AllocateViewId(roomObject: true);
        a.Instantiate(avatar, "Player", Vector3.Zero, Quaternion.Identity);
        a.Instantiate(ball, "BallBehaviour", new Vector3(0, 2, 0), Quaternion.Identity, 0, [7]);
        h.Until(() => seen["b"].Count == 2, "b sees both");
        Assert.Equal(a.LocalPlayer.ActorNumber, seen["b"][0].OwnerActor);
        Assert.Equal(0, seen["b"][1].OwnerActor);
        Assert.Equal(new Vector3(0, 2, 0), seen["b"][1].Position);
        Assert.Equal(new object?[] { 7 }, seen["b"][1].Data);

        var c = h.NewClient("c");
        c.InstantiateReceived += i => seen["c"].Add(i);
        c.Connect("127.0.0.1", h.Server.Port, RelayHarness.AppId, "v1");
        h.Until(() => c.IsConnectedAndReady, "c connected");
        c.JoinRoom("inst");
        h.Until(() => seen["c"].Count == 2, "late joiner gets the instantiations");
        Assert.Equal(["Player", "BallBehaviour"], seen["c"].Select(i => i.Template));

        // Only the controller may use a view id of its range: b cannot take a's.
        var failures = new List<OperationFailure>();
        b.OperationFailed += f => failures.Add(f);
        b.Instantiate(avatar, "Player", Vector3.Zero, Quaternion.Identity);
        h.Until(() => failures.Count == 1, "foreign view id refused");
        Assert.Equal(RelayErrorCode.NotAllowed, failures[0].Code);

        var destroyed = new List<int>();
        c.DestroyReceived += (id, _) => destroyed.Add(id);
        a.Destroy(ball);
        h.Until(() => destroyed.Count == 1, "destroy reaches c");
        Assert.Equal(ball, destroyed[0]);
        // d joins after the destroy: the avatar is replayed, the ball is not.
        var onD = new List<InstantiateRequest>();
        LateJoiner(h, a, "d", d => d.InstantiateReceived += i => onD.Add(i));
        Assert.Equal(["Player"], onD.Select(i => i.Template));
    }

    [Fact]
    public void A_state_stream_arrives_in_order_with_gaps_but_never_older_than_the_last_applied()
    {
        using var h = new RelayHarness();
        // Every 5th unreliable message is lost and every 7th is held back and delivered after its successor.
        h.Network!.ServerToClientUnreliable = n => n % 5 == 0 ? UnreliableFate.Drop : n % 7 == 0 ? UnreliableFate.HoldBack : UnreliableFate.Deliver;
        var a = h.InNewRoom("a", "stream");
        var b = h.Joined("b", "stream");
        var view = a.AllocateViewId(false);
        int counter = 0;
        var received = new List<(int Value, double Time)>();
        StreamHandler handler = s =>
        {
            if (s.IsWriting) s.SendNext(++counter);
            else received.Add(((int)s.ReceiveNext()!, s.Info.SentServerTime));
        };
        a.RegisterStream(view, handler);
        b.RegisterStream(view, handler);
        h.Until(() => counter >= 80, "80 ticks written");
        h.PumpFor(0.1);

        Assert.True(received.Count > 40, $"only {received.Count} arrived");
        Assert.True(received.Count < counter, "the loss simulation dropped nothing");
        for (int i = 1; i < received.Count; i++)
        {
            Assert.True(received[i].Value > received[i - 1].Value, $"value {received[i].Value} after {received[i - 1].Value}");
            Assert.True(received[i].Time >= received[i - 1].Time);
        }
        Assert.True(b.DroppedStates > 0, "no held-back message was dropped as older");
    }

    [Fact]
    public void Clients_agree_on_server_time_within_five_milliseconds_on_loopback()
    {
        using var h = new RelayHarness(udp: true);
        var clients = new[] { h.Connected("a"), h.Connected("b"), h.Connected("c") };
        h.PumpFor(1.0); // the ping burst
        var worst = 0.0;
        for (int i = 0; i < 20; i++)
        {
            h.PumpFor(0.02);
            var server = h.Server.Time;
            var times = clients.Select(c => c.ServerTime).ToArray();
            worst = Math.Max(worst, times.Max() - times.Min());
            // Each estimate is the server's time plus half a round trip of slack; on a loaded machine the scheduler
            // stretches round trips by tens of milliseconds, which moves all three estimates alike (what they must
            // agree on is checked below).
            Assert.All(times, t => Assert.InRange(t, server - 0.005, server + 0.1));
        }
        Assert.True(worst < 0.005, $"clients disagree by {worst * 1000:F2} ms");
    }

    public static TheoryData<double, int> FramePaces => new()
    {
        // frame length (s) -> serialization ticks in 3 s at 30 Hz
        { 1 / 60.0, 90 },
        { 1 / 45.0, 90 }, // frames that do not divide the interval: the rate is kept on a fixed schedule
        { 1 / 20.0, 60 }, // frames longer than the interval: one tick a frame, no burst
    };

    [Theory]
    [MemberData(nameof(FramePaces))]
    public void Serialization_keeps_its_rate_whatever_the_frame_pace(double frame, int expected)
    {
        var clock = new ManualClock();
        using var h = new RelayHarness(time: clock);
        var a = h.Connected("a");
        a.CreateRoom("pace");
        h.UntilStepping(clock, () => a.InRoom, "a in room");
        var view = a.AllocateViewId(false);
        int ticks = 0;
        a.RegisterStream(view, s => { if (s.IsWriting) { ticks++; s.SendNext(ticks); } });
        a.Service();
        ticks = 0;
        for (var t = 0.0; t < 3.0 - 1e-9; t += frame)
        {
            clock.Advance(frame);
            a.Service();
        }
        Assert.InRange(ticks, expected - 1, expected + 1);
    }
}
