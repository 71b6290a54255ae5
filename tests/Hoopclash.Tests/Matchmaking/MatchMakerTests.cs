/*
 * Drives one matchmaker against a relay server running in the same process, covering stake
 * searches, friend rooms, the fallback to the computer and a refused search. The constructor wires
 * server, host, adapter and matchmaker together, and each match raised through the game events
 * lands in one list that the tests assert on. Game time and relay time are stepped by hand: one
 * wait helper freezes game time while the network catches up, the other runs it so that the
 * matchmaker's deadlines pass. Tests therefore wait for a room with the first and for a timeout
 * with the second. Other players must be in the peer list, because the helpers service only those.
 */
using Hoopclash.Engine;
using Hoopclash.Platform;
using Hoopclash.Relay;
using Lib = Hoopclash.Relay;

namespace Hoopclash.Tests.Matchmaking;

/// <summary>
/// The matchmaker of one game against a real relay server on loopback. The other side is a
/// protocol-level peer (a bare relay client) playing what another game would do.
/// </summary>
public sealed class MatchMakerTests : IDisposable
{
    private const string AppId = "hoopclash-mm-test";
    private const string Version = "v1.0.0";
    private static readonly RoomProperties Beginner = new() { cost = 100, rule = 45, mode = 0, league = "beginner" };

    private const float Frame = 1f / 60f;
    /// <summary>
    /// Shared by the server and the relay clients built here. It moves only when a wait helper
    /// advances it; running the host alone leaves it standing.
    /// </summary>
    private readonly SteppedClock _clock = new();
    private readonly RelayServer _server;
    private readonly GameHost _host;
    private readonly RelayClientAdapter _relay;
    private readonly MatchMaker _mm;
    private readonly List<RelayPlayer> _matched = new();
    private readonly List<RelayClient> _peers = new();
    private readonly GameEventHandler _onMatched;

    public MatchMakerTests()
    {
        // The wait loops are not paced, so stepped time can run far ahead of real time and a
        // client may send a great many messages in one real second. The high limit keeps the
        // relay's rate check out of the tests.
        _server = new RelayServer(new RelayServerOptions { AppId = AppId, TimeProvider = _clock, MaxMessagesPerSecondPerPeer = 1_000_000 });
        _server.Start();
        _host = new GameHost();
        _relay = new RelayClientAdapter(_host, new RelaySettings { Host = "127.0.0.1", Port = _server.Port, AppId = AppId },
            new RelayClient(null, _clock)) { NickName = "me" };
        new GameObject("keeper").AddComponent<TimeKeeper>();
        _mm = MatchMaker.Create(_relay, "matchmaker");
        // Two seconds of game time, short enough to step through; the tests that run the host for
        // 3 s rely on outlasting it.
        _mm.aiMatchTime = 2;
        _onMatched = (_, args) => _matched.Add((RelayPlayer)args!);
        GameEvents.Register(Game_Events.OnMatched, _onMatched);
        _host.Step();
    }

    /// <summary>
    /// Event handlers go first, so nothing raised while the connections close is recorded as a
    /// match. The server stops last, after its clients have disconnected.
    /// </summary>
    public void Dispose()
    {
        GameEvents.Dispose();
        foreach (var p in _peers) { p.Disconnect(); p.Dispose(); }
        if (_relay.IsConnected) _relay.Disconnect();
        _host.Dispose();
        _server.Stop();
    }

    private RelayClient Peer(string nick)
    {
        var p = new RelayClient(null, _clock) { NickName = nick };
        p.Connect("127.0.0.1", _server.Port, AppId, Version);
        // Must come before the wait: the wait services only listed peers, so an unlisted one would
        // never finish connecting. It also lets the clean-up reach a peer whose connect timed out.
        _peers.Add(p);
        Until(() => p.IsConnectedAndReady, "peer connected");
        return p;
    }

