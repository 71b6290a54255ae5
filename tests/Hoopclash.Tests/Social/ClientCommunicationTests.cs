/*
 * Checks three jobs of ClientCommunication: keeping the user's presence entry, marking the friends
 * who are online, and receiving and showing invitations. The constructor puts in the in-memory
 * services and the clock, steps once and initialises the component as user 42. Tests then raise
 * events on the push and database objects or click the dialog, and read back the writes, calls,
 * dialog text and recorded matches. Two theories spell their scenario as space-separated steps
 * that a loop plays in order.
 */
using Hoopclash.Engine;
using Hoopclash.Tests.Services;

namespace Hoopclash.Tests.Social;

/// <summary>
/// Presence and invitations on a headless host, with the realtime database, push messaging and the
/// function in memory; the clock and the friend match are the test's.
/// </summary>
public sealed class ClientCommunicationTests : ServicesHost
{
    private readonly MemoryRealtime _db = new();
    private readonly MemoryPush _push = new();
    private readonly MemoryFunctions _functions = new();
    private readonly List<string> _friendMatches = new();
    /// <summary>
    /// Moves only when a test assigns it. The component reads it through the clock delegate, so the
    /// age of an invitation does not depend on real time or on frames.
    /// </summary>
    private DateTime _now = new(2026, 12, 23, 12, 0, 0);
    private readonly ClientCommunication _comm;
    private readonly Dialog _dialog;

    public ClientCommunicationTests()
    {
        // Supplies the dialog's texts. They are English because the base class sets that device
        // language, and the expected strings below rely on it.
        new GameObject("Localization").AddComponent<Localization>();
        _dialog = Dialog.Create();
        var go = new GameObject("Friends");
        _comm = go.AddComponent<ClientCommunication>();
        _comm.database = _db;
        _comm.push = _push;
        _comm.functions = _functions;
        _comm.clock = () => _now;
        // Records the call as id:creator:mode. The send callback is left uncalled, so accepting an
        // invitation sends no message in these tests.
        _comm.withFriend = (id, creator, send, mode) => _friendMatches.Add($"{id}:{creator}:{mode}");
        // Gives the new components a frame to start, with their services already assigned, before
        // Initialize uses them.
        Step();
        _comm.Initialize(new LoginInfo { id = "42", name = "Ann" });
    }

    /// <summary>
    /// Splitting an empty text would give one empty item, which would count as a step or an
    /// expected write; the empty array keeps "nothing" at zero items.
    /// </summary>
    private static string[] Split(string s) => s.Length == 0 ? Array.Empty<string>() : s.Split(' ');

    /// <summary>Steps: "token:X" a token arrives, "up" / "down" the connection changes.</summary>
    [Theory]
    [InlineData("starting with the connection down", "", "", 0)]
    [InlineData("token before the connection", "token:T1", "", 0)]
    [InlineData("token before the connection, then the connection", "token:T1 up", "presence/42=T1", 1)]
    [InlineData("connection first: the placeholder, then the real token", "up token:T1", "presence/42=pending-token presence/42=T1", 1)]
    [InlineData("a drop and a return rewrite the entry and register its removal again", "token:T1 up down up", "presence/42=T1 presence/42=T1", 2)]
    [InlineData("a token while the connection is down is written when it returns", "up down token:T2 up", "presence/42=pending-token presence/42=T2", 2)]
    public void Presence_is_written_only_with_a_token_and_a_connection(string _, string steps, string writes, int removals)
    {
        // In "up down token:T2 up" the first up writes the placeholder, the token during the drop
        // writes nothing, and the second up writes T2. Removals go with connections rather than
        // writes: "up token:T1" writes twice but registers one removal, while two ups register
        // two.
        foreach (var step in Split(steps))
        {
            if (step == "up") _db.Connected(true);
            else if (step == "down") _db.Connected(false);
            else _push.Token(step["token:".Length..]);
        }
        Assert.True(_push.Enabled);
        Assert.Equal(Split(writes), _db.Writes);
        Assert.Equal(Enumerable.Repeat("presence/42", removals), _db.DisconnectRemovals);
    }

