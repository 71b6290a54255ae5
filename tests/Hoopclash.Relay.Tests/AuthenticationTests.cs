/*
 * Connects clients to a relay that has a player verifier in its options and checks which identity
 * they get, how refusals reach them and what a second connection does to the first. Most tests
 * fill a TestVerifier with known tickets, hand it to a RelayHarness, and then wait with h.Until
 * for each step to show before asserting on it. The last test leaves the verifier out and checks
 * the log instead. Reads of h.Log take its lock.
 */
namespace Hoopclash.Relay.Tests;

public class AuthenticationTests
{
    /// <summary>
    /// The caller passes the verifier in, so it can keep a reference and later read Calls or
    /// complete Gate. The timeout is a parameter because the refusal test needs a verification that
    /// never answers to end quickly.
    /// </summary>
    private static RelayHarness Verifying(TestVerifier verifier, int timeoutMs = 5000) =>
        new(configure: o => { o.PlayerVerifier = verifier; o.VerificationTimeoutMs = timeoutMs; });

    private static TestVerifier Verifier()
    {
        var v = new TestVerifier();
        v.Tickets["t-alice"] = new VerifiedPlayer("p-alice", "Alice");
        v.Tickets["t-bob"] = new VerifiedPlayer("p-bob", "Bob");
        return v;
    }

    [Fact]
    public void The_verified_id_and_name_replace_what_the_client_claims_everywhere()
    {
        using var h = Verifying(Verifier());
        var mallory = h.NewClient("Mallory");
        mallory.UserId = "p-bob"; // claims to be someone else
        mallory.AuthTicket = "t-alice";
        mallory.Connect("127.0.0.1", h.Server.Port, RelayHarness.AppId, "v1");
        h.Until(() => mallory.IsConnectedAndReady, "alice connected");
        Assert.True(mallory.IsAuthenticated);
        Assert.Equal(("p-alice", "Alice"), (mallory.UserId, mallory.NickName));

        mallory.CreateRoom("auth");
        h.Until(() => mallory.InRoom, "alice in a room");
        // A second player is needed because its copy of the room shows what the server tells
        // others, not just what the first client holds about itself.
        var bob = h.Connected("bob", ticket: "t-bob");
        bob.JoinRoom("auth");
        h.Until(() => bob.InRoom, "bob joined");
        var seen = bob.CurrentRoom!.GetPlayer(mallory.LocalPlayer.ActorNumber)!;
        Assert.Equal(("p-alice", "Alice"), (seen.UserId, seen.NickName));

        // Renaming is refused; the verified name stands on both sides.
        OperationFailure? refused = null;
        // Subscribed before the rename, so the refusal cannot arrive unseen.
        mallory.OperationFailed += f => refused = f;
        mallory.NickName = "Admin";
        h.Until(() => refused != null, "rename refused");
        Assert.Equal(RelayErrorCode.NotAllowed, refused!.Code);
        Assert.Equal("Alice", mallory.NickName);
        Assert.Equal("Alice", seen.NickName);
    }

