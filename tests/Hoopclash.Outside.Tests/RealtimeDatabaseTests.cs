/*
 * Tests the realtime database through two kinds of client on loopback. WatchedClient wraps the
 * real client and records its values and connection changes, while RawRealtimeSocket sends single
 * frames by hand, for requests and silences the real client would not produce. Most tests make
 * three users with Trio, of whom Ann and Bob are friends and Cid is a friend of neither, bring
 * some online, and watch what Ann is told. Peek reads the server's data directly, past the access
 * rules, to tell what is stored from what a user may see. A count taken before an event serves as
 * the starting index for the next wait, so older records cannot satisfy it.
 */
using System.Net.WebSockets;
using System.Text.Json.Nodes;
using Hoopclash.Outside.Client;

namespace Hoopclash.Outside.Tests;

/// <summary>The realtime database on loopback: presence access rules, on-disconnect removals, reconnection, heartbeat and bounds.</summary>
public sealed class RealtimeDatabaseTests
{
    /// <summary>
    /// Narrows the fixture's options to the realtime ones. Without an argument the fixture's own
    /// settings stay.
    /// </summary>
    private static Task<OutsideFixture> StartAsync(Action<Realtime.RealtimeOptions>? realtime = null) =>
        OutsideFixture.StartAsync(o => realtime?.Invoke(o.Realtime));

    private static async Task<WatchedClient> OnlineAsync(OutsideFixture f, SocialAccessTokenResult who, string presence)
    {
        var c = await new WatchedClient(f.App.Url, who.AccessToken).ConnectedAsync();
        // The id comes from the server's check of the access token, and the presence path below is
        // only writable if it matches.
        Assert.Equal(who.UserId, c.Client.UserId);
        // Registered before the write, so the entry never stands without its removal.
        await c.Client.RemoveOnDisconnectAsync("presence/" + who.UserId);
        await c.Client.SetAsync("presence/" + who.UserId, presence);
        return c;
    }

    [Fact]
    public async Task PresenceReadsAndSubscriptionsAnswerFriendsOnly()
    {
        await using var f = await StartAsync();
        var t = await Trio.MakeAsync(f);
        await using var ann = await OnlineAsync(f, t.Ann, "token-ann");
        await using var bob = await OnlineAsync(f, t.Bob, "token-bob");
        await using var cid = await OnlineAsync(f, t.Cid, "token-cid");

        // A read of the whole map: Ann sees Bob, not Cid, and not her own entry.
        var seen = await ann.Client.GetAsync("presence");
        // Comparing the whole text proves both that Bob is present and that Cid and Ann herself
        // are absent.
        Assert.Equal(new JsonObject { [t.Bob.UserId] = "token-bob" }.ToJsonString(), seen!.ToJsonString());
        // Cid has no friends: nobody's entry.
        Assert.Null(await cid.Client.GetAsync("presence"));

        // A subscription: Cid's changes never reach Ann, Bob's do (and his removal).
        ann.Client.Subscribe("presence");
        // A new subscription first delivers the current value, which must equal what the read
        // gave.
        await ann.Values.FirstAsync(v => v.Path == "presence" && v.Json == seen.ToJsonString());
        // Cid writes before Bob on purpose. Once Bob's change has arrived, a leak of Cid's earlier
        // one would already be among Ann's values.
        await cid.Client.SetAsync("presence/" + t.Cid.UserId, "token-cid-2");
        await bob.Client.SetAsync("presence/" + t.Bob.UserId, "token-bob-2");
        await ann.Values.FirstAsync(v => v.Json.Contains("token-bob-2"));
        // Setting null deletes the entry. Bob was the only one Ann could see, so her whole map
        // becomes null.
        await bob.Client.SetAsync("presence/" + t.Bob.UserId, null);
        await ann.Values.FirstAsync(v => v.Path == "presence" && v.Json == "null");
        Assert.DoesNotContain(ann.Values.All, v => v.Json.Contains("token-cid"));
        // Shows that Cid's write did take effect, so Ann's silence about it is due to the rules
        // and not to a lost write.
        Assert.Equal("token-cid-2", f.App.Realtime.Peek("presence/" + t.Cid.UserId)!.GetValue<string>());
    }