    [Fact]
    public void A_drop_removes_the_entry_and_the_return_puts_it_back()
    {
        _push.Token("T1");
        _db.Connected(true);
        _db.Connected(false);
        Assert.False(_db.Values.ContainsKey("presence/42"));
        // No new token arrives here, so the component must have remembered T1 to restore the
        // entry.
        _db.Connected(true);
        Assert.Equal("T1", _db.Values["presence/42"]);
    }

    /// <summary>Presence entries ("id=token"), then the friend list; the online friends and their tokens.</summary>
    [Theory]
    [InlineData("a non-friend in the map changes nothing", "99=tx", "1 2", "")]
    [InlineData("two friends online get their own tokens", "1=ta 99=tx 2=tb", "1 2 3", "1=ta 2=tb")]
    [InlineData("nobody online", "", "1 2", "")]
    [InlineData("no friends", "1=ta", "", "")]
    public void Online_friends_are_the_friends_with_an_entry(string _, string entries, string friendIds, string online)
    {
        // Puts the entries straight into the database: "1=ta" becomes the value ta under
        // presence/1, as if another player had written it.
        foreach (var e in Split(entries)) { var kv = e.Split('='); _db.Values["presence/" + kv[0]] = kv[1]; }
        var friends = Split(friendIds).Select(id => new FBUser { id = id, name = "F" + id }).ToList();
        var called = 0;
        _comm.GetOnlineFriends(friends, () => called++);
        // No frame is stepped after the call, so the callback must already have run, exactly once,
        // even for an empty friend list or an empty presence map.
        Assert.Equal(1, called);
        Assert.Equal(Split(online), friends.Where(f => f.isOnline).Select(f => f.id + "=" + f.gToken));
        Assert.All(friends.Where(f => !f.isOnline), f => Assert.Equal("", f.gToken));
    }

    [Fact]
    public void Without_initialisation_the_online_friends_answer_at_once_with_nobody_marked()
    {
        // The constructor has initialised _comm, so this case needs a second component on which
        // Initialize is not called.
        var other = new GameObject("Other").AddComponent<ClientCommunication>();
        other.database = _db;
        var friends = new List<FBUser> { new() { id = "1" } };
        // The entry exists, so a friend left unmarked shows that the early answer does not use the
        // presence data.
        _db.Values["presence/1"] = "ta";
        var called = false;
        other.GetOnlineFriends(friends, () => called = true);
        Assert.True(called);
        Assert.False(friends[0].isOnline);
    }

    [Fact]
    public void The_request_body_has_its_members_in_order_and_the_mode_as_text()
    {
        Assert.Equal("{\"data\":{\"token\":\"tok-7\",\"fbid\":\"42\",\"name\":\"Ann\",\"mode\":\"1\"}}", ClientCommunication.Body("tok-7", "42", "Ann", "1"));
        // SendMessage must pass the very text that Body builds to the function, in a single call.
        _comm.SendMessage("tok-7", "42", "Ann", "1");
        Assert.Equal(("sendMessage", "{\"data\":{\"token\":\"tok-7\",\"fbid\":\"42\",\"name\":\"Ann\",\"mode\":\"1\"}}"), Assert.Single(_functions.Calls));
    }

    private static Dictionary<string, string> Invitation(string name, string? mode, string fbid = "7")
    {
        var d = new Dictionary<string, string> { ["fbid"] = fbid, ["name"] = name };
        // A null mode leaves the key out altogether, which is the case of a message without mode.
        if (mode != null) d["mode"] = mode;
        return d;
    }

