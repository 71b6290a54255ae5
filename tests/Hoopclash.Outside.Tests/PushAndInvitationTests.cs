/*
 * Runs push delivery and the "sendMessage" function against a service that every test starts for
 * itself on loopback. A device is registered, attached to a realtime connection with SetDevice,
 * and then reached either directly through the server's Push or by an invitation that a signed-in
 * player makes through FunctionsClient. Invitations need their target online, so OnlineAsync also
 * writes the device token as the player's presence entry. That something was not delivered is
 * shown by order: a marker is sent afterwards and has to be the first message to arrive.
 */
using System.Text.Json.Nodes;
using Hoopclash.Outside.Client;

namespace Hoopclash.Outside.Tests;

/// <summary>Push messages over the realtime connection and the "sendMessage" function, on loopback.</summary>
public sealed class PushAndInvitationTests
{
    private static Dictionary<string, string> Data(string marker) => new() { ["marker"] = marker };

    /// <summary>A player online: signed in, holding a device, its presence entry written.</summary>
    private static async Task<(WatchedClient Client, PushDevice Device)> OnlineAsync(OutsideFixture f, SocialAccessTokenResult who)
    {
        // The caller owns the returned client and must dispose it, since its open connection is
        // what keeps the presence entry alive.
        var device = await new PushClient(f.App.Url).RegisterDeviceAsync();
        var c = new WatchedClient(f.App.Url, who.AccessToken);
        c.Client.SetDevice(device);
        await c.ConnectedAsync();
        // The removal is registered before the entry is written, so a connection lost between the
        // two steps leaves no entry behind.
        await c.Client.RemoveOnDisconnectAsync("presence/" + who.UserId);
        await c.Client.SetAsync("presence/" + who.UserId, device.Token);
        return (c, device);
    }

    /// <summary>
    /// The default fbid and name belong to nobody in the tests, so a push that carries them shows
    /// that the body was believed. The case "mode as a number" edits this text and relies on it
    /// containing "mode":"1" without spaces.
    /// </summary>
    private static string Body(string token, string fbid = "42", string name = "Mallory", string mode = "1") =>
        new JsonObject { ["data"] = new JsonObject { ["token"] = token, ["fbid"] = fbid, ["name"] = name, ["mode"] = mode } }.ToJsonString();

    /// <summary>
    /// The cases lie on both sides of the 30 second time to live set below: 10 and 29 seconds are
    /// inside it, 31 and 600 outside.
    /// </summary>
    [Theory]
    [InlineData(10, true)]
    [InlineData(29, true)]
    [InlineData(31, false)]
    [InlineData(600, false)]
    public async Task AMessageWaitsForItsDeviceOnlyItsTimeToLive(int secondsOffline, bool delivered)
    {
        await using var f = await OutsideFixture.StartAsync(o => o.Realtime.PushTimeToLive = TimeSpan.FromSeconds(30));
        var device = await new PushClient(f.App.Url).RegisterDeviceAsync();
        // The device is registered but not connected, and sending still answers true because the
        // message is kept for it. An unregistered token gives false, as the next test checks.
        Assert.True(await f.App.Realtime.Push.SendAsync(device.Token, Data("sent while away")));
        // Time passes only on the fixture's clock, so 600 seconds offline cost the test no
        // waiting.
        f.Clock.Advance(TimeSpan.FromSeconds(secondsOffline));

        await using var c = new WatchedClient(f.App.Url, null);
        c.Client.SetDevice(device);
        await c.ConnectedAsync();
        // This second message ends the wait in both outcomes. After 31 seconds nothing else would
        // ever arrive, and waiting for the first message could only time out.
        await f.App.Realtime.Push.SendAsync(device.Token, Data("sent once back"));
        await c.Pushes.FirstAsync(d => d["marker"] == "sent once back");

        // Compares the whole list, so the order counts too: the kept message comes before the one
        // sent after the connection.
        var got = c.Pushes.All.Select(d => d["marker"]).ToList();
        Assert.Equal(delivered ? ["sent while away", "sent once back"] : new List<string> { "sent once back" }, got);
    }

