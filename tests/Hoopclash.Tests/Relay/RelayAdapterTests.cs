/*
 * Runs the relay client against a real server, checking room membership, remote objects, calls,
 * lobby figures and the threads on which callbacks arrive. The constructor starts the server, then
 * builds two hosts, each with an adapter and its own set of views. Most of the tests connect both
 * sides, and those that share objects put them in one room and let one side instantiate a Marker
 * that the other side must build too. Nothing arrives unless frames are stepped, so Until drives
 * both hosts from the test's thread until the awaited state is seen.
 */
using System.Numerics;
using Hoopclash.Engine;
using Hoopclash.Platform;
using Hoopclash.Relay;

namespace Hoopclash.Tests.Relay;

/// <summary>Two game hosts, each with its relay adapter, meeting through a real relay server on UDP loopback.</summary>
public sealed class RelayAdapterTests : IDisposable
{
    private readonly RelayServer _server;
    private readonly GameHost _hostA, _hostB;
    private readonly RelayClientAdapter _a, _b;
    private readonly NetworkViews _va, _vb;

    /// <summary>
    /// Records what reaches one copy of the networked object. Each side builds its own instance
    /// with its own Calls list, so comparing the two lists shows whether a call ran on both.
    /// </summary>
    private sealed class Marker : NetBehaviour
    {
        public readonly List<string> Calls = new();
        public MessageInfo? Arrival;
        public override void OnNetworkInstantiate(MessageInfo info)
        {
            Arrival = info;
            View.RegisterRpc("RPC_Shoot", (args, i) => Calls.Add($"shoot {args[0]} from {i.SenderActor}"));
            // The cast unboxes an int, so a call sent with the string "left" throws
            // InvalidCastException before Add runs and leaves no entry, while 2 is recorded as
            // "lane 2".
            View.RegisterRpc("RPC_Lane", (args, _) => Calls.Add($"lane {(int)args[0]!}"));
            View.RegisterRpc("RPC_Broken", (_, _) => throw new InvalidOperationException("a handler with a bug"));
        }
    }

    /// <summary>
    /// The server is started before its port is read, and both adapters share the settings with the
    /// AppId the server was given. The template is registered once for both hosts, since the
    /// receiving side also has to build a Marker from its name.
    /// </summary>
    public RelayAdapterTests()
    {
        _server = new RelayServer(new RelayServerOptions { AppId = "hoopclash-test" });
        _server.Start();
        var settings = new RelaySettings { Host = "127.0.0.1", Port = _server.Port, AppId = "hoopclash-test" };
        _hostA = new GameHost();
        _a = new RelayClientAdapter(_hostA, settings) { NickName = "blue", SendRate = 60 };
        _hostB = new GameHost();
        _b = new RelayClientAdapter(_hostB, settings) { NickName = "red", SendRate = 60 };
        // Each side has its own views, so an object made through _va has to travel through the
        // relay before _vb can find it.
        _va = new GameServices(_a, null).Views;
        _vb = new GameServices(_b, null).Views;
        Templates.Register("Marker", () => { var go = new GameObject("Marker"); go.AddComponent<Marker>(); return go; });
    }