    /// <summary>
    /// Steps: "inv:NAME:MODE" an invitation arrives (mode "-" leaves it out), "wait:S" seconds pass,
    /// "ingame" a match is on, "decline", "accept". Then what the dialog shows (or "-"), the queue, the friend matches.
    /// </summary>
    [Theory]
    [InlineData("an invitation shows at once", "inv:Bob:0", "Bob invited you to a match:\nShooting Race ", 0, "")]
    [InlineData("attack/defend is named as such", "inv:Bob:1", "Bob invited you to a match:\nAttack & Defend ", 0, "")]
    [InlineData("a message without mode is ignored", "inv:Bob:-", "-", 0, "")]
    [InlineData("in a match an arriving invitation empties the queue and shows nothing", "ingame inv:Bob:0", "-", 0, "")]
    [InlineData("two invitations 1 s apart: the second replaces the first", "inv:Bob:0 wait:1 inv:Cem:1", "Cem invited you to a match:\nAttack & Defend ", 0, "")]
    [InlineData("declining the only invitation closes the dialog", "inv:Bob:0 decline", "-", 0, "")]
    [InlineData("accepting joins the inviter's room in its mode", "inv:Bob:1 accept", "-", 0, "7:False:1")]
    [InlineData("a mode that is no number starts nothing", "inv:Bob:x accept", "-", 0, "")]
    public void Invitations_are_received_queued_and_presented(string _, string steps, string shown, int queued, string matches)
    {
        foreach (var step in Split(steps))
        {
            var parts = step.Split(':');
            switch (parts[0])
            {
                case "inv": _push.Deliver(Invitation(parts[1], parts[2] == "-" ? null : parts[2])); break;
                // The clock moves before the step, so the component already sees the later time in
                // that frame.
                case "wait": _now = _now.AddSeconds(double.Parse(parts[1])); Step(); break;
                case "ingame": _comm.bInGame = true; break;
                case "decline": _dialog.btnDecline!.Click(); break;
                // Accepting passes on the inviter's fbid, creator False and the parsed mode: Bob's
                // invitation with fbid 7 and mode 1 is recorded as 7:False:1. Mode x does not
                // parse, so nothing is recorded, yet the dialog still closes.
                case "accept": _dialog.btnAccept!.Click(); break;
            }
        }
        Assert.Equal(shown, _dialog.IsShown ? _dialog.label!.Value : "-");
        Assert.Equal(queued, _comm.messages!.Count);
        // isThereAnyPopup tells of waiting invitations, not of the one on screen: after
        // "inv:Bob:0" the dialog is open while the queue is empty and the answer is false.
        Assert.Equal(queued > 0, _comm.isThereAnyPopup());
        Assert.Equal(Split(matches), _friendMatches);
    }

    [Fact]
    public void A_queued_invitation_older_than_five_seconds_is_dropped_when_its_turn_comes()
    {
        // Two arrive while the first is being shown: the second waits in the queue behind it.
        _comm.messages!.Enqueue(new ClientCommunication.Message { fbid = "7", name = "Bob", mode = "0", time = _now.AddSeconds(5) });
        _comm.messages.Enqueue(new ClientCommunication.Message { fbid = "8", name = "Cem", mode = "0", time = _now.AddSeconds(5) });
        // Takes Bob off the queue and shows him, while Cem stays behind.
        _comm.ShowNextPopup();
        Assert.Contains("Bob", _dialog.label!.Value);
        // The time of a message is the moment it expires, set here to five seconds ahead. Six
        // seconds later Cem is one second past it, so declining Bob discards Cem and closes the
        // dialog.
        _now = _now.AddSeconds(6);
        _dialog.btnDecline!.Click();
        Assert.False(_dialog.IsShown);
        Assert.False(_comm.isThereAnyPopup());
    }

    [Fact]
    public void A_match_starting_and_ending_switches_invitations_off_and_on()
    {
        // The component learns of matches through the shared game events, raised here with null
        // data, and keeps the result in bInGame, the flag that decides whether an arriving
        // invitation is shown.
        GameEvents.Raise(Game_Events.OnMatched, null);
        Assert.True(_comm.bInGame);
        GameEvents.Raise(Game_Events.OnGameEnds, null);
        Assert.False(_comm.bInGame);
    }
}
