/*
 * Checks the two times a receiver is shown for a message: when it was sent and when the relay
 * received it. The first test holds a message of each kind in the sender's queue for a known time
 * and compares both stamps exactly. The second sends made-up times through a raw peer and checks
 * what the relay passes on. Exact comparison works because the clock moves only when a test
 * advances it: UntilStepping is used during setup, and plain Until once the times matter.
 */
using System.Numerics;
using Hoopclash.Relay.Protocol;
using Hoopclash.Relay.Protocol.Messages;

namespace Hoopclash.Relay.Tests;

/// <summary>Send and receive times over the whole path, on a manual clock shared by the relay and its clients.</summary>
public class LagCompensationTests
{
    /// <summary>
    /// Seconds the message waits in the sender, far more than the nine decimals compared, so a
    /// stamp taken on leaving the queue would fail.
    /// </summary>
    private const double Held = 0.3;

    public static TheoryData<string> Kinds => new() { "event", "rpc", "instantiate", "state", "destroy" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_message_held_in_the_sender_shows_its_whole_age_at_the_receiver(string kind)
    {
        var clock = new ManualClock();
        using var h = new RelayHarness(time: clock);
        var a = h.Connected("a");
        a.CreateRoom("lag");
        h.UntilStepping(clock, () => a.InRoom, "a in room");
        var b = h.Connected("b");
        b.JoinRoom("lag");
        h.UntilStepping(clock, () => b.InRoom && a.CurrentRoom!.PlayerCount == 2, "b joined");
        var view = a.AllocateViewId(roomObject: false);
        // A destroy needs an object that b has already built. This happens before the handlers
        // below are attached, so the setup's own instantiation is not taken for the message under
        // test.
        if (kind == "destroy")
        {
            a.Instantiate(view, "Player", Vector3.Zero, Quaternion.Identity);
            var built = false;
            b.InstantiateReceived += _ => built = true;
            h.UntilStepping(clock, () => built, "object built at b");
        }

        // The clients' estimates of server time have to settle first, as the stamps are compared
        // with the relay's clock to nine decimals.
        h.SettleClocks(clock, a, b);
        MessageInfo? seen = null;
        b.EventReceived += e => seen = e.Info;
        b.RpcReceived += r => seen = r.Info;
        b.InstantiateReceived += i => seen = i.Info;
        b.DestroyReceived += (_, info) => seen = info;
        // Keeps the first state only, so a later tick cannot replace the stamp of the held one.
        b.RegisterStream(view, s => { if (s.IsReading) { s.ReceiveNext(); seen ??= s.Info; } });

        a.SendRate = 0; // nothing leaves until the test says so
        if (kind == "state") clock.Advance(0.05); // the next serialization tick is due
        var sentAt = h.Server.Time;
        switch (kind)
        {
            case "event": a.RaiseEvent(5, ["late"]); break;
            case "rpc": a.Rpc(view, "RPC_Shoot", RpcTarget.Others, 0.8f); break;
            case "instantiate": a.Instantiate(a.AllocateViewId(false), "BallBehaviour", Vector3.One, Quaternion.Identity); break;
            case "destroy": a.Destroy(view); break;
            case "state":
                // Registered only now, so that no state is written before the one the test times.
                a.RegisterStream(view, s => s.SendNext(1));
                a.Service(); // one serialization tick, queued
                break;
        }
        clock.Advance(Held); // the frame hitches before the queue goes out
        a.SendOutgoingCommands();
        h.Until(() => seen != null, $"{kind} at b");

        Assert.Equal(sentAt, seen!.Value.SentServerTime, 9);
        // The clock stands still after the hold, so the relay receives the message exactly 0.3 s
        // after it was sent.
        Assert.Equal(sentAt + Held, seen.Value.RelayReceivedServerTime, 9);
        Assert.Equal(Held, b.ServerTime - seen.Value.SentServerTime, 9);
    }

    /// <summary>
    /// Claims are kept between 5 s before and 0.05 s after the relay's receive time: -60 becomes -5
    /// and 1.0 becomes 0.05. NaN fits no range and is replaced by the receive time, offset 0.
    /// </summary>
    public static TheoryData<string, double, double> Claims => new()
    {
        // what the sender claims, relative to when the relay received it -> what receivers are told
        { "a little behind", -2.0, -2.0 },
        { "far behind", -60.0, -5.0 },
        { "a little ahead, within the tolerance", 0.03, 0.03 },
        { "ahead", 1.0, 0.05 },
        { "not a number", double.NaN, 0.0 },
    };

    [Theory]
    [MemberData(nameof(Claims))]
    public void A_skewed_sender_time_is_bounded_by_the_relay(string what, double claimed, double told)
    {
        var clock = new ManualClock();
        using var h = new RelayHarness(time: clock);
        var b = h.Connected("b");
        b.CreateRoom("skew");
        h.UntilStepping(clock, () => b.InRoom, "b in room");
        clock.Advance(100); // well past the start, so "far behind" is not before zero
        // A client's RaiseEvent and Rpc take no send time, so a false one has to be written into
        // the message by hand.
        using var raw = new RawPeer(h.Network!, h.Server.Port);
        raw.Hello();
        raw.Send(new MsgJoinRoom("skew"));
        h.Until(() => b.CurrentRoom!.PlayerCount == 2, "raw peer joined");

        var now = h.Server.Time;
        var infos = new List<MessageInfo>();
        b.EventReceived += e => infos.Add(e.Info);
        b.RpcReceived += r => infos.Add(r.Info);
        // An event and a call, since both carry a time the sender claims and both have to be
        // bounded.
        raw.Send(new MsgRaiseEvent(9, ReceiverGroup.Others, true, now + claimed, RawValue.Of(new object?[] { "x" })));
        raw.Send(new MsgRpc(2001, "RPC_Shoot", RpcTarget.Others, now + claimed, RawValue.Of(new object?[] { 1 })));
        h.Until(() => infos.Count == 2, $"{what}: both at b");
        Assert.All(infos, i => Assert.Equal(now + told, i.SentServerTime, 9));
        Assert.All(infos, i => Assert.Equal(now, i.RelayReceivedServerTime, 9));
    }
}