    /// <summary>Steps both hosts (real time passes between frames) until the condition holds.</summary>
    private void Until(Func<bool> condition, string what)
    {
        // Wall-clock time is measured because the traffic is real UDP and game time says nothing
        // about its delay. The condition is tested before the first step, so one that already
        // holds returns without running a frame.
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > 15) throw new TimeoutException(what);
            // Both hosts live on one thread, so each is made current just before its own frame.
            // When the loop has run at least once, host B is left as the current one.
            _hostA.MakeCurrent(); _hostA.Step();
            _hostB.MakeCurrent(); _hostB.Step();
            // The short pause lets datagrams arrive between frames; without it the loop would spin
            // through frames faster than the network can answer.
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void Two_games_meet_see_each_others_objects_and_calls_on_the_frame_thread()
    {
        var frameThread = Environment.CurrentManagedThreadId;
        // The set keeps distinct thread ids, so the later comparison with a single id fails if a
        // callback ran on another thread and also if none ran at all.
        var callbackThreads = new HashSet<int>();
        _a.JoinedRoom += () => callbackThreads.Add(Environment.CurrentManagedThreadId);
        _b.PlayerEntered += _ => callbackThreads.Add(Environment.CurrentManagedThreadId);

        _a.ConnectUsingSettings();
        _b.ConnectUsingSettings();
        Until(() => _a.IsConnectedAndReady && _b.IsConnectedAndReady, "both connected");
        _a.CreateRoom("adapter", new RoomOptions { MaxPlayers = 2 });
        Until(() => _a.InRoom, "a in room");
        _b.JoinRoom("adapter");
        // B being in the room is not enough: A learns of the newcomer by its own message, and the
        // checks on A's next player need that to have been handled.
        Until(() => _b.InRoom && _a.CurrentRoom!.PlayerCount == 2, "b joined");
        Assert.True(_a.IsMasterClient);
        Assert.Equal("red", _a.GetNextPlayer()!.NickName);

        // The waits above end with host B current, so A is selected again before an object is
        // created for it.
        _hostA.MakeCurrent();
        var mine = _va.Instantiate("Marker", new Vector3(1, 0, 0), Quaternion.Identity);
        var localMarker = mine.GetComponent<Marker>()!;
        Assert.True(localMarker.IsMine);
        // The creator's copy gets its arrival information without a round trip: no frame is
        // stepped between Instantiate and this check.
        Assert.Equal("blue", localMarker.Arrival!.Value.Sender!.NickName);

        Until(() => _vb.FindView(localMarker.View.ViewId) != null, "b built the marker");
        var remote = _vb.FindView(localMarker.View.ViewId)!.GetComponent<Marker>()!;
        Assert.False(remote.IsMine);
        Assert.Equal(localMarker.View.ViewId, remote.View.ViewId);
        Assert.Equal(new Vector3(1, 0, 0), remote.Transform.Position);

        // RpcTarget.All includes the sender, so both copies must hold the same entry. A created
        // the room and is actor 1, which gives "shoot 0.5 from 1" on either side.
        localMarker.View.RPC("RPC_Shoot", RpcTarget.All, 0.5f);
        Until(() => remote.Calls.Count == 1, "call reached b");
        Assert.Equal(["shoot 0.5 from 1"], localMarker.Calls);
        Assert.Equal(localMarker.Calls, remote.Calls);
        Assert.Equal([frameThread], callbackThreads);

        _va.Destroy(mine);
        Until(() => remote.IsDestroyed, "destroy reached b");
    }

    [Fact]
    public void A_handler_that_throws_or_a_malformed_call_leaves_the_other_handlers_and_the_later_messages_to_run()
    {
        var seen = new List<byte>();
        _b.EventReceived += _ => throw new InvalidOperationException("a handler with a bug");
        // Subscribed after the throwing handler, so a code is added here only if that exception
        // does not stop the remaining handlers of the same event.
        _b.EventReceived += e => seen.Add(e.Code);
        _a.ConnectUsingSettings();
        _b.ConnectUsingSettings();
        Until(() => _a.IsConnectedAndReady && _b.IsConnectedAndReady, "both connected");
        _a.CreateRoom("throwing", new RoomOptions { MaxPlayers = 2 });
        Until(() => _a.InRoom, "a in room");
        _b.JoinRoom("throwing");
        Until(() => _b.InRoom && _a.CurrentRoom!.PlayerCount == 2, "b joined");
        _hostA.MakeCurrent();
        var mine = _va.Instantiate("Marker", Vector3.Zero, Quaternion.Identity).GetComponent<Marker>()!;
        Until(() => _vb.FindView(mine.View.ViewId) != null, "b built the marker");
        var remote = _vb.FindView(mine.View.ViewId)!.GetComponent<Marker>()!;

        // Sent together: each bad one comes before good ones of the same kind.
        _a.RaiseEvent(1, [(byte)1], ReceiverGroup.Others, true);
        _a.SendRpc(mine.View.ViewId, "RPC_Broken", RpcTarget.Others, [1]);
        _a.SendRpc(mine.View.ViewId, "RPC_Lane", RpcTarget.Others, ["left"]);
        _a.SendRpc(mine.View.ViewId, "RPC_Lane", RpcTarget.Others, [2]);
        _a.RaiseEvent(2, [(byte)2], ReceiverGroup.Others, true);
        _a.SendRpc(mine.View.ViewId, "RPC_Shoot", RpcTarget.Others, [0.5f]);
        // Six messages go out and four leave a trace: events 1 and 2 in seen, "lane 2" and the
        // shot in Calls. The broken call and the "left" call add nothing, and the lists are
        // compared in sending order.
        Until(() => seen.Count == 2 && remote.Calls.Count == 2, "the good messages reached b");
        Assert.Equal([1, 2], seen);
        Assert.Equal(["lane 2", "shoot 0.5 from 1"], remote.Calls);

        // And later frames go on as before.
        _a.RaiseEvent(3, [(byte)3], ReceiverGroup.Others, true);
        Until(() => seen.Count == 3, "a later event reached b");
        Assert.True(_b.IsConnectedAndReady && _b.InRoom);
    }