    /// <summary>
    /// The third column holds path and value, parted by the first "|". Nothing after it means the
    /// request has no value, while "null" asks for a deletion. Paths that are malformed or reserved
    /// give BadPath, such as an empty segment, nine segments or a "$". Well-formed ones outside the
    /// rules give PermissionDenied, as do values that are not a short string.
    /// </summary>
    public static TheoryData<string, string, string, string> RefusedRequests => new()
    {
        // who signs in, the request, its path ({ann}, {bob}, {cid} stand for the users' ids) and value, the error.
        { "ann", "set", "presence/{bob}|\"forged\"", RealtimeFrames.PermissionDenied },
        { "ann", "set", "presence/{cid}|null", RealtimeFrames.PermissionDenied },
        { "ann", "set", "presence|{}", RealtimeFrames.PermissionDenied },
        { "ann", "set", "scores/{ann}|1", RealtimeFrames.PermissionDenied },
        { "ann", "set", "presence/{ann}|12", RealtimeFrames.PermissionDenied },
        { "ann", "set", "presence/{ann}|{\"a\":\"b\"}", RealtimeFrames.PermissionDenied },
        { "ann", "set", "presence/{ann}/deeper|\"x\"", RealtimeFrames.PermissionDenied },
        { "ann", "set", "presence/{ann}|\"" + new string('t', 300) + "\"", RealtimeFrames.PermissionDenied },
        { "", "set", "presence/{ann}|\"token\"", RealtimeFrames.PermissionDenied },
        { "ann", "ondisc", "presence/{bob}|", RealtimeFrames.PermissionDenied },
        { "ann", "get", "presence/{cid}|", RealtimeFrames.PermissionDenied },
        { "ann", "sub", "presence/{cid}|", RealtimeFrames.PermissionDenied },
        { "ann", "get", "|", RealtimeFrames.PermissionDenied },
        { "ann", "get", "secrets|", RealtimeFrames.PermissionDenied },
        { "ann", "set", ".info/connected|true", RealtimeFrames.BadPath },
        { "ann", "get", "presence//x|", RealtimeFrames.BadPath },
        { "ann", "get", "a/b/c/d/e/f/g/h/i|", RealtimeFrames.BadPath },
        { "ann", "set", "presence/{ann}$|\"x\"", RealtimeFrames.BadPath },
    };

    [Theory]
    [MemberData(nameof(RefusedRequests))]
    public async Task RequestsOutsideTheRulesAreRefusedAndChangeNothing(string who, string kind, string pathAndValue, string error)
    {
        await using var f = await StartAsync();
        var t = await Trio.MakeAsync(f);
        await using var bob = await OnlineAsync(f, t.Bob, "token-bob");
        // The theory's data are fixed before any user exists, so the ids are filled in here.
        string Ids(string s) => s.Replace("{ann}", t.Ann.UserId).Replace("{bob}", t.Bob.UserId).Replace("{cid}", t.Cid.UserId);
        // At most two parts, so a later "|" would stay in the value. "presence/{ann}|12" gives
        // Ann's path and the number 12, and "|" alone gives the empty path with no value.
        var parts = pathAndValue.Split('|', 2);
        await using var raw = await RawRealtimeSocket.ConnectAsync(f.App.Url);
        // An empty name skips the sign-in and tests an anonymous connection.
        if (who == "ann") Assert.Equal(RealtimeFrames.Ok, (await raw.AskAsync(new JsonObject { ["t"] = "auth", ["id"] = 1, ["token"] = t.Ann.AccessToken }))["t"]!.GetValue<string>());
        var request = new JsonObject { ["t"] = kind, ["id"] = 2, ["path"] = Ids(parts[0]) };
        // The text "null" parses to a null node and is sent as an explicit JSON null, which
        // differs from leaving "value" out.
        if (parts[1].Length > 0) request["value"] = JsonNode.Parse(parts[1]);

        var answer = await raw.AskAsync(request);

        Assert.Equal((RealtimeFrames.Error, 2L, error), (answer["t"]!.GetValue<string>(), answer["id"]!.GetValue<long>(), answer["error"]!.GetValue<string>()));
        // Bob's entry must be the only one and unchanged. This is checked before the write below,
        // which adds Ann's.
        Assert.Equal("{\"" + t.Bob.UserId + "\":\"token-bob\"}", f.App.Realtime.Peek("presence")!.ToJsonString());
        // The connection goes on: its own entry is still its to write.
        if (who == "ann")
            Assert.Equal(RealtimeFrames.Ok, (await raw.AskAsync(new JsonObject { ["t"] = "set", ["id"] = 3, ["path"] = "presence/" + t.Ann.UserId, ["value"] = "mine" }))["t"]!.GetValue<string>());
    }

