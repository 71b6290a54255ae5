/*
 * Drives the relay directory from its two sides: server clients post heartbeats, leave and list
 * nodes, while player clients ask which node serves a room key. Each test starts its own backend,
 * builds the set of nodes with heartbeats from Beat, and then checks where LocateRelayNodeAsync
 * sends a key. The order of beats and questions matters, because a key is bound to a node when a
 * player first asks for it, and later beats decide whether it may stay. Silence is produced by
 * advancing the test clock, not by waiting. The abstract class holds the tests, and its two sealed
 * subclasses run them on SQLite and on Postgres.
 */
using Hoopclash.Backend.Client;

namespace Hoopclash.Backend.Tests;

/// <summary>
/// The directory of relay nodes: nodes beat in with the server credential, every search of one room key goes to one
/// node whichever backend node the player asks, and keys move off nodes that left, went silent or are full.
/// </summary>
public abstract class RelayDirectoryTests(StoreKind kind) : BackendTestBase(kind)
{
    private const string Pro = "shooting_race/pro";
    private const string Amateur = "attack_defend/amateur";

    /// <summary>
    /// All nodes share one host, so the port is what tells their addresses apart: two live nodes in
    /// a test need different ports, or the later one replaces the earlier. Rooms follows from
    /// players by integer division, so 10 players give 5 rooms and -2 players give -1.
    /// </summary>
    private static RelayNodeHeartbeat Beat(string id, int port, int players = 0, int capacity = 100) =>
        new() { NodeId = id, Host = "127.0.0.1", Port = port, Capacity = capacity, Players = players, Rooms = players / 2 };

    [SkippableFact]
    public async Task SearchesOfOneKeyOnDifferentBackendNodesGoToOneRelayNode()
    {
        await using var b = await StartAsync();
        var second = await b.StartAnotherNodeAsync();
        var relays = b.NewServerClient();
        // Registered is true only when the beat adds the node to the directory, so callers can
        // tell a new node from a refresh.
        Assert.True((await relays.RelayHeartbeatAsync(Beat("relay-a", 28101))).Registered);
        // The other relay node reports to the other backend node: the directory is the database both share.
        Assert.True((await b.NewServerClient(node: second).RelayHeartbeatAsync(Beat("relay-b", 28102))).Registered);
        // The same id on the same address refreshes the entry it already has, hence false.
        Assert.False((await relays.RelayHeartbeatAsync(Beat("relay-a", 28101))).Registered);

        var (onFirst, _) = await b.NewPlayerAsync();
        var (onSecond, _) = await b.NewPlayerAsync(second);
        // Both ask at the same instant, each its own backend node.
        var answers = await Task.WhenAll(onFirst.LocateRelayNodeAsync(Pro), onSecond.LocateRelayNodeAsync(Pro));
        Assert.All(answers, a => Assert.True(a.Found));
        Assert.Equal(answers[0].NodeId, answers[1].NodeId);
        // Even turns ask the first backend node and odd turns the second, so the binding has to
        // hold on both after the first answer.
        for (var i = 0; i < 5; i++) Assert.Equal(answers[0].NodeId, (await (i % 2 == 0 ? onFirst : onSecond).LocateRelayNodeAsync(Pro)).NodeId);
        // Either node may win the simultaneous first question, so the expected port is taken from
        // the id that came back.
        Assert.Equal(answers[0].NodeId == "relay-a" ? 28101 : 28102, answers[0].Port);

        // A second key goes to the node that serves none yet: keys spread over the nodes.
        var other = await onSecond.LocateRelayNodeAsync(Amateur);
        Assert.NotEqual(answers[0].NodeId, other.NodeId);
        var listed = (await relays.GetRelayNodesAsync()).Nodes.ToDictionary(n => n.NodeId, n => n.RoomKeys);
        // Exactly one key per node: the simultaneous questions must not have left the key bound to
        // both.
        Assert.Equal([Pro], listed[answers[0].NodeId!]);
        Assert.Equal([Amateur], listed[other.NodeId!]);
    }

    [SkippableTheory]
    [InlineData("misses its beats")]
    [InlineData("leaves")]
    public async Task ANodeThatIsGoneLosesItsKeysToALiveOne(string how)
    {
        await using var b = await StartAsync();
        var relays = b.NewServerClient();
        await relays.RelayHeartbeatAsync(Beat("relay-a", 28101));
        var (c, _) = await b.NewPlayerAsync();
        Assert.Equal("relay-a", (await c.LocateRelayNodeAsync(Pro)).NodeId);
        await relays.RelayHeartbeatAsync(Beat("relay-b", 28102));
        // relay-b is alive and serves no key, yet the key stays: a newcomer does not pull keys off
        // a live node.
        Assert.Equal("relay-a", (await c.LocateRelayNodeAsync(Pro)).NodeId);

        if (how == "leaves") Assert.True((await relays.RelayLeaveAsync("relay-a")).Removed);
        else
        {
            // relay-b keeps beating, relay-a stops.
            for (var i = 0; i < 6; i++)
            {
                // Six steps of 3 seconds make relay-a 18 seconds silent, while relay-b is never
                // more than 3 seconds from its last beat. One jump of 18 seconds would have
                // silenced both.
                b.Clock.Advance(TimeSpan.FromSeconds(3));
                await relays.RelayHeartbeatAsync(Beat("relay-b", 28102));
            }
        }
        var moved = await c.LocateRelayNodeAsync(Pro);
        Assert.Equal(("relay-b", 28102), (moved.NodeId, moved.Port));
        // The listing drops the node too, whether it left or only went silent.
        Assert.Equal(["relay-b"], (await relays.GetRelayNodesAsync()).Nodes.Select(n => n.NodeId));

        // Back again (a restart under its old id): a new registration, and the key stays where it went.
        Assert.True((await relays.RelayHeartbeatAsync(Beat("relay-a", 28101))).Registered);
        // relay-a returns without its old binding. Moving the key back would split players who
        // already meet on relay-b.
        Assert.Equal("relay-b", (await c.LocateRelayNodeAsync(Pro)).NodeId);
    }

