/*
 * Runs the social network against a real server started per test by OutsideFixture, so no state
 * passes from one test to another. Users are made through NewUserAsync, then questioned along two
 * paths: through SocialNetworkAdapter, which LoggedInAsync logs in and which hands back errors in
 * its result, or through the client from f.Social(), whose refusals arrive as OutsideException
 * with a status. Tests about time and keys move f.Clock or restart the fixture and inspect a token
 * issued earlier. The password test reads the fixture's log and files once the server is down.
 */
using System.Text;
using System.Text.Json;
using Hoopclash.Outside.Client;
using Hoopclash.Platform;

namespace Hoopclash.Outside.Tests;

/// <summary>The social network on loopback: its graph paths and paging, friend requests, token inspection, and what it keeps of passwords.</summary>
public sealed class SocialNetworkTests
{
    /// <summary>
    /// Gives an adapter that already holds a token. Callers here pass just a login, so the default
    /// password has to equal the one NewUserAsync gives its users, or each of these logins fails.
    /// </summary>
    private static async Task<SocialNetworkAdapter> LoggedInAsync(OutsideFixture f, string login, string password = "password-of-user")
    {
        // The credentials are handed over in advance, so the login runs without anybody typing
        // into a form.
        var adapter = new SocialNetworkAdapter(f.Social(), OutsideFixture.AppId, scripted: new SocialCredentials(login, password));
        var done = new TaskCompletionSource<SocialLoginResult>();
        // LogIn reports through a callback. The completion source turns that into a task, so the
        // wait below can be capped at 30 seconds instead of hanging the run.
        adapter.LogIn(["public_profile"], done.SetResult);
        var r = await done.Task.WaitAsync(TimeSpan.FromSeconds(30));
        // The adapter's own error text is the assertion message, so a failed login shows its
        // reason here and not as a confusing failure later in the test.
        Assert.True(r.Succeeded, r.Error);
        return adapter;
    }

    /// <summary>
    /// The order of the keys counts: "id,name" is the default order, while "fields=name,id" must
    /// come back as name first, then id.
    /// </summary>
    public static TheoryData<string, string> GraphPaths => new()
    {
        // The graph paths the game asks, and what each answers (JSON with exactly these keys, or a picture).
        { "me", "id,name" },
        { "{id}?fields=name,id", "name,id" },
        { "{id}", "id,name" },
        { "{id}/picture?type=normal", "png 100" },
        { "{id}/picture?type=large", "png 200" },
        { "me/friends?fields=picture{url},name,id", "data,paging" },
    };

    [Theory]
    [MemberData(nameof(GraphPaths))]
    public async Task GraphPathsAnswerWithTheirFields(string path, string expected)
    {
        await using var f = await OutsideFixture.StartAsync();
        var me = await f.NewUserAsync("ayla", "Ayla Demir");
        var social = await LoggedInAsync(f, "ayla");

        // The user's id is known only after the account is made, so the rows carry {id} and it is
        // filled in here. Rows starting with "me" pass through unchanged.
        var r = await social.GraphAsync(path.Replace("{id}", me.UserId));

        Assert.Equal("", r.Error);
        if (expected.StartsWith("png", StringComparison.Ordinal))
        {
            // Skips the four characters of "png ", so "png 200" gives 200, and the picture must be
            // 200 by 200.
            var size = int.Parse(expected[4..]);
            Assert.NotNull(r.Picture);
            Assert.Equal((size, size), (r.Picture!.Width, r.Picture.Height));
            // Takes the pixels in groups of four values and passes as soon as one group starts
            // with something other than 240.
            Assert.Contains(r.Picture.Pixels.Chunk(4), p => p[0] != 240); // not a blank square
            return;
        }
        // Compares as sequences, so a missing key, an extra key or another order fails.
        Assert.Equal(expected.Split(','), r.Body!.Keys);
        // The friends answer has data and paging but no name at the top, so this check is skipped
        // for it. The other JSON rows must describe the logged-in user.
        if (r.Body.ContainsKey("name")) Assert.Equal(("Ayla Demir", me.UserId), ((string?)r.Body["name"], (string?)r.Body["id"]));
    }