    [Fact]
    public async Task AForgedOrForeignTokenSignsNobodyIn()
    {
        await using var f = await StartAsync();
        var t = await Trio.MakeAsync(f);
        // A genuine token of Ann's account, but issued to another app.
        var foreign = await f.Social().LogInAsync("ann", "password-of-user", "other-game", ["public_profile"]);
        var body = t.Ann.AccessToken.Split('.')[0];
        var tampered = body + "." + Secrets.Base64Url(new byte[32]);
        // One socket serves all three attempts, so this also shows that a refused sign-in does not
        // close the connection.
        await using var raw = await RawRealtimeSocket.ConnectAsync(f.App.Url);
        foreach (var token in new[] { foreign.AccessToken, tampered, "junk" })
            Assert.Equal(RealtimeFrames.InvalidToken, (await raw.AskAsync(new JsonObject { ["t"] = "auth", ["id"] = 1, ["token"] = token }))["error"]!.GetValue<string>());
        // After the failures the connection is still anonymous and may not write even the entry of
        // the user whose token was tampered with.
        var write = await raw.AskAsync(new JsonObject { ["t"] = "set", ["id"] = 2, ["path"] = "presence/" + t.Ann.UserId, ["value"] = "x" });
        Assert.Equal(RealtimeFrames.PermissionDenied, write["error"]!.GetValue<string>());
    }

    [Fact]
    public async Task ASocketTornDownWithoutCloseHasItsPresenceRemoved()
    {
        await using var f = await StartAsync();
        var t = await Trio.MakeAsync(f);
        await using var ann = await OnlineAsync(f, t.Ann, "token-ann");
        await using var bob = await OnlineAsync(f, t.Bob, "token-bob");
        ann.Client.Subscribe("presence/" + t.Bob.UserId);
        await ann.Values.FirstAsync(v => v.Json == "\"token-bob\"");

        // Both counts are taken before the abort, because its effects may be recorded at any
        // moment after it.
        var mark = ann.Values.Count;
        var up = bob.Connection.Count;
        // Drops the socket without a closing handshake, as a crash or a lost network would.
        bob.Client.Abort();

        await ann.Values.FirstAsync(v => v.Path == "presence/" + t.Bob.UserId && v.Json == "null", mark);
        // Bob's client comes back by itself, registers the removal again, and is seen once it writes again.
        await bob.Connection.FirstAsync(c => !c, up);
        // With one record so far, the loss is found from index 1 and the return from index 2.
        // Without the start index the first "up" would match at once.
        await bob.Connection.FirstAsync(c => c, up + 1);
        // The client restores the removal by itself but not the value, so the entry has to be
        // written again.
        await bob.Client.SetAsync("presence/" + t.Bob.UserId, "token-bob-again");
        await ann.Values.FirstAsync(v => v.Json == "\"token-bob-again\"");
        mark = ann.Values.Count;
        // The test registered the removal only once, before the first abort. That the entry goes a
        // second time proves the client registered it anew.
        bob.Client.Abort();
        await ann.Values.FirstAsync(v => v.Path == "presence/" + t.Bob.UserId && v.Json == "null", mark);
    }