    [Fact]
    public async Task OnlyTheDevicesSecretReceivesItsMessages()
    {
        await using var f = await OutsideFixture.StartAsync();
        var device = await new PushClient(f.App.Url).RegisterDeviceAsync();
        await using var thief = await RawRealtimeSocket.ConnectAsync(f.App.Url);
        // The token is right and only the secret is wrong. Friends can read a token in the
        // presence map, so knowing it must not be enough to receive.
        var claim = await thief.AskAsync(new JsonObject { ["t"] = "device", ["id"] = 1, ["token"] = device.Token, ["secret"] = "guessed" });
        Assert.Equal(RealtimeFrames.PermissionDenied, claim["error"]!.GetValue<string>());
        await using var owner = new WatchedClient(f.App.Url, null);
        owner.Client.SetDevice(device);
        await owner.ConnectedAsync();

        await f.App.Realtime.Push.SendAsync(device.Token, Data("for the owner"));
        await owner.Pushes.FirstAsync(d => d["marker"] == "for the owner");

        // The thief's next frame is the answer to its next request, not the message.
        var next = await thief.AskAsync(new JsonObject { ["t"] = "get", ["id"] = 2, ["path"] = "presence" });
        // Reading the whole map is answered with ok even without signing in, so a push that had
        // slipped through would show here as a different frame type or a missing id 2.
        Assert.Equal((RealtimeFrames.Ok, 2L), (next["t"]!.GetValue<string>(), next["id"]!.GetValue<long>()));
        Assert.False(await f.App.Realtime.Push.SendAsync("no-such-device", Data("x")));
    }

    [Fact]
    public async Task AMessageSentBeforeADropArrivesOnceAfterIt()
    {
        await using var f = await OutsideFixture.StartAsync();
        var device = await new PushClient(f.App.Url).RegisterDeviceAsync();
        // A raw device that takes the message but never acknowledges it, then drops.
        await using (var raw = await RawRealtimeSocket.ConnectAsync(f.App.Url))
        {
            await raw.AskAsync(new JsonObject { ["t"] = "device", ["id"] = 1, ["token"] = device.Token, ["secret"] = device.Secret });
            // The raw socket answers nothing by itself. Leaving the block then ends its connection
            // with the message delivered but unacknowledged, so the service must still hold it.
            await f.App.Realtime.Push.SendAsync(device.Token, Data("unacknowledged"));
            Assert.Equal(RealtimeFrames.Push, (await raw.ReceiveAsync())!["t"]!.GetValue<string>());
        }
        await using var c = new WatchedClient(f.App.Url, null);
        c.Client.SetDevice(device);
        await c.ConnectedAsync();
        await c.Pushes.FirstAsync(d => d["marker"] == "unacknowledged");
        // Sent as an end mark: a second copy of the first message, delivered before this one,
        // would appear in the list compared below.
        await f.App.Realtime.Push.SendAsync(device.Token, Data("after"));
        await c.Pushes.FirstAsync(d => d["marker"] == "after");
        Assert.Equal(["unacknowledged", "after"], c.Pushes.All.Select(d => d["marker"]));
    }

    [Fact]
    public async Task AnInvitationCarriesTheVerifiedInviterNotTheBodys()
    {
        await using var f = await OutsideFixture.StartAsync();
        var t = await Trio.MakeAsync(f);
        var (bob, bobDevice) = await OnlineAsync(f, t.Bob);
        // The tuple cannot be deconstructed in an await using declaration, so a second variable
        // takes over the disposal.
        await using var _ = bob;
        using var functions = new FunctionsClient(f.App.Url);

        var answer = await functions.CallAsync("sendMessage", Body(bobDevice.Token, fbid: "42", name: "Mallory", mode: "1"), t.Ann.AccessToken);

        Assert.Contains("sent", answer);
        var push = await bob.Pushes.FirstAsync(_ => true);
        // Of the body only the mode reaches Bob. The id and the name come from the account behind
        // Ann's access token, not from "42" and "Mallory".
        Assert.Equal(new Dictionary<string, string> { ["fbid"] = t.Ann.UserId, ["name"] = "Ann Ak", ["mode"] = "1" }, push);
    }