    /// <summary>
    /// Waits for the network with game time standing still, so the matchmaker's own clocks (the wait for
    /// the computer opponent) cannot run out while a loaded machine delivers a datagram late. The relay's
    /// clock moves on, since the clients send at their send rate on it.
    /// </summary>
    private void Until(Func<bool> condition, string what)
    {
        // Real time is the limit here, because game time stands still and would never reach one.
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > 30) throw new TimeoutException(what);
            _host.Step(0f);
            _clock.Advance(Frame);
            foreach (var p in _peers) p.Service();
            Thread.Yield();
        }
    }

    /// <summary>Steps game time (and the relay's clock with it) frame by frame until the condition holds.</summary>
    private void UntilGameTime(Func<bool> condition, string what, float seconds)
    {
        // The budget is counted in frames: 5 s allows frames 0 to 300 and throws at 301. The loop
        // neither sleeps nor yields, so it suits conditions that the game clock decides rather
        // than ones waiting on the network.
        for (int frame = 0; !condition(); frame++)
        {
            if (frame > seconds * 60) throw new TimeoutException(what + $" within {seconds} s of game time");
            _host.Step(Frame);
            _clock.Advance(Frame);
            foreach (var p in _peers) p.Service();
        }
    }

    /// <summary>
    /// The team travels as a byte in the player's properties; a missing entry or one of another
    /// type reads as no team.
    /// </summary>
    private static Team TeamOf(RelayPlayer p) =>
        p.CustomProperties.TryGetValue(MatchMaker.keyTeam, out var t) && t is byte b ? (Team)b : Team.none;

    [Fact]
    public void Empty_lobby_makes_this_client_blue_and_gives_it_the_computer_opponent_after_the_wait()
    {
        _mm.Run(Beginner);
        Until(() => _relay.InRoom, "room created");
        Assert.Equal(Team.blue, TeamOf(_relay.LocalPlayer));
        // Game time stood still while the room was being created, so this is the moment the wait
        // for a human begins.
        var createdAt = Time.time;
        UntilGameTime(() => !_mm.WaitsForOpponent, "the wait for a human ran out", 5);
        // The 2 s wait with 0.1 s, or six frames, of slack on either side.
        Assert.InRange(Time.time - createdAt, 1.9f, 2.1f);
        // Waited for separately with game time frozen, so that relay answers after the deadline do
        // not count towards the measured wait.
        Until(() => _matched.Count > 0, "matched with the computer");
        var bot = Assert.Single(_matched);
        Assert.True(bot.IsBot);
        Assert.Equal(-1, bot.ActorNumber);
        Assert.Equal(Team.red, TeamOf(bot));
        Assert.Matches("^hoopclash-[0-9]{5}$", bot.NickName);
        Assert.False(_relay.CurrentRoom!.IsOpen);
        Assert.False(_relay.CurrentRoom.IsVisible);
    }

    [Fact]
    public void A_waiting_room_of_the_same_key_is_joined_as_red_and_both_sides_see_the_match()
    {
        var creator = Peer("creator");
        creator.CreateRoom(null, RelayClientAdapter.ToClientOptions(MatchMaker.GetRoomOptions(Beginner.Parameter)));
        Until(() => creator.InRoom, "peer room");
        var creatorSawClosed = false;
        // Attached before the search starts so the closing cannot be missed. Each change
        // overwrites the flag, so it reflects the latest one and needs the room both closed and
        // hidden.
        creator.RoomFlagsChanged += () => creatorSawClosed = creator.CurrentRoom is { IsOpen: false, IsVisible: false };

        _mm.Run(Beginner);
        Until(() => _matched.Count > 0, "matched with the peer");
        var other = Assert.Single(_matched);
        Assert.Equal("creator", other.NickName);
        Assert.False(other.IsBot);
        Assert.Equal(Team.red, TeamOf(_relay.LocalPlayer));
        Until(() => creatorSawClosed && creator.CurrentRoom!.PlayerCount == 2, "creator sees a closed room of two");
        _host.Run(3f); // the wait for the computer never applies to a joiner
        Assert.Single(_matched);
    }

    [Fact]
    public void A_creator_is_matched_with_the_player_who_joins()
    {
        _mm.Run(Beginner);
        Until(() => _relay.InRoom, "room created");
        // The peer connects while game time is frozen, so the 2 s wait for the computer cannot
        // expire first.
        var joiner = Peer("joiner");
        joiner.JoinRandomRoom(MatchMaker.ExpectedProperties(Beginner.Parameter), 2);
        Until(() => joiner.InRoom, "peer joined");
        // A bare client does not close the room on its own, so the test does here what the joining
        // game does in the test above.
        joiner.CurrentRoom!.IsOpen = false;
        joiner.CurrentRoom.IsVisible = false;
        Until(() => _matched.Count > 0, "creator matched");
        Assert.Equal("joiner", Assert.Single(_matched).NickName);
        _host.Run(3f); // the computer-opponent task was stopped
        Assert.Single(_matched);
        Assert.Equal(1, _mm.MatchedCount);
    }

    [Fact]
    public void A_relay_that_refuses_the_room_ends_the_search_with_its_reason_instead_of_searching_for_ever()
    {
        // With no rooms allowed, the search finds nothing to join and cannot create a room either,
        // which forces the refusal.
        using var full = new RelayServer(new RelayServerOptions { AppId = AppId, TimeProvider = _clock, MaxRooms = 0 });
        full.Start();
        var relay = new RelayClientAdapter(_host, new RelaySettings { Host = "127.0.0.1", Port = full.Port, AppId = AppId },
            new RelayClient(null, _clock)) { NickName = "me" };
        var mm = MatchMaker.Create(relay, "refused-search");
        RelayErrorCode? refused = null;
        Action<RelayErrorCode, string> onRefused = (code, _) => refused = code;
        MatchMaker.SearchRefused += onRefused;
        try
        {
            mm.Run(Beginner);
            Until(() => refused != null, "the search was refused");
            Assert.Equal(RelayErrorCode.LimitReached, refused);
            Until(() => !relay.IsConnected, "the search let go of the relay");
            Assert.False(mm.isRegistered);
            Assert.Empty(_matched);
        }
        finally
        {
            // The event is static and would otherwise keep this handler beyond the test.
            MatchMaker.SearchRefused -= onRefused;
            relay.Dispose();
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(50)]
    public void Two_searches_started_together_meet_in_one_room(int millisecondsApart)
    {
        var other = Peer("other");
        // Connecting beforehand takes connection time out of the race, leaving only the order of
        // the two search requests.
        _relay.ConnectUsingSettings();
        Until(() => _relay.IsConnectedAndReady, "connected");
        var key = Beginner.Parameter;
        // This game's search leaves first, the other player's follows the given time later.
        _mm.Run(Beginner);
        _host.Step(0f);
        // Sends the request now instead of at the next service, so the delay below really
        // separates the two searches.
        _relay.SendOutgoingCommands();
        if (millisecondsApart > 0) Thread.Sleep(millisecondsApart);
        other.JoinOrCreateRandomRoom(MatchMaker.ExpectedProperties(key), 2, RelayClientAdapter.ToClientOptions(MatchMaker.GetRoomOptions(key)));
        other.SendOutgoingCommands();
        Until(() => _relay.InRoom && other.InRoom, "both in a room");
        Assert.Equal(other.CurrentRoom!.Name, _relay.CurrentRoom!.Name);
        Until(() => _matched.Count > 0, "matched with the other player");
        Assert.False(Assert.Single(_matched).IsBot);
    }

    /// <summary>
    /// The first key differs from the searched one only in its league, the second only in its mode.
    /// </summary>
    [Theory]
    [InlineData("shooting_race/amateur")]
    [InlineData("attack_defend/beginner")]
    public void Rooms_of_another_league_or_mode_are_never_joined(string otherKey)
    {
        var other = Peer("other");
        other.CreateRoom(null, RelayClientAdapter.ToClientOptions(MatchMaker.GetRoomOptions(otherKey)));
        Until(() => other.InRoom, "other room");
        _mm.Run(Beginner);
        Until(() => _relay.InRoom, "own room");
        Assert.NotEqual(other.CurrentRoom!.Name, _relay.CurrentRoom!.Name);
        Assert.Equal(Team.blue, TeamOf(_relay.LocalPlayer));
        Assert.Equal(1, other.CurrentRoom.PlayerCount);
    }

    [Fact]
    public void A_listed_room_of_two_is_not_considered()
    {
        // The first room has the right key but is full (2 of 2), the second has a free place but
        // another key, so neither counts. Adding one with the right key and 1 of 2 players turns
        // the answer to true.
        var list = new List<RoomInfo>
        {
            new("full", 2, 2, true, true, new Dictionary<string, object?> { [Beginner.Parameter] = 1 }),
            new("other", 1, 2, true, true, new Dictionary<string, object?> { ["shooting_race/pro"] = 1 }),
        };
        Assert.False(MatchMaker.IsThereRoom(list, Beginner.Parameter));
        list.Add(new("waiting", 1, 2, true, true, new Dictionary<string, object?> { [Beginner.Parameter] = 1 }));
        Assert.True(MatchMaker.IsThereRoom(list, Beginner.Parameter));
    }

    [Fact]
    public void After_the_match_later_room_changes_do_not_reach_the_matchmaker()
    {
        _mm.Run(Beginner);
        Until(() => _relay.InRoom, "room created");
        UntilGameTime(() => !_mm.WaitsForOpponent, "the wait for a human ran out", 5);
        Until(() => _matched.Count == 1, "matched with the computer");
        Assert.False(_mm.isRegistered);
        // Another close/open cycle would have matched again if the handlers were still installed.
        _relay.SetRoomOpenAndVisible(true, true);
        _host.Run(0.5f);
        _relay.SetRoomOpenAndVisible(false, false);
        Until(() => _relay.CurrentRoom is { IsOpen: false }, "closed again");
        _host.Run(0.5f);
        Assert.Single(_matched);
    }

    [Fact]
    public void A_friend_room_creator_gives_up_after_ten_seconds()
    {
        var sent = 0;
        var missed = 0;
        Action onMissed = () => missed++;
        MatchMaker.FriendMissed += onMissed;
        try
        {
            _mm.WithFriend("friend-123", true, () => sent++, 1);
            Until(() => _relay.InRoom, "friend room created");
            Assert.Equal("friend-123", _relay.CurrentRoom!.Name);
            // Hidden from searches; the friend reaches it by its name.
            Assert.False(_relay.CurrentRoom.IsVisible);
            Assert.Equal(1, sent);
            var createdAt = Time.time;
            UntilGameTime(() => !_relay.IsConnected, "gave up", 15);
            // Ten seconds of game time from the room's creation. The upper slack is wider because
            // the measurement ends only once the connection is gone. The 2 s computer wait passes
            // on the way without producing a match.
            Assert.InRange(Time.time - createdAt, 9.9f, 10.6f);
            Assert.Empty(_matched);
            Assert.Equal(1, missed); // the waiting page is told, so it stops searching
        }
        finally { MatchMaker.FriendMissed -= onMissed; }
    }

    [Fact]
    public void A_friend_invitee_takes_the_creators_room_and_the_mode_of_the_invitation()
    {
        var inviter = Peer("inviter");
        inviter.NickName = "inviter";
        inviter.CreateRoom("inviter-id", new Lib.RoomOptions { IsVisible = false, CleanupCacheOnLeave = false });
        Until(() => inviter.InRoom, "inviter room");
        // Attached before the invitee starts, so its arrival cannot be missed; closing the room
        // then keeps others out.
        inviter.PlayerEntered += _ => inviter.CurrentRoom!.IsOpen = false;
        _mm.WithFriend("inviter-id", false, null, 0);
        Until(() => _matched.Count > 0, "invitee matched");
        Assert.Equal("inviter", _matched[0].NickName);
        // The invitee passed only the mode number 0, so the matchmaker itself supplied the rule
        // and the zero cost.
        Assert.Equal(45, _mm.roomProperties!.rule); // friend shooting race
        Assert.Equal(0, _mm.roomProperties.cost);
        Assert.Equal(Team.red, TeamOf(_relay.LocalPlayer));
    }
}