    [Fact]
    public async Task AKilledProcessHasItsPresenceRemoved()
    {
        await using var f = await StartAsync();
        var t = await Trio.MakeAsync(f);
        await using var ann = await OnlineAsync(f, t.Ann, "token-ann");
        ann.Client.Subscribe("presence/" + t.Bob.UserId);

        // Runs the "hold-presence" command of this test assembly in a process of its own, so that
        // it can be killed without taking the test down.
        using var holder = HolderProcess.Start(f.App.Url, t.Bob.AccessToken, "token-of-bobs-process");
        await holder.ReadyAsync();
        // Ann subscribed before the entry existed, so this value reaches her as a change.
        await ann.Values.FirstAsync(v => v.Json == "\"token-of-bobs-process\"");
        var mark = ann.Values.Count;

        // A killed process runs no cleanup, so the removal can only come from the server.
        holder.Kill();

        await ann.Values.FirstAsync(v => v.Path == "presence/" + t.Bob.UserId && v.Json == "null", mark);
        Assert.Null(f.App.Realtime.Peek("presence/" + t.Bob.UserId));
    }

    [Fact]
    public async Task AConnectionSilentPastItsHeartbeatIsDroppedAndItsPresenceRemoved()
    {
        // A ping every 200 milliseconds and a limit of one second keep the wait for the drop
        // short, and still leave Ann's client several pings to answer.
        await using var f = await StartAsync(r => { r.HeartbeatInterval = TimeSpan.FromMilliseconds(200); r.HeartbeatTimeout = TimeSpan.FromSeconds(1); });
        var t = await Trio.MakeAsync(f);
        await using var ann = await OnlineAsync(f, t.Ann, "token-ann");
        // Ann answers her heartbeats and stays; Bob signs in, writes, then neither reads nor answers.
        await using var bob = await RawRealtimeSocket.ConnectAsync(f.App.Url);
        // Signing in, removal and entry are sent by hand in the order the real client's helper
        // uses. The raw socket answers no ping by itself.
        await bob.AskAsync(new JsonObject { ["t"] = "auth", ["id"] = 1, ["token"] = t.Bob.AccessToken });
        await bob.AskAsync(new JsonObject { ["t"] = "ondisc", ["id"] = 2, ["path"] = "presence/" + t.Bob.UserId });
        await bob.AskAsync(new JsonObject { ["t"] = "set", ["id"] = 3, ["path"] = "presence/" + t.Bob.UserId, ["value"] = "token-bob" });
        ann.Client.Subscribe("presence");
        await ann.Values.FirstAsync(v => v.Json.Contains("token-bob"));
        var mark = ann.Values.Count;

        await ann.Values.FirstAsync(v => v.Path == "presence" && v.Json == "null", mark);

        // The log line ties the removal to the heartbeat and not to some other end of the
        // connection.
        Assert.Contains(f.Log, l => l.Contains("no answer to the heartbeat"));
        // A single "up" and no "down": Ann was connected throughout, under the same limits.
        Assert.Equal([true], ann.Connection.All);
        Assert.Equal("token-ann", f.App.Realtime.Peek("presence/" + t.Ann.UserId)!.GetValue<string>());
    }