    /// <summary>
    /// The first value picks the token the call is made with, as well as naming the case. Rows
    /// other than the two token cases use a proper login, so their refusal comes from the path
    /// alone.
    /// </summary>
    public static TheoryData<string, string> RefusedGraphCalls => new()
    {
        { "no token", "me" },
        { "bad token", "me" },
        { "unknown field", "me?fields=name,password" },
        { "someone else's friends", "{other}/friends" },
        { "unknown user", "1099/picture?type=normal" },
    };

    [Theory]
    [MemberData(nameof(RefusedGraphCalls))]
    public async Task GraphCallsThatMayNotBeAnsweredAreErrorsInTheGraphsShape(string what, string path)
    {
        await using var f = await OutsideFixture.StartAsync();
        await f.NewUserAsync("ayla");
        var other = await f.NewUserAsync("berk");
        // The two token cases use an adapter that never logs in. For "no token" its missing
        // AccessToken then becomes a null token below.
        var social = what is "no token" or "bad token"
            ? new SocialNetworkAdapter(f.Social(), OutsideFixture.AppId)
            : await LoggedInAsync(f, "ayla");
        var token = what == "bad token" ? "x.y" : social.AccessToken?.TokenString;

        // Asks through the client and not the adapter, because the exception carries the status
        // and the error body that the next two lines check.
        var e = await Assert.ThrowsAsync<OutsideException>(() => f.Social().GraphAsync(path.Replace("{other}", other.UserId), token));
        // The cases may differ in status, so a range is accepted; what they must share is the
        // error type.
        Assert.InRange(e.Status, 400, 404);
        Assert.Equal("OAuthException", e.Error.Error);
    }

    [Fact]
    public async Task AFriendListOfThreePagesArrivesInOrderThroughAbsoluteNextAddresses()
    {
        // Pages of three make seven friends fill two pages and leave one over: 3, 3, 1.
        await using var f = await OutsideFixture.StartAsync(o => o.FriendsPageSize = 3);
        var me = await f.NewUserAsync("ayla");
        var friends = new List<string>();
        for (var i = 0; i < 7; i++)
        {
            var friend = await f.NewUserAsync($"friend{i}", $"Friend {i}");
            // The request names its target by login, while the acceptance names the sender by user
            // id.
            await f.Social().SendFriendRequestAsync(friend.AccessToken, "ayla");
            await f.Social().AcceptFriendRequestAsync(me.AccessToken, friend.UserId);
            friends.Add(friend.UserId);
        }
        var social = await LoggedInAsync(f, "ayla");

        var pages = new List<List<string>>();
        var query = "me/friends?fields=picture{url},name,id";
        // Follows the paging until an answer has no "next". The address is passed back to
        // GraphAsync exactly as received, so the adapter has to take absolute addresses as well as
        // relative paths.
        while (query.Length > 0)
        {
            var page = await social.GraphAsync(query);
            Assert.Equal("", page.Error);
            var data = (List<object?>)page.Body!["data"]!;
            pages.Add(data.Cast<Dictionary<string, object?>>().Select(u => (string)u["id"]!).ToList());
            foreach (var u in data.Cast<Dictionary<string, object?>>())
            {
                // The address sits two levels down, as picture, then data, then url.
                var url = (string)((Dictionary<string, object?>)((Dictionary<string, object?>)u["picture"]!)["data"]!)["url"]!;
                Assert.Equal($"{f.App.BaseUrl}v2.11/{u["id"]}/picture?type=normal", url);
            }
            var paging = (Dictionary<string, object?>)page.Body["paging"]!;
            query = paging.TryGetValue("next", out var next) ? (string)next! : "";
            if (query.Length > 0) Assert.StartsWith(f.App.BaseUrl + "v2.11/me/friends?", query);
            // Stops a "next" that leads round in circles: a fourth page fails at once instead of
            // looping without end.
            Assert.True(pages.Count <= 3, "more pages than friends");
        }

        Assert.Equal([3, 3, 1], pages.Select(p => p.Count));
        // Friends are listed by user id in ordinal string order, not in the order they were added.
        // Flattening the pages without sorting them also catches a friend repeated or lost at a
        // page boundary.
        Assert.Equal(friends.Order(StringComparer.Ordinal), pages.SelectMany(p => p));
    }