    /// <summary>
    /// Tickets that must not let a player in. The first is in no entry of the verifier's table, the
    /// next two make it fail or stay silent, and the empty one must be turned down with 0 verifier
    /// calls, so before the verifier is asked.
    /// </summary>
    public static TheoryData<string, string, int> Refusals => new()
    {
        // ticket, words the player is shown, verifier calls
        { "t-expired", "not accepted", 1 },
        { TestVerifier.Throws, "unavailable", 1 },
        { TestVerifier.Hangs, "timed out", 1 },
        { "", "sign in", 0 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_ticket_that_is_not_verified_is_refused_with_a_reason_the_client_shows(string ticket, string reason, int calls)
    {
        var verifier = Verifier();
        // 300 ms lets the row whose verification hangs reach its timeout soon.
        using var h = Verifying(verifier, timeoutMs: 300);
        var c = h.NewClient("c");
        c.AuthTicket = ticket;
        c.Connect("127.0.0.1", h.Server.Port, RelayHarness.AppId, "v1");
        h.Until(() => c.State == ClientState.Disconnected, "refused");
        Assert.Equal(DisconnectCause.AuthenticationFailed, c.DisconnectCause);
        Assert.Contains(reason, c.DisconnectMessage);
        Assert.Equal(calls, verifier.Calls);
        // The refused client must not stay behind as a peer on the server.
        Assert.Equal(0, h.Server.PeerCount);
        // The length check is needed for the empty ticket: every string contains the empty string,
        // so any log line would otherwise fail that row.
        lock (h.Log) Assert.DoesNotContain(h.Log, l => ticket.Length > 0 && l.Contains(ticket)); // tickets never reach the log
    }

    [Fact]
    public void A_verification_under_way_does_not_hold_up_anyone_else()
    {
        var verifier = Verifier();
        using var h = Verifying(verifier);
        var waiting = h.NewClient("waiting");
        waiting.AuthTicket = TestVerifier.Gated;
        waiting.Connect("127.0.0.1", h.Server.Port, RelayHarness.AppId, "v1");
        // The others connect only once the verifier has been called. Without this wait they could
        // finish before any verification was pending, and the test would prove nothing.
        h.Until(() => verifier.Calls == 1, "verification started");

        var alice = h.Connected("alice", ticket: "t-alice");
        alice.CreateRoom("busy");
        h.Until(() => alice.InRoom, "alice in a room");
        var bob = h.Connected("bob", ticket: "t-bob");
        bob.JoinRoom("busy");
        h.Until(() => bob.InRoom, "bob joined");
        var got = 0;
        bob.EventReceived += _ => got++;
        alice.RaiseEvent(1, ["while the gate is shut"]);
        h.Until(() => got == 1, "event delivered");
        // Checked before the gate opens: connecting, joining and an event have all gone through
        // for the others while this client is still waiting.
        Assert.Equal(ClientState.Connecting, waiting.State);

        verifier.Gate.SetResult();
        h.Until(() => waiting.IsConnectedAndReady, "hello completed when the answer came");
        Assert.Equal("p-gated", waiting.UserId);
    }

    [Fact]
    public void A_player_who_connects_again_replaces_only_its_own_older_connection_and_gets_its_seat_back()
    {
        using var h = Verifying(Verifier());
        var first = h.Connected("alice", ticket: "t-alice");
        // The 60 second PlayerTtl keeps the seat for a player whose connection is gone, so it is
        // still there when the second connection joins.
        first.CreateRoom("seat", new RoomOptions { PlayerTtl = 60_000, EmptyRoomTtl = 60_000 });
        h.Until(() => first.InRoom, "alice in a room");
        var bob = h.Connected("bob", ticket: "t-bob");
        bob.JoinRoom("seat");
        h.Until(() => bob.InRoom && first.CurrentRoom!.PlayerCount == 2, "bob joined");
        var actor = first.LocalPlayer.ActorNumber;

        // The same ticket gives the same verified id, and that marks this as the same player even
        // though the client name differs.
        var again = h.Connected("alice-again", ticket: "t-alice");
        h.Until(() => first.State == ClientState.Disconnected, "older connection closed");
        Assert.Equal(DisconnectCause.ReplacedByNewConnection, first.DisconnectCause);
        Assert.True(bob.InRoom);
        // Bob and the new connection make two; a third would mean that the older one was still
        // counted.
        Assert.Equal(2, h.Server.PeerCount);

        again.JoinRoom("seat");
        h.Until(() => again.InRoom, "alice back in the room");
        // The same actor number, with a player count still at 2, shows that the old seat was taken
        // over and no new one added.
        Assert.Equal(actor, again.LocalPlayer.ActorNumber);
        Assert.Equal(2, again.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public void Without_a_verifier_the_server_says_once_that_players_are_not_authenticated()
    {
        using var h = new RelayHarness();
        var a = h.Connected("a");
        Assert.False(a.IsAuthenticated);
        Assert.Equal("a-id", a.UserId);
        // Assert.Single fails on no match as well as on several, so the notice must appear exactly
        // once.
        lock (h.Log) Assert.Single(h.Log, l => l.Contains("not authenticated"));
        // The counterpart: with a verifier set, the same notice must be absent.
        using var verified = Verifying(Verifier());
        lock (verified.Log) Assert.DoesNotContain(verified.Log, l => l.Contains("not authenticated"));
    }
}