    [Fact]
    public async Task AnOldConnectionFoundDeadLaterLeavesTheEntryItsSuccessorWrote()
    {
        await using var f = await StartAsync(r => { r.HeartbeatInterval = TimeSpan.FromMilliseconds(200); r.HeartbeatTimeout = TimeSpan.FromSeconds(1); });
        var t = await Trio.MakeAsync(f);
        await using var ann = await OnlineAsync(f, t.Ann, "token-ann");
        ann.Client.Subscribe("presence");
        var ended = new Arrivals<string?>();
        // Attached before Bob connects, so the end of his first session cannot be missed.
        f.App.Realtime.SessionEnded += uid => ended.Add(uid);
        // Bob's first connection goes silent (a lost network); his game is back on a new one before the server notices.
        await using var gone = await RawRealtimeSocket.ConnectAsync(f.App.Url);
        await gone.AskAsync(new JsonObject { ["t"] = "auth", ["id"] = 1, ["token"] = t.Bob.AccessToken });
        await gone.AskAsync(new JsonObject { ["t"] = "ondisc", ["id"] = 2, ["path"] = "presence/" + t.Bob.UserId });
        await gone.AskAsync(new JsonObject { ["t"] = "set", ["id"] = 3, ["path"] = "presence/" + t.Bob.UserId, ["value"] = "token-bob" });
        // Both connections write the same text, so the value cannot tell whose entry it is. The
        // server has to know which connection wrote it last.
        await using var back = await OnlineAsync(f, t.Bob, "token-bob");
        await ann.Values.FirstAsync(v => v.Json.Contains("token-bob"));

        // Bob's new connection is still open, so the first end reported for his id is that of the
        // silent one. Only after it does the check below mean anything.
        await ended.FirstAsync(uid => uid == t.Bob.UserId);

        Assert.Equal("token-bob", f.App.Realtime.Peek("presence/" + t.Bob.UserId)!.GetValue<string>());
        // The new connection's end still removes it.
        var mark = ann.Values.Count;
        // Guards against the opposite mistake, an entry that outlives every connection of its
        // user.
        back.Client.Abort();
        await ann.Values.FirstAsync(v => v.Path == "presence" && v.Json == "null", mark);
    }

    [Fact]
    public async Task AClientGivesUpOnASilentServerAndComesBackSubscribed()
    {
        // The server pings rarely but says it times out quickly: the client hears nothing in time and starts over.
        await using var f = await StartAsync(r => { r.HeartbeatInterval = TimeSpan.FromSeconds(60); r.HeartbeatTimeout = TimeSpan.FromSeconds(1); });
        // The settings hold for every client of this server, so Bob's connection restarts as well.
        // His later write still gets through, because requests made while disconnected wait for
        // the next connection.
        var t = await Trio.MakeAsync(f);
        await using var bob = await OnlineAsync(f, t.Bob, "token-bob");
        await using var ann = await new WatchedClient(f.App.Url, t.Ann.AccessToken).ConnectedAsync();
        ann.Client.Subscribe("presence");
        await ann.Values.FirstAsync(v => v.Json.Contains("token-bob"));

        await ann.Connection.FirstAsync(up => !up);
        // The records run up, down, up, so the search starts at index 2 to pass over the first
        // connection.
        await ann.Connection.FirstAsync(up => up, 2);

        // Subscribed again: a change after the reconnection arrives.
        await bob.Client.SetAsync("presence/" + t.Bob.UserId, "token-bob-2");
        // Ann's test code subscribed only once, so this change can reach her only if the client
        // renewed the subscription itself.
        await ann.Values.FirstAsync(v => v.Json.Contains("token-bob-2"));
    }

    [Fact]
    public async Task MalformedFramesAreRefusedAndTheConnectionGoesOn()
    {
        await using var f = await StartAsync();
        var t = await Trio.MakeAsync(f);
        await using var raw = await RawRealtimeSocket.ConnectAsync(f.App.Url);
        // Valid JSON, but 40 objects deep, so it is refused for its nesting and not for its
        // syntax.
        var nested = string.Concat(Enumerable.Repeat("{\"a\":", 40)) + "1" + new string('}', 40);
        // Covers text that is no JSON, JSON that is no object, an unknown type, and fields that
        // are missing or of the wrong kind.
        foreach (var junk in new[] { "not json", "[1,2]", "\"text\"", "{\"t\":\"explode\",\"id\":5}", "{\"t\":\"get\",\"id\":6}", "{\"t\":\"set\",\"id\":7,\"path\":12}", "{\"t\":7}", nested, "{\"t\":\"auth\"}" })
        {
            await raw.SendTextAsync(junk);
            // Each frame is answered before the next is sent, so one that got no answer would stop
            // the test at that very frame.
            var answer = await raw.ReceiveAsync();
            Assert.Equal(RealtimeFrames.Error, answer!["t"]!.GetValue<string>());
        }
        // Frames are text only, and a binary one is refused without ending the connection either.
        await raw.SendBinaryAsync([1, 2, 3]);
        Assert.Equal(RealtimeFrames.BadFrame, (await raw.ReceiveAsync())!["error"]!.GetValue<string>());

        // After all the refusals the same socket can still sign in.
        var ok = await raw.AskAsync(new JsonObject { ["t"] = "auth", ["id"] = 8, ["token"] = t.Ann.AccessToken });
        Assert.Equal(t.Ann.UserId, ok["uid"]!.GetValue<string>());
    }

