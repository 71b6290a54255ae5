/*
 * Runs a table of attacks, one theory case each, against a relay that the test starts on UDP, in
 * most cases with limits lowered for that attack. The theory method first seats a pair of players
 * in the room "safe", then runs the attack on the same relay, then checks that 50 events still
 * pass between the pair in order. Each attack method does its own asserting about the limit it
 * strains. Several of them count the relay's rooms and include the pair's room, so the pair has to
 * be seated before the attack starts. GarbagePeer works on the bare transport, with no client
 * above it.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Hoopclash.Relay.Protocol.Messages;

namespace Hoopclash.Relay.Tests;

/// <summary>
/// What a hostile peer tries, against a real relay on UDP loopback. Each attack is held to its limit, and a pair
/// of players in another room goes on receiving everything the other sends.
/// </summary>
[Collection(FloodCollection.Name)]
public class HostilePeerTableTests
{
    /// <summary>
    /// Configure sets the relay's options before it starts; Run gets the running harness, with the
    /// pair already seated in it.
    /// </summary>
    private sealed record Attack(Action<RelayServerOptions> Configure, Action<RelayHarness> Run);

    /// <summary>
    /// The key is both the theory's argument and the prefix of its failure messages. Limits are set
    /// low so that a few seconds of traffic reach them; an entry with an empty Configure runs on
    /// the harness's own settings.
    /// </summary>
    private static readonly Dictionary<string, Attack> Attacks = new()
    {
        ["an oversized fragmented message"] = new(_ => { }, OversizedMessage),
        ["empty-room TTL of int.MaxValue"] = new(o => o.MaxEmptyRoomTtlMs = 3000, EmptyRoomForEver),
        ["rooms from many connections of one address"] = new(o => { o.MaxRoomsPerPeer = 2; o.MaxRoomsPerAddress = 5; o.MaxEmptyRoomTtlMs = 5000; }, RoomsFromOneAddress),
        ["a cache-filling room left empty"] = new(o => { o.MaxCachedBytesPerRoom = 32 * 1024; o.MaxEmptyRoomTtlMs = 1500; }, CacheFilledAndLeft),
        ["listed-property churn"] = new(o => { o.LobbyUpdateIntervalMs = 200; o.LobbyBytesPerSecondPerMember = 4000; o.MaxListedPropertyBytes = 512; }, ListedPropertyChurn),
        ["the master destroying the other's view"] = new(_ => { }, MasterDestroysOthersView),
        ["a garbage datagram storm"] = new(o => { o.MaxRefusalLinesPerInterval = 10; o.RefusalLogIntervalMs = 600_000; }, GarbageStorm),
    };

    /// <summary>
    /// Only the name goes through the theory data, since a string can be serialized by the test
    /// runner and delegates cannot; the test looks the entry up again by that name.
    /// </summary>
    public static TheoryData<string> AttackNames => new(Attacks.Keys);

    [Theory]
    [MemberData(nameof(AttackNames))]
    public void A_hostile_peer_is_held_to_the_limits_and_a_pair_in_another_room_keeps_its_delivery(string attack)
    {
        var a = Attacks[attack];
        using var h = new RelayHarness(udp: true, configure: a.Configure);
        var blue = h.InNewRoom("blue", "safe");
        var red = h.Joined("red", "safe");

        a.Run(h);

        // Collected only after the attack has run, so the 50 events measure the relay in the state
        // the attack left it. Comparing with 0 to 49 in order also catches a swapped event, which
        // a count would miss.
        var got = new List<int>();
        red.EventReceived += e => got.Add((int)e.Content[0]!);
        for (int i = 0; i < 50; i++) blue.RaiseEvent(1, [i]);
        blue.SendOutgoingCommands();
        h.Until(() => got.Count == 50, $"{attack}: the pair's 50 events delivered");
        Assert.Equal(Enumerable.Range(0, 50), got);
        Assert.True(blue.InRoom && red.InRoom, $"{attack}: the pair is still in its room");
    }

    private static void OversizedMessage(RelayHarness h)
    {
        // 32 MB as one reliable message: refused at its first fragments past the limit, and its sender dropped.
        using var evil = new TransportLimitsTests.RawUdpPeer(h.Server.Port);
        evil.WaitConnected();
        evil.Send(new byte[32 * 1024 * 1024]);
        // Returning from this wait is the check itself: the attack passes once the relay has
        // closed the connection.
        evil.WaitClosed();
    }

    private static void EmptyRoomForEver(RelayHarness h)
    {
        var evil = h.Connected("evil");
        // Both times ask for the longest possible life, about 24.8 days in milliseconds; the relay
        // is configured to allow an empty room 3000 ms.
        evil.CreateRoom("forever", new RoomOptions { EmptyRoomTtl = int.MaxValue, PlayerTtl = int.MaxValue });
        h.Until(() => evil.InRoom, "evil in its room");
        evil.LeaveRoom();
        h.Until(() => !evil.InRoom && evil.IsConnectedAndReady, "evil out of its room");
        // The pair's room and the one just emptied: the room has to outlive its last player here,
        // or the wait below would pass without the cap having done anything.
        Assert.Equal(2, h.Server.RoomCount);
        h.Until(() => h.Server.RoomCount == 1, "the empty room ended at the server's cap");
    }

    private static void RoomsFromOneAddress(RelayHarness h)
    {
        // Six connections of one address each make a room and stay in it: the pair's room is one of the five
        // the address may have, so four of them get one.
        var refusals = new List<string>();
        // ToList makes the six connections once; left lazy, the query would connect new clients
        // each time it was enumerated.
        var evil = Enumerable.Range(0, 6).Select(i => h.Connected("evil" + i)).ToList();
        foreach (var c in evil)
        {
            // The handler goes on before the request, so no refusal can be missed. Each client
            // makes a single room, which keeps it under the limit of two per connection and leaves
            // the address limit as the one that refuses.
            c.CreateRoomFailed += (code, message) => { Assert.Equal(RelayErrorCode.LimitReached, code); refusals.Add(message); };
            c.CreateRoom(null, new RoomOptions { EmptyRoomTtl = int.MaxValue });
        }
        // Waits for an answer to all six requests, here 4 rooms and 2 refusals, so the exact
        // counts below are not taken halfway.
        h.Until(() => evil.Count(c => c.InRoom) + refusals.Count == 6, "every room made or refused");
        Assert.Equal(4, evil.Count(c => c.InRoom));
        Assert.Equal(["too many rooms from this address", "too many rooms from this address"], refusals);
        Assert.Equal(5, h.Server.RoomCount);

        // Gone, their rooms end at the cap however long they asked for, and the address may make rooms again.
        foreach (var c in evil) c.Disconnect();
        h.Until(() => h.Server.RoomCount == 1, "the empty rooms ended at the cap");

        // One connection that makes rooms and leaves them empty stops at its own limit of two.
        var one = h.Connected("one");
        // Two rounds make a room and leave it empty; the third is refused and breaks out of the
        // loop. With the pair's room that makes three, below the address limit of five, so the
        // refusal can only come from the connection's own limit.
        var own = new List<string>();
        one.CreateRoomFailed += (_, m) => own.Add(m);
        for (int i = 0; i < 3; i++)
        {
            one.CreateRoom(null, new RoomOptions { EmptyRoomTtl = int.MaxValue });
            h.Until(() => one.InRoom || own.Count > 0, "made or refused");
            if (!one.InRoom) break;
            one.LeaveRoom();
            h.Until(() => !one.InRoom && one.IsConnectedAndReady, "left");
        }
        Assert.Equal(["too many rooms of this connection"], own);
        // The two abandoned rooms are still there because the cap in this attack is 5000 ms. They
        // have to be, as it is empty rooms counting against their maker that is tested.
        Assert.Equal(3, h.Server.RoomCount);
    }

    private static void CacheFilledAndLeft(RelayHarness h)
    {
        var evil = h.Connected("evil");
        // With CleanupCacheOnLeave off, the buffered calls stay when their sender leaves, so only
        // the end of the room can free them.
        evil.CreateRoom("hoard", new RoomOptions { EmptyRoomTtl = int.MaxValue, CleanupCacheOnLeave = false });
        h.Until(() => evil.InRoom, "evil in its room");
        var refused = 0;
        evil.OperationFailed += f => { if (f.Code == RelayErrorCode.LimitReached) refused++; };
        var blob = new byte[2000];
        // 40 calls of 2000 bytes are 80,000 bytes against a cache of 32,768, so 16 fit and 24 are
        // refused.
        for (int i = 0; i < 40; i++) evil.Rpc(evil.AllocateViewId(false), "Hoard", RpcTarget.OthersBuffered, blob);
        evil.SendOutgoingCommands();
        // Each call ends up either refused or cached. The division drops the small overhead per
        // call: 24 + 32,768 / 2000 = 24 + 16 = 40.
        h.Until(() => refused > 0 && refused + h.Server.CachedBytes / 2000 >= 40, "the cache filled up and the rest was refused");
        // The lower bound shows the cache was really filled with 16 calls, the upper one that it
        // did not pass its limit.
        Assert.InRange(h.Server.CachedBytes, 16 * 2000, 32 * 1024);

        evil.LeaveRoom();
        h.Until(() => h.Server.RoomCount == 1, "the empty room ended at the cap");
        Assert.Equal(0, h.Server.CachedBytes);
    }

    private static void ListedPropertyChurn(RelayHarness h)
    {
        var watcher = h.Connected("watcher");
        watcher.JoinLobby();
        h.Until(() => watcher.InLobby && watcher.RoomList.Count == 1, "the watcher sees the pair's room");
        var evil = h.Connected("evil");
        var failures = new List<OperationFailure>();
        evil.OperationFailed += failures.Add;
        // 2000 bytes in a listed property are over the 512 set for this attack. The refused
        // request leaves no room behind, so the same name can be used again below.
        evil.CreateRoom("churn", new RoomOptions { CustomRoomPropertiesForLobby = ["blob"], CustomRoomProperties = new() { ["blob"] = new byte[2000] } });
        h.Until(() => failures.Count == 1, "a room listing 2 KB refused");
        Assert.Equal(RelayErrorCode.TooLarge, failures[0].Code);
        evil.CreateRoom("churn", new RoomOptions { CustomRoomPropertiesForLobby = ["blob"] });
        h.Until(() => evil.InRoom, "evil in its room");

        var updates = 0;
        watcher.RoomListUpdated += _ => updates++;
        var bytesBefore = watcher.TransportStats!.BytesReceived;
        var sw = Stopwatch.StartNew();
        // 450 bytes stay under the listed limit of 512, so these changes are accepted one by one
        // and only the lobby's pacing holds them back.
        var blob = new byte[450];
        for (int i = 0; i < 400; i++)
        {
            // The change's number goes into the first two bytes, low byte first, so the watcher's
            // copy can be told apart: 399 is 143 + (1 << 8). ToArray gives each change bytes of
            // its own, as the loop writes over this buffer.
            blob[0] = (byte)i;
            blob[1] = (byte)(i >> 8);
            evil.CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["blob"] = blob.ToArray(), ["n"] = i });
            if (i % 50 == 49) { evil.SendOutgoingCommands(); h.Pump(); }
        }
        evil.SendOutgoingCommands();
        h.Until(() => evil.CurrentRoom!.CustomProperties.TryGetValue("n", out var n) && n is 399, "evil's changes all applied");
        // Coalescing may skip values in between but not the last one, so the watcher has to end
        // with 399.
        h.Until(() => watcher.RoomList.Any(r => r.Name == "churn" && r.CustomProperties.TryGetValue("blob", out var b) && b is byte[] { Length: 450 } v && v[0] + (v[1] << 8) == 399),
            "the watcher ends with the last value");
        var seconds = sw.Elapsed.TotalSeconds;
        var bytes = watcher.TransportStats.BytesReceived - bytesBefore;

        // 400 changes of 450 bytes: 180 KB if each went to the lobby. Coalesced and paced, the watcher gets at
        // most one update per interval, within its allowance of bytes (plus its pongs).
        Assert.InRange(updates, 1, (int)(seconds / 0.2) + 2);
        Assert.InRange(bytes, 450, (long)(seconds * 4000) + 16 * 1024 + 2048);
        // "n" changed as often as "blob" but is not among the properties listed for the lobby, so
        // it must not show there.
        Assert.DoesNotContain(watcher.RoomList, r => r.CustomProperties.ContainsKey("n"));
    }

    private static void MasterDestroysOthersView(RelayHarness h)
    {
        var master = h.InNewRoom("master", "views");
        var other = h.Joined("other", "views");
        var theirs = other.AllocateViewId(false);
        other.Instantiate(theirs, "Avatar", default, Quaternion.Identity);
        var built = new List<int>();
        master.InstantiateReceived += r => built.Add(r.ViewId);
        // The master has to know the object first; otherwise the refusal could be about an unknown
        // view and not about its owner.
        h.Until(() => built.Contains(theirs), "the master sees the other's avatar");

        var failures = new List<OperationFailure>();
        var destroyed = new List<int>();
        master.OperationFailed += failures.Add;
        other.DestroyReceived += (id, _) => destroyed.Add(id);
        master.Destroy(theirs);
        h.Until(() => failures.Count == 1, "the destroy refused");
        Assert.Equal(RelayErrorCode.NotAllowed, failures[0].Code);

        // A newcomer still gets the avatar: the room kept it.
        var late = h.Connected("late");
        var lateBuilt = new List<int>();
        late.InstantiateReceived += r => lateBuilt.Add(r.ViewId);
        late.JoinRoom("views");
        h.Until(() => lateBuilt.Contains(theirs), "a late joiner gets the other's avatar");
        // Checked last: the late joiner's whole entry has passed since the refusal, time enough
        // for a destroy sent on by mistake to arrive.
        Assert.Empty(destroyed);
    }

    private static void GarbageStorm(RelayHarness h)
    {
        // The relay may write to the log while this counts, hence the lock. The three prefixes
        // pick out lines about single peers and leave out other log lines.
        int LinesAboutPeers() { lock (h.Log) return h.Log.Count(l => l.StartsWith("Dropped") || l.StartsWith("Refused") || l.StartsWith("Ignored")); }
        var before = h.Server.RefusalsNoted;

        // Datagrams from nowhere, and connections that say hello and then send garbage.
        using (var udp = new UdpClient())
        {
            // The fixed seed gives the same bytes on every run. Lengths go from 1 to 200 and start
            // over: i = 199 sends 200 bytes, i = 200 sends 1.
            var random = new Random(7);
            var junk = new byte[200];
            for (int i = 0; i < 2000; i++)
            {
                random.NextBytes(junk);
                udp.Send(junk, 1 + i % junk.Length, new IPEndPoint(IPAddress.Loopback, h.Server.Port));
            }
        }
        var peers = Enumerable.Range(0, 40).Select(i => new GarbagePeer(h.Server.Port, "junk" + i)).ToList();
        try
        {
            h.Until(() => peers.All(p => p.Connected), "the garbage peers connected");
            foreach (var p in peers) p.SendGarbage();
            h.Until(() => peers.All(p => p.Closed), "every garbage peer dropped");
        }
        finally
        {
            foreach (var p in peers) p.Dispose();
        }
        // At least one refusal for each of the 40 peers. There is no upper bound, since the stray
        // datagrams may be noted too.
        Assert.True(h.Server.RefusalsNoted - before >= 40, $"{h.Server.RefusalsNoted - before} refusals noted");
        // Of 40 refusals at most 10 may be logged, which leaves 30. The logging interval of
        // 600,000 ms, ten minutes, keeps the allowance from being renewed during the test.
        Assert.True(h.Server.RefusalsNotLogged >= 30, $"{h.Server.RefusalsNotLogged} not logged one by one");
        Assert.InRange(LinesAboutPeers(), 1, 10);
    }

    /// <summary>A UDP peer that says hello as a client would and then sends bytes no client would.</summary>
    private sealed class GarbagePeer : ITransportEvents, IDisposable
    {
        private readonly LiteNetClientTransport _transport = new();
        private readonly string _nick;
        /// <summary>
        /// Set by the transport's callbacks and polled by the test, hence volatile. Neither goes
        /// back to false, so a peer dropped early still counts as having connected.
        /// </summary>
        public volatile bool Connected, Closed;

        public GarbagePeer(int port, string nick)
        {
            _nick = nick;
            _transport.Connect("127.0.0.1", port, this);
        }

        public void SendGarbage()
        {
            // The hello goes first, so that the relay meets the broken message from a peer that
            // has already introduced itself.
            var w = new ValueWriter();
            new MsgHello(RelayHarness.AppId, "v1", "", _nick, _nick + "-id", default).Write(w);
            _transport.Send(w.WrittenSpan, Delivery.Reliable);
            _transport.Send([(byte)Protocol.ClientOp.CreateRoom], Delivery.Reliable); // a create-room cut short

            _transport.Flush();
        }

        public void OnConnected(int connection) => Connected = true;
        public void OnReceived(int connection, ReadOnlySpan<byte> data, Delivery delivery) { }
        public void OnDisconnected(int connection, TransportCloseReason reason, ReadOnlySpan<byte> data) => Closed = true;
        public void Dispose() => _transport.Dispose();
    }
}