    [Fact]
    public async Task ATokenCopiedIntoAnotherEntryDoesNotOpenItsDeviceToThatEntrysFriends()
    {
        await using var f = await OutsideFixture.StartAsync();
        var t = await Trio.MakeAsync(f);
        // Ann is friends with both; Cid is not Bob's friend.
        var social = f.Social();
        // Makes Cid a friend of Ann, so that Ann's presence entry is one he may read.
        await social.SendFriendRequestAsync(t.Ann.AccessToken, "cid");
        await social.AcceptFriendRequestAsync(t.Cid.AccessToken, t.Ann.UserId);
        // Ann's copy of Bob's token stands first in the map.
        var bobDevice = await new PushClient(f.App.Url).RegisterDeviceAsync();
        await using var ann = await new WatchedClient(f.App.Url, t.Ann.AccessToken).ConnectedAsync();
        // The rules let Ann write any short string as her own entry, Bob's token included. A
        // lookup that stopped at the first entry holding the token would find Ann, see that Cid is
        // her friend, and let him reach Bob's device.
        await ann.Client.SetAsync("presence/" + t.Ann.UserId, bobDevice.Token);
        await using var bob = new WatchedClient(f.App.Url, t.Bob.AccessToken);
        bob.Client.SetDevice(bobDevice);
        await bob.ConnectedAsync();
        await bob.Client.SetAsync("presence/" + t.Bob.UserId, bobDevice.Token);
        using var functions = new FunctionsClient(f.App.Url);

        var refused = await Assert.ThrowsAsync<OutsideException>(() => functions.CallAsync("sendMessage", Body(bobDevice.Token), t.Cid.AccessToken));

        Assert.Equal(403, refused.Status);
        await f.App.Realtime.Push.SendAsync(bobDevice.Token, Data("marker"));
        // An invitation has no "marker" key. GetValueOrDefault then gives null, and the test fails
        // on the comparison instead of on a missing key.
        Assert.Equal("marker", (await bob.Pushes.FirstAsync(_ => true)).GetValueOrDefault("marker"));
    }

    /// <summary>
    /// Each name selects an arm of the switch in the test below. "another function" has no arm of
    /// its own and falls to the default, as a misspelt name would.
    /// </summary>
    public static TheoryData<string, int> RefusedInvitations => new()
    {
        { "no social token", 401 },
        { "forged social token", 401 },
        { "another app's token", 401 },
        { "invitee not a friend", 403 },
        { "token nobody online holds", 404 },
        { "mode 2", 400 },
        { "mode as a number", 400 },
        { "no data", 400 },
        { "not json", 400 },
        { "another function", 404 },
    };