    [SkippableFact]
    public async Task AFullNodeKeepsNoNewKeysAndHandsOnItsOwn()
    {
        await using var b = await StartAsync();
        var relays = b.NewServerClient();
        await relays.RelayHeartbeatAsync(Beat("relay-a", 28101, players: 0, capacity: 10));
        var (c, _) = await b.NewPlayerAsync();
        // With relay-a as the only node, this question binds the key to it before it fills up.
        Assert.Equal("relay-a", (await c.LocateRelayNodeAsync(Pro)).NodeId);
        await relays.RelayHeartbeatAsync(Beat("relay-b", 28102, players: 0, capacity: 10));
        // Players equal to capacity already counts as full: 10 of 10 leaves no room. relay-b has
        // to be registered by now, so that there is somewhere for the key to go.
        await relays.RelayHeartbeatAsync(Beat("relay-a", 28101, players: 10, capacity: 10));

        Assert.Equal("relay-b", (await c.LocateRelayNodeAsync(Amateur)).NodeId);
        // The full node's key follows: new searches of it meet on the node with room.
        Assert.Equal("relay-b", (await c.LocateRelayNodeAsync(Pro)).NodeId);

        // Every node full: keys stay where they are rather than bounce.
        await relays.RelayHeartbeatAsync(Beat("relay-b", 28102, players: 12, capacity: 10));
        // relay-b reports 12 of 10, so a count above capacity is accepted and also means full.
        // relay-a is still at 10 of 10, so no node has room and the key does not move.
        Assert.Equal("relay-b", (await c.LocateRelayNodeAsync(Pro)).NodeId);
    }

    [SkippableFact]
    public async Task WithoutRelayNodesTheGameKeepsItsOwnRelayAndUnknownRoomsAreRefused()
    {
        await using var b = await StartAsync();
        var (c, _) = await b.NewPlayerAsync();
        // An empty directory is a normal answer with Found false, not an error, so the caller can
        // carry on without a node.
        Assert.False((await c.LocateRelayNodeAsync(Pro)).Found);
        // The room key is checked even when there is no node to hand out: an unknown one gives 400
        // instead of Found false.
        var e = await ErrorOf(() => c.LocateRelayNodeAsync("shooting_race/nowhere"));
        Assert.Equal((400, BackendErrorCode.UnknownItem), (e.HttpStatus, e.Code));
        // Only players ask: a call without a session is refused.
        Assert.Equal(401, (await ErrorOf(() => b.NewClient().LocateRelayNodeAsync(Pro))).HttpStatus);
    }

    /// <summary>
    /// The situation text only labels a failed assertion; the key and the expected status drive the
    /// case.
    /// </summary>
    [SkippableTheory]
    [InlineData("no credential", "", 403)]
    [InlineData("a wrong credential", "guess-guess-guess", 403)]
    public async Task RelayNodesRegisterOnlyWithTheServerCredential(string situation, string key, int status)
    {
        await using var b = await StartAsync();
        var intruder = b.NewServerClient(key);
        var e = await ErrorOf(() => intruder.RelayHeartbeatAsync(Beat("relay-x", 28109)));
        Assert.True(e.HttpStatus == status, situation);
        // Leaving an id that was never registered still gives 403, so the credential is what
        // decides the answer.
        Assert.Equal(403, (await ErrorOf(() => intruder.RelayLeaveAsync("relay-x"))).HttpStatus);
        Assert.Equal(403, (await ErrorOf(() => intruder.GetRelayNodesAsync())).HttpStatus);
        // Read with the valid credential, the directory shows that the refused beat stored
        // nothing.
        Assert.Empty((await b.NewServerClient().GetRelayNodesAsync()).Nodes);
        var (c, _) = await b.NewPlayerAsync();
        Assert.False((await c.LocateRelayNodeAsync(Pro)).Found);
    }