    [Fact]
    public void A_lobby_member_learns_the_players_per_room_key_on_the_frame_thread()
    {
        var frameThread = Environment.CurrentManagedThreadId;
        var raisedOn = new List<int>();
        _a.PlayersByRoomKeyChanged += () => raisedOn.Add(Environment.CurrentManagedThreadId);
        _a.ConnectUsingSettings();
        _b.ConnectUsingSettings();
        Until(() => _a.IsConnectedAndReady && _b.IsConnectedAndReady, "both connected");
        Assert.Empty(_a.PlayersByRoomKey);

        // B stays alone in a room made with the options for "stake/100", so the figure A should
        // read for that key is 1.
        _b.CreateRoom(null, MatchMaker.GetRoomOptions("stake/100"));
        Until(() => _b.InRoom, "b waits in a stake room");
        _a.JoinLobby();
        // Waiting for exactly one notification is strict: two raised within one frame would skip
        // past the condition and end in a timeout.
        Until(() => raisedOn.Count == 1, "the figures on joining the lobby");
        Assert.Equal(1, _a.PlayersByRoomKey["stake/100"]);

        _b.LeaveRoom();
        Until(() => raisedOn.Count == 2, "the figures after b left");
        // Once the last player has left, the key is gone from the figures rather than kept with a
        // count of zero.
        Assert.False(_a.PlayersByRoomKey.ContainsKey("stake/100"));
        Assert.All(raisedOn, t => Assert.Equal(frameThread, t));
    }

    [Fact]
    public void A_bot_player_stays_local_and_offline_play_has_a_local_actor()
    {
        // A bot is made without a connection and carries actor number -1, so it is told apart from
        // room members and is not local either.
        var bot = RelayPlayer.CreateBot("hoopclash-12345", new Dictionary<string, object?> { ["team"] = (byte)1 });
        Assert.Equal((-1, true, false), (bot.ActorNumber, bot.IsBot, bot.IsLocal));
        bot.SetCustomProperties(new Dictionary<string, object?> { ["team"] = (byte)2 });
        Assert.Equal((byte)2, bot.CustomProperties["team"]);

        _hostA.MakeCurrent();
        // No connection is opened here. The actor number is set by hand, and the object
        // instantiated next takes it as its owner.
        _va.SetLocalActorNumber(3);
        var go = _va.Instantiate("Marker", Vector3.Zero, Quaternion.Identity);
        var view = go.GetComponent<NetworkView>()!;
        Assert.Equal(3, view.OwnerActorNumber);
        Assert.True(view.IsMine);
        // With this id the view counts as a room view, yet it must still be mine for the offline
        // game to control it.
        view.SetViewId(57);
        Assert.True(view.IsRoomView);
        Assert.True(view.IsMine);
    }

    public void Dispose()
    {
        // The clients go first, while their hosts and the server still exist. Templates is static,
        // so it is cleared to keep the Marker registration from reaching other tests.
        _a.Dispose();
        _b.Dispose();
        _hostA.Dispose();
        _hostB.Dispose();
        _server.Dispose();
        Templates.Clear();
    }
}