    [Fact]
    public async Task FriendRequestsAreSentAndAcceptedThroughTheNetworksOwnCalls()
    {
        await using var f = await OutsideFixture.StartAsync();
        var ayla = await f.NewUserAsync("ayla@example.com", "Ayla");
        var berk = await f.NewUserAsync("berk", "Berk");
        var s = f.Social();

        // The answer to a request describes the person asked, here Berk.
        Assert.Equal(berk.UserId, (await s.SendFriendRequestAsync(ayla.AccessToken, "berk")).Id);
        Assert.Equal([berk.UserId], (await s.FriendRequestsAsync(ayla.AccessToken)).Outgoing.Select(u => u.Id));
        Assert.Equal([("Ayla", ayla.UserId)], (await s.FriendRequestsAsync(berk.AccessToken)).Incoming.Select(u => (u.Name, u.Id)));
        // A request that is still open shows on both sides but makes nobody a friend yet.
        Assert.Empty(await FriendIds(f, berk));

        // The answer to an acceptance describes the one who asked. Afterwards the friendship is
        // checked from both sides, and the request must have left the incoming list.
        Assert.Equal(ayla.UserId, (await s.AcceptFriendRequestAsync(berk.AccessToken, ayla.UserId)).Id);
        Assert.Equal([ayla.UserId], await FriendIds(f, berk));
        Assert.Equal([berk.UserId], await FriendIds(f, ayla));
        Assert.Empty((await s.FriendRequestsAsync(berk.AccessToken)).Incoming);

        // Refusals: accepting twice, asking a friend again, asking oneself, asking nobody.
        Assert.Equal(404, (await Assert.ThrowsAsync<OutsideException>(() => s.AcceptFriendRequestAsync(berk.AccessToken, ayla.UserId))).Status);
        Assert.Equal(409, (await Assert.ThrowsAsync<OutsideException>(() => s.SendFriendRequestAsync(berk.AccessToken, "ayla@example.com"))).Status);
        // The target is given as a user id here, where the other requests use a login.
        Assert.Equal(400, (await Assert.ThrowsAsync<OutsideException>(() => s.SendFriendRequestAsync(berk.AccessToken, berk.UserId))).Status);
        Assert.Equal(404, (await Assert.ThrowsAsync<OutsideException>(() => s.SendFriendRequestAsync(berk.AccessToken, "nobody"))).Status);

        // Two who ask each other are friends at once; a seeded demo account can be asked.
        var cem = await f.NewUserAsync("cem");
        await s.SendFriendRequestAsync(cem.AccessToken, "ayla@example.com");
        // No acceptance follows: this second request, crossing the first, is what makes the
        // friendship.
        await s.SendFriendRequestAsync(ayla.AccessToken, "cem");
        Assert.Contains(cem.UserId, await FriendIds(f, ayla));
        // Nobody named "deniz" is created in this test, so the account has to come from the
        // server's seeding.
        Assert.Equal("Deniz Aksoy", (await s.SendFriendRequestAsync(cem.AccessToken, "deniz")).Name);
    }

    private static async Task<List<string>> FriendIds(OutsideFixture f, SocialAccessTokenResult who)
    {
        // Reads one page and follows no "next", which is enough for the one or two friends a user
        // has here.
        var (body, _) = await f.Social().GraphAsync("me/friends?fields=name,id", who.AccessToken);
        using var doc = JsonDocument.Parse(body);
        // The list is built before the method returns, because the elements cannot be read once
        // the document is disposed.
        return doc.RootElement.GetProperty("data").EnumerateArray().Select(u => u.GetProperty("id").GetString()!).ToList();
    }

    [Fact]
    public async Task TokenInspectionAnswersOnlyTheAppTheTokenWasIssuedTo()
    {
        await using var f = await OutsideFixture.StartAsync();
        var ayla = await f.NewUserAsync("ayla");
        var s = f.Social();

        var mine = await s.InspectTokenAsync(ayla.AccessToken, OutsideFixture.AppId, OutsideFixture.AppSecret);
        Assert.Equal((true, OutsideFixture.AppId, ayla.UserId), (mine.IsValid, mine.AppId, mine.UserId));
        Assert.Equal(["public_profile"], mine.Scopes);

        // Another app with its own secret gets an ordinary answer that says invalid and gives
        // neither app nor user. A wrong secret for the right app, further down, is an error with
        // status 400 instead.
        var other = await s.InspectTokenAsync(ayla.AccessToken, "other-game", "other-secret");
        Assert.Equal((false, null, null), (other.IsValid, other.AppId, other.UserId));

        Assert.Equal(400, (await Assert.ThrowsAsync<OutsideException>(() => s.InspectTokenAsync(ayla.AccessToken, OutsideFixture.AppId, "wrong-secret"))).Status);

        // Only the fixture's clock moves. The same token and credentials were valid above, so the
        // change to invalid comes from the token's age.
        f.Clock.Advance(TimeSpan.FromHours(2));
        Assert.False((await s.InspectTokenAsync(ayla.AccessToken, OutsideFixture.AppId, OutsideFixture.AppSecret)).IsValid);
    }