    [Theory]
    [MemberData(nameof(RefusedInvitations))]
    public async Task RefusedInvitationsSendNothing(string @case, int status)
    {
        await using var f = await OutsideFixture.StartAsync();
        var t = await Trio.MakeAsync(f);
        var (bob, bobDevice) = await OnlineAsync(f, t.Bob);
        var (cid, cidDevice) = await OnlineAsync(f, t.Cid);
        await using var b = bob;
        await using var c = cid;
        // A genuine token of Ann's account, but issued to another app.
        var foreign = await f.Social().LogInAsync("ann", "password-of-user", "other-game", ["public_profile"]);
        // Each arm spoils one thing and leaves the rest valid, so the status can be traced to it.
        // The forged token keeps the part of Ann's token before the dot and replaces the rest. "no
        // data" puts the fields at the top level, without the "data" object around them.
        var (name, body, token) = @case switch
        {
            "no social token" => ("sendMessage", Body(bobDevice.Token), null),
            "forged social token" => ("sendMessage", Body(bobDevice.Token), t.Ann.AccessToken.Split('.')[0] + "." + Secrets.Base64Url(new byte[32])),
            "another app's token" => ("sendMessage", Body(bobDevice.Token), foreign.AccessToken),
            "invitee not a friend" => ("sendMessage", Body(cidDevice.Token), t.Ann.AccessToken),
            "token nobody online holds" => ("sendMessage", Body("not-a-token"), t.Ann.AccessToken),
            "mode 2" => ("sendMessage", Body(bobDevice.Token, mode: "2"), t.Ann.AccessToken),
            "mode as a number" => ("sendMessage", Body(bobDevice.Token).Replace("\"mode\":\"1\"", "\"mode\":1"), t.Ann.AccessToken),
            "no data" => ("sendMessage", "{\"token\":\"" + bobDevice.Token + "\",\"mode\":\"1\"}", t.Ann.AccessToken),
            "not json" => ("sendMessage", "data=" + bobDevice.Token, t.Ann.AccessToken),
            _ => ("sendPayment", Body(bobDevice.Token), t.Ann.AccessToken),
        };
        using var functions = new FunctionsClient(f.App.Url);

        var refused = await Assert.ThrowsAsync<OutsideException>(() => functions.CallAsync(name, body, token));

        Assert.Equal(status, refused.Status);
        // The next message each device gets is the marker sent after the refusal.
        foreach (var (who, device) in new[] { (bob, bobDevice), (cid, cidDevice) })
        {
            await f.App.Realtime.Push.SendAsync(device.Token, Data("marker"));
            Assert.Equal("marker", (await who.Pushes.FirstAsync(_ => true)).GetValueOrDefault("marker"));
        }
    }

    [Fact]
    public async Task InvitationsAreRateLimitedPerInviter()
    {
        await using var f = await OutsideFixture.StartAsync(o => { o.Realtime.InvitesPerWindow = 2; o.Realtime.InviteWindow = TimeSpan.FromMinutes(1); });
        var t = await Trio.MakeAsync(f);
        var (ann, annDevice) = await OnlineAsync(f, t.Ann);
        var (bob, bobDevice) = await OnlineAsync(f, t.Bob);
        await using var a = ann;
        await using var b = bob;
        using var functions = new FunctionsClient(f.App.Url);

        // Two calls use up the allowance of two per minute, so the third is refused with 429.
        await functions.CallAsync("sendMessage", Body(bobDevice.Token, mode: "0"), t.Ann.AccessToken);
        await functions.CallAsync("sendMessage", Body(bobDevice.Token, mode: "1"), t.Ann.AccessToken);
        var limited = await Assert.ThrowsAsync<OutsideException>(() => functions.CallAsync("sendMessage", Body(bobDevice.Token), t.Ann.AccessToken));
        Assert.Equal(429, limited.Status);
        // Bob's own allowance is his.
        await functions.CallAsync("sendMessage", Body(annDevice.Token), t.Bob.AccessToken);

        // One second more than the window, after which Ann may invite again.
        f.Clock.Advance(TimeSpan.FromSeconds(61));
        await functions.CallAsync("sendMessage", Body(bobDevice.Token, mode: "0"), t.Ann.AccessToken);

        // The predicate ignores the message and waits for the count: two invitations before the
        // refusal and one after it. The refused one had the default mode "1", so had it been
        // delivered, the third value would be "1" instead of "0".
        await bob.Pushes.FirstAsync(_ => bob.Pushes.Count == 3);
        Assert.Equal(["0", "1", "0"], bob.Pushes.All.Select(p => p["mode"]));
        Assert.Equal(t.Bob.UserId, (await ann.Pushes.FirstAsync(_ => true))["fbid"]);
    }
}