    /// <summary>
    /// Each row breaks the beat in one respect and keeps the rest acceptable, so a refusal can be
    /// traced to its label. The limits sit just past the edge: an id of 65 characters, and 65 room
    /// keys from k0 to k64. Fields that Beat has no parameter for are changed through "with".
    /// </summary>
    public static TheoryData<string, RelayNodeHeartbeat> BadBeats => new()
    {
        { "no id", Beat("", 28101) },
        { "an id with a blank", Beat("relay a", 28101) },
        { "an id too long", Beat(new string('r', 65), 28101) },
        { "port 0", Beat("relay-a", 0) },
        { "a port past 65535", Beat("relay-a", 70000) },
        { "no capacity", Beat("relay-a", 28101, capacity: 0) },
        { "negative players", Beat("relay-a", 28101, players: -2) },
        { "no host", Beat("relay-a", 28101) with { Host = "" } },
        { "a host with a path", Beat("relay-a", 28101) with { Host = "evil.example/x" } },
        { "more room keys than a beat carries", Beat("relay-a", 28101) with { PlayersByRoomKey = Enumerable.Range(0, 65).ToDictionary(i => $"k{i}", _ => 1) } },
        { "a negative count of a key", Beat("relay-a", 28101) with { PlayersByRoomKey = new() { [Pro] = -1 } } },
        { "an empty room key", Beat("relay-a", 28101) with { PlayersByRoomKey = new() { [""] = 1 } } },
    };

    [SkippableTheory]
    [MemberData(nameof(BadBeats))]
    public async Task ABeatThatCannotBeANodeIsRefused(string situation, RelayNodeHeartbeat beat)
    {
        await using var b = await StartAsync();
        var e = await ErrorOf(() => b.NewServerClient().RelayHeartbeatAsync(beat));
        Assert.True(e.HttpStatus == 400, situation);
        // A refused beat must leave no entry behind, not even a partial one.
        Assert.Empty((await b.NewServerClient().GetRelayNodesAsync()).Nodes);
    }

    [SkippableFact]
    public async Task EachNodeIsToldThePlayersPerKeyOfTheOtherLiveNodes()
    {
        await using var b = await StartAsync();
        var relays = b.NewServerClient();
        await relays.RelayHeartbeatAsync(Beat("relay-a", 28101) with { PlayersByRoomKey = new() { [Pro] = 4, [Amateur] = 1 } });
        await relays.RelayHeartbeatAsync(Beat("relay-c", 28103) with { PlayersByRoomKey = new() { [Amateur] = 2 } });
        var toB = await relays.RelayHeartbeatAsync(Beat("relay-b", 28102) with { PlayersByRoomKey = new() { [Pro] = 7 } });
        // The answer sums the other nodes and leaves out the asker: Pro is 4 from relay-a, without
        // relay-b's own 7, and Amateur is 1 + 2 = 3 from relay-a and relay-c.
        Assert.Equal(new Dictionary<string, int> { [Pro] = 4, [Amateur] = 3 }, toB.OtherNodesPlayersByRoomKey);
        var toA = await relays.RelayHeartbeatAsync(Beat("relay-a", 28101) with { PlayersByRoomKey = new() { [Pro] = 4 } });
        Assert.Equal(new Dictionary<string, int> { [Pro] = 7, [Amateur] = 2 }, toA.OtherNodesPlayersByRoomKey);

        // A node gone silent counts no more.
        b.Clock.Advance(TimeSpan.FromSeconds(10));
        await relays.RelayHeartbeatAsync(Beat("relay-b", 28102) with { PlayersByRoomKey = new() { [Pro] = 7 } });
        // relay-b beat halfway, so it is now 10 seconds silent and still counts, while relay-c is
        // 20 seconds silent and its 2 Amateur players drop out. A node's time limit must therefore
        // lie between these two for the expected result to hold.
        b.Clock.Advance(TimeSpan.FromSeconds(10));
        Assert.Equal(new Dictionary<string, int> { [Pro] = 7 }, (await relays.RelayHeartbeatAsync(Beat("relay-a", 28101))).OtherNodesPlayersByRoomKey);
    }

    [SkippableFact]
    public async Task ANodeBackOnTheSameAddressUnderANewIdReplacesItsEarlierRun()
    {
        await using var b = await StartAsync();
        var relays = b.NewServerClient();
        await relays.RelayHeartbeatAsync(Beat("relay-a-run1", 28101));
        var (c, _) = await b.NewPlayerAsync();
        Assert.Equal("relay-a-run1", (await c.LocateRelayNodeAsync(Pro)).NodeId);
        await relays.RelayHeartbeatAsync(Beat("relay-a-run2", 28101));
        // The first run neither left nor went silent, as the clock has not moved. Sharing host and
        // port with the new id is enough to remove it, and its key goes to the new run.
        Assert.Equal(["relay-a-run2"], (await relays.GetRelayNodesAsync()).Nodes.Select(n => n.NodeId));
        Assert.Equal("relay-a-run2", (await c.LocateRelayNodeAsync(Pro)).NodeId);
    }
}

/// <summary>
/// xUnit runs the inherited tests once per concrete class, so a test added to the base covers both
/// stores.
/// </summary>
public sealed class RelayDirectoryTestsOnSqlite() : RelayDirectoryTests(StoreKind.Sqlite);
public sealed class RelayDirectoryTestsOnPostgres() : RelayDirectoryTests(StoreKind.Postgres);