    [Fact]
    public async Task TheSigningKeyOfAnInstallationIsMadeOnceAndKept()
    {
        await using var f = await OutsideFixture.StartAsync();
        var ayla = await f.NewUserAsync("ayla");
        // The token was issued before the restart, so it can still be valid only if the server
        // comes back with the same signing key.
        await f.RestartAsync();
        var again = await f.Social().InspectTokenAsync(ayla.AccessToken, OutsideFixture.AppId, OutsideFixture.AppSecret);
        Assert.True(again.IsValid);
        // A configured key replaces the kept one: tokens of the old key are no longer the network's.
        await f.RestartAsync(o => o.SigningKey = "a-configured-signing-key");
        Assert.False((await f.Social().InspectTokenAsync(ayla.AccessToken, OutsideFixture.AppId, OutsideFixture.AppSecret)).IsValid);
    }

    [Fact]
    public async Task APasswordIsNeverStoredOrLoggedInClear()
    {
        const string password = "Correct-Horse-7731";
        await using var f = await OutsideFixture.StartAsync();
        var s = f.Social();
        await s.SignUpAsync("ayla", password, "Ayla");
        await s.LogInAsync("ayla", password, OutsideFixture.AppId, ["public_profile"]);
        // A failed login with a near miss, and a refused sign-up, are logged as refusals.
        await Assert.ThrowsAsync<OutsideException>(() => s.LogInAsync("ayla", password + "x", OutsideFixture.AppId, ["public_profile"]));
        await Assert.ThrowsAsync<OutsideException>(() => s.SignUpAsync("ayla", password, "Ayla again"));
        // The server is stopped and the SQLite pools are emptied first, because pooled connections
        // can keep the database files open while they are being read.
        await f.App.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();

        // Shows that the refusals did reach the log, so that the absence checked next is not
        // merely that of an empty log.
        Assert.Contains(f.Log, l => l.Contains("Refused"));
        Assert.DoesNotContain(f.Log, l => l.Contains(password));
        var needle = Encoding.UTF8.GetBytes(password);
        foreach (var file in Directory.GetFiles(f.Folder))
        {
            var bytes = await File.ReadAllBytesAsync(file);
            Assert.True(bytes.AsSpan().IndexOf(needle) < 0, $"{Path.GetFileName(file)} holds the password");
            // The same text has other bytes in UTF-16, so the UTF-8 search above would miss it.
            Assert.True(bytes.AsSpan().IndexOf(Encoding.Unicode.GetBytes(password)) < 0, $"{Path.GetFileName(file)} holds the password as UTF-16");
        }
    }

    /// <summary>
    /// The first row breaks two rules, as "ayla" is already taken, yet expects 400 and not 409: the
    /// password's length is judged before the login is looked up.
    /// </summary>
    public static TheoryData<string, string, string, int> RefusedAccounts => new()
    {
        { "short password", "ayla", "short", 400 },
        { "bad login", "a y", "long-enough-password", 400 },
        { "taken login (any case)", "AYLA", "long-enough-password", 409 },
    };

    [Theory]
    [MemberData(nameof(RefusedAccounts))]
    public async Task SignUpsThatBreakTheRulesAreRefused(string _, string login, string password, int status)
    {
        await using var f = await OutsideFixture.StartAsync();
        // Creates the account that the "AYLA" row collides with, which shows that logins are
        // compared without regard to case.
        await f.NewUserAsync("ayla");
        Assert.Equal(status, (await Assert.ThrowsAsync<OutsideException>(() => f.Social().SignUpAsync(login, password, null))).Status);
    }
}