    [Fact]
    public async Task AFrameAboveTheLimitClosesOnlyItsConnection()
    {
        await using var f = await StartAsync(r => r.MaxFrameBytes = 4096);
        var t = await Trio.MakeAsync(f);
        await using var bob = await OnlineAsync(f, t.Bob, "token-bob");
        await using var raw = await RawRealtimeSocket.ConnectAsync(f.App.Url);

        // The path alone has 5000 characters, well above the limit of 4096 bytes for a whole
        // frame.
        await raw.SendTextAsync("{\"t\":\"get\",\"path\":\"" + new string('p', 5000) + "\"}");

        // A null frame means that the server closed the connection. The request gets no error
        // answer, and the reason is in the close status.
        Assert.Null(await raw.ReceiveAsync());
        Assert.Equal(WebSocketCloseStatus.MessageTooBig, raw.CloseStatus);
        Assert.Equal("token-bob", (await bob.Client.GetAsync("presence/" + t.Bob.UserId))!.GetValue<string>());
    }

    [Fact]
    public async Task WritesAboveTheRateAreRefused()
    {
        // No refill to speak of: the burst is all there is, so the count does not depend on the machine's speed.
        await using var f = await StartAsync(r => { r.WritesPerSecond = 0.001; r.WriteBurst = 3; });
        // At 0.001 writes per second one more write would be allowed only after 1000 seconds, so
        // the burst of three decides alone.
        var t = await Trio.MakeAsync(f);
        await using var raw = await RawRealtimeSocket.ConnectAsync(f.App.Url);
        await raw.AskAsync(new JsonObject { ["t"] = "auth", ["id"] = 1, ["token"] = t.Ann.AccessToken });

        var answers = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            // Waits for each answer before the next write, so the five results stand in the order
            // of sending.
            var a = await raw.AskAsync(new JsonObject { ["t"] = "set", ["id"] = 10 + i, ["path"] = "presence/" + t.Ann.UserId, ["value"] = "v" + i });
            answers.Add(a["t"]!.GetValue<string>() == RealtimeFrames.Ok ? "ok" : a["error"]!.GetValue<string>());
        }

        Assert.Equal(["ok", "ok", "ok", RealtimeFrames.TooManyWrites, RealtimeFrames.TooManyWrites], answers);
        // Writes v0, v1 and v2 were accepted. The refused v3 and v4 must not have replaced the
        // last of them.
        Assert.Equal("v2", f.App.Realtime.Peek("presence/" + t.Ann.UserId)!.GetValue<string>());
        // Reads are counted apart.
        Assert.Equal(RealtimeFrames.Ok, (await raw.AskAsync(new JsonObject { ["t"] = "get", ["id"] = 20, ["path"] = "presence/" + t.Ann.UserId }))["t"]!.GetValue<string>());
    }

    [Fact]
    public async Task RequestsMadeWhileDisconnectedGoOutOnceConnected()
    {
        await using var f = await StartAsync();
        var t = await Trio.MakeAsync(f);
        await using var ann = new WatchedClient(f.App.Url, t.Ann.AccessToken);
        // The client does not connect until Start is called. Neither task may be awaited before
        // that, as nothing could complete it.
        var write = ann.Client.SetAsync("presence/" + t.Ann.UserId, "early");
        var read = ann.Client.GetAsync("presence/" + t.Ann.UserId);
        Assert.False(write.IsCompleted);

        ann.Client.Start();

        await write.WaitAsync(Arrivals<int>.Cap);
        // The read was made after the write and finds its value, so waiting requests go out in the
        // order they were made.
        Assert.Equal("early", (await read.WaitAsync(Arrivals<int>.Cap))!.GetValue<string>());
    }
}
