/*
 * Drives a running backend node over HTTP, mostly through BackendClient, and checks title data,
 * user data bounds, malformed bodies, rate limits, forged tickets and callback dispatch. A server
 * test starts its own node and database with StartAsync, signs in a guest through NewPlayerAsync
 * and disposes the node at the end, so tests share no state. The cache test needs no node: it
 * builds Sessions over a stub store. ServiceTests is abstract, and the two sealed classes at the
 * end run its tests against SQLite and PostgreSQL.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Hoopclash.Backend.Client;

namespace Hoopclash.Backend.Tests;

public abstract class ServiceTests(StoreKind kind) : BackendTestBase(kind)
{
    /// <summary>
    /// StartAsync skips by throwing when PostgreSQL is not configured. SkippableFact reports that
    /// as a skip, where a plain Fact would report a failure.
    /// </summary>
    [SkippableFact]
    public async Task GetTimeAnswersTicksSinceYearOneAsADecimalString()
    {
        await using var b = await StartAsync();
        var (c, _) = await b.NewPlayerAsync();
        var result = await c.ExecuteFunctionAsync(new ExecuteFunctionRequest("getTime"));
        var time = result.FunctionResult.GetProperty("time");
        // Ticks for 2026 are about 6.4e17, beyond the 2^53 up to which a double holds every
        // integer, so a JSON number could lose digits in some readers.
        Assert.Equal(JsonValueKind.String, time.ValueKind);
        Assert.Matches("^[0-9]+$", time.GetString());
        // Equality to the tick holds because the node was given this same test clock.
        Assert.Equal(b.Clock.GetUtcNow().UtcDateTime, new DateTime(long.Parse(time.GetString()!), DateTimeKind.Utc));
        Assert.Equal(BackendErrorCode.UnknownFunction, (await ErrorOf(() => c.ExecuteFunctionAsync(new ExecuteFunctionRequest("dropTables")))).Code);
    }

    [SkippableFact]
    public async Task TitleDataHoldsEveryRoomAndTheSwitches()
    {
        await using var b = await StartAsync();
        var (c, _) = await b.NewPlayerAsync();
        var data = (await c.GetTitleDataAsync()).Data;
        foreach (var mode in new[] { "shooting_race", "attack_defend" })
        {
            // Each title data value is a string that itself holds JSON, so it is parsed a second
            // time here.
            using var rooms = JsonDocument.Parse(data[mode]);
            // The comparison is by sequence, so the order of the rooms in the document matters as
            // well as their names.
            Assert.Equal(["beginner", "amateur", "pro", "elite", "stars"], rooms.RootElement.EnumerateObject().Select(p => p.Name));
            // GetProperty throws when a member is missing, so both an absent member and a zero
            // fail the test.
            foreach (var room in rooms.RootElement.EnumerateObject())
                foreach (var member in new[] { "cost", "rule", "winxp", "losexp", "drawxp" })
                    Assert.True(room.Value.GetProperty(member).GetInt32() > 0, $"{mode}/{room.Name}.{member}");
        }
        using var custom = JsonDocument.Parse(data["custom"]);
        Assert.Equal(2, custom.RootElement.GetProperty("version").GetInt32());
        Assert.True(custom.RootElement.GetProperty("friend_mm").GetBoolean());
        using var shop = JsonDocument.Parse(data["shop"]);
        Assert.Equal(4, shop.RootElement.GetProperty("points").EnumerateObject().Count());
        Assert.Equal(4, shop.RootElement.GetProperty("tickets").EnumerateObject().Count());

        var catalog = (await c.GetCatalogItemsAsync("01")).Catalog;
        Assert.Contains(catalog, i => i.ItemClass == "bag" && i.CustomData!.ContainsKey("time") && i.Container is not null);
        // These items carry a number in ItemClass, as text. Single also fails when an id is
        // missing from the catalog or listed twice.
        Assert.All(new[] { "vc_dg", "dg_x1", "dg_x2", "dg_x3", "dg_x4" }, id => Assert.True(int.TryParse(catalog.Single(i => i.ItemId == id).ItemClass, out _)));
        Assert.Equal(6, catalog.Count(i => i.ItemClass == "ball"));
    }

    [SkippableFact]
    public async Task UserDataKeepsKeysAndAnswersTheAskedOnes()
    {
        await using var b = await StartAsync();
        var (c, _) = await b.NewPlayerAsync();
        // A key that was never stored is left out of the answer, not returned with a null value.
        Assert.Empty((await c.GetUserDataAsync(["slots"])).Data);
        await c.UpdateUserDataAsync(new UpdateUserDataRequest(new() { ["slots"] = "[{\"state\":1}]", ["other"] = "x" }));
        await c.UpdateUserDataAsync(new UpdateUserDataRequest(new() { ["slots"] = "[{\"state\":2}]" }));
        var data = (await c.GetUserDataAsync(["slots"])).Data;
        Assert.Equal("[{\"state\":2}]", data.Single().Value.Value);
        // Null asks for every key. Two come back, so the second update, which named only "slots",
        // left "other" in place.
        Assert.Equal(2, (await c.GetUserDataAsync(null)).Data.Count);
    }

    /// <summary>
    /// The text picks the oversized update in the switch below. Filling up the player's storage
    /// gives UserDataLimit, while an update with too many keys or a null value is an
    /// InvalidRequest.
    /// </summary>
    public static TheoryData<string, int> UserDataBounds => new()
    {
        { "keys per player", BackendErrorCode.UserDataLimit },
        { "total size", BackendErrorCode.UserDataLimit },
        { "value size", BackendErrorCode.UserDataLimit },
        { "key size", BackendErrorCode.UserDataLimit },
        { "keys per update", BackendErrorCode.InvalidRequest },
        { "null value", BackendErrorCode.InvalidRequest },
    };

    [SkippableTheory]
    [MemberData(nameof(UserDataBounds))]
    public async Task UserDataIsBoundedPerPlayerWithAClearError(string bound, int code)
    {
        await using var b = await StartAsync();
        var (c, _) = await b.NewPlayerAsync();
        // Keys are numbered with three digits, k000 onwards. The fill stays below k900, so a key
        // made from 900 is new and adds to the stored data instead of replacing some of it.
        Dictionary<string, string> Keys(int from, int count, int valueLength) =>
            Enumerable.Range(from, count).ToDictionary(i => $"k{i:000}", _ => new string('v', valueLength));
        // Up to the bound everything is taken: 100 keys in updates of 20, or 256 KiB in values of 16 KiB.
        var full = bound == "total size" ? 16 : 5;
        // For the total size, a 4-character key and a value of 16 * 1024 - 4 make 16,384
        // characters, and 16 such pairs make 262,144, which is 256 KiB. Otherwise five updates of
        // 20 short values make 100 keys.
        for (var i = 0; i < full; i++)
            await c.UpdateUserDataAsync(new UpdateUserDataRequest(Keys(i * 20, bound == "total size" ? 1 : 20, bound == "total size" ? 16 * 1024 - 4 : 10)));
        var stored = (await c.GetUserDataAsync(null)).Data;
        // Each case steps over its bound by little, such as 21 keys where 20 were just accepted,
        // or a value one character longer than 16 KiB.
        UpdateUserDataRequest over = bound switch
        {
            "keys per player" => new(Keys(900, 1, 1)),
            "total size" => new(Keys(900, 1, 64)),
            "value size" => new(Keys(900, 1, 16 * 1024 + 1)),
            "key size" => new(new() { [new string('k', 65)] = "v" }),
            "keys per update" => new(Keys(900, 21, 1)),
            _ => new(new() { ["k"] = null! }),
        };
        var e = await ErrorOf(() => c.UpdateUserDataAsync(over));
        Assert.Equal((400, code), (e.HttpStatus, e.Code));
        Assert.False(string.IsNullOrWhiteSpace(e.ErrorMessage));
        // The refused update must leave the same set of keys. Both sides are sorted because a
        // dictionary promises no order.
        Assert.Equal(stored.Keys.Order(), (await c.GetUserDataAsync(null)).Data.Keys.Order());
        // Making room is always possible: replacing and removing keys within the bounds.
        await c.UpdateUserDataAsync(new UpdateUserDataRequest(new() { ["k000"] = "x" }, ["k001"]));
    }

    [SkippableFact]
    public async Task FiftyParallelUpdatesOfNewKeysStopAtTheKeyBound()
    {
        await using var b = await StartAsync();
        var (c, _) = await b.NewPlayerAsync();
        await c.UpdateUserDataAsync(new UpdateUserDataRequest(Enumerable.Range(0, 20).ToDictionary(i => $"base{i}", _ => "v")));
        for (var i = 1; i < 4; i++)
            await c.UpdateUserDataAsync(new UpdateUserDataRequest(Enumerable.Range(0, 20).ToDictionary(j => $"more{i}-{j}", _ => "v")));
        // 80 keys stored; fifty updates of two new keys each race for the last 20 places.
        var outcomes = await Task.WhenAll(Enumerable.Range(0, 50).Select(async i =>
        {
            // Zero stands for an accepted update. Catching the refusal here keeps Task.WhenAll
            // from throwing, so all fifty outcomes can be counted.
            try { await c.UpdateUserDataAsync(new UpdateUserDataRequest(new() { [$"race{i}a"] = "v", [$"race{i}b"] = "v" })); return 0; }
            catch (BackendException e) { return e.Error.Code; }
        }));
        // Each accepted update takes two of the 20 free places, so exactly ten fit: 80 + 10 * 2 =
        // 100. If parallel updates could all check the count before any of them wrote, more than
        // ten would pass.
        Assert.Equal(10, outcomes.Count(x => x == 0));
        Assert.All(outcomes.Where(x => x != 0), x => Assert.Equal(BackendErrorCode.UserDataLimit, x));
        Assert.Equal(100, (await c.GetUserDataAsync(null)).Data.Count);
    }

    /// <summary>
    /// The bodies are cut-off JSON, an array where an object is expected, text where a number is
    /// expected, and one that is too large.
    /// </summary>
    [SkippableTheory]
    [InlineData("{\"virtualCurrency\":\"GO\",", 400, BackendErrorCode.InvalidRequest)]
    [InlineData("[1,2,3]", 400, BackendErrorCode.InvalidRequest)]
    [InlineData("{\"virtualCurrency\":\"GO\",\"amount\":\"lots\"}", 400, BackendErrorCode.InvalidRequest)]
    [InlineData("BIG", 413, BackendErrorCode.RequestTooLarge)]
    public async Task BadBodiesGetAClearErrorAndChangeNothing(string body, int status, int code)
    {
        await using var b = await StartAsync();
        var (c, _) = await b.NewPlayerAsync();
        // The marker is swapped for a body of over 200,000 characters. It is well-formed JSON, so
        // its size is what gets it refused with 413.
        if (body == "BIG") body = "{\"virtualCurrency\":\"GO\",\"amount\":1,\"idempotencyKey\":\"" + new string('x', 200_000) + "\"}";
        // Plain HttpClient is used because the typed client serialises its own requests and could
        // not send broken JSON.
        using var http = new HttpClient { BaseAddress = b.BaseUrl };
        using var request = new HttpRequestMessage(HttpMethod.Post, BackendRoutes.CurrencySubtract) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        // A valid ticket makes sure the refusal comes from the body and not from authentication.
        request.Headers.Authorization = new("Bearer", c.SessionTicket);
        using var response = await http.SendAsync(request);
        Assert.Equal(status, (int)response.StatusCode);
        var error = JsonSerializer.Deserialize<BackendError>(await response.Content.ReadAsStringAsync(), BackendJson.Options)!;
        Assert.Equal(code, error.Code);
        Assert.False(string.IsNullOrEmpty(error.ErrorMessage));
        // A new player starts with 500 GO. The same balance afterwards shows that no bad body
        // subtracted anything.
        Assert.Equal(500, (await c.GetUserInventoryAsync()).VirtualCurrency["GO"]);
    }

    [SkippableFact]
    public async Task CallsBeyondTheRateLimitAreRefusedWith429()
    {
        // This runs after the defaults are set, so it replaces the 100,000 permits.
        // LoginRateLimitPermits keeps its high value, and the long window is meant to outlast the
        // eight calls.
        await using var b = await StartAsync(o => { o.RateLimitPermits = 5; o.RateLimitWindow = TimeSpan.FromMinutes(5); });
        var (c, _) = await b.NewPlayerAsync();
        var codes = new List<int>();
        for (var i = 0; i < 8; i++)
        {
            try { await c.GetTitleDataAsync(); codes.Add(0); }
            catch (BackendException e) { codes.Add(e.Error.Code); Assert.Equal((int)HttpStatusCode.TooManyRequests, e.Error.HttpStatus); }
        }
        Assert.Equal([0, 0, 0, 0, 0, BackendErrorCode.RateLimited, BackendErrorCode.RateLimited, BackendErrorCode.RateLimited], codes);
        // Another client has its own allowance.
        var (other, _) = await b.NewPlayerAsync();
        await other.GetTitleDataAsync();
    }

    [SkippableFact]
    public async Task APlayerWithFiveSessionsSharesOneAllowance()
    {
        await using var b = await StartAsync(o => { o.RateLimitPermits = 10; o.RateLimitWindow = TimeSpan.FromMinutes(5); });
        // All five logins use one device id, which leads them to the same player with a session
        // each.
        var device = Guid.NewGuid().ToString();
        var sessions = new List<BackendClient>();
        for (var i = 0; i < 5; i++)
        {
            var c = b.NewClient();
            await c.LoginWithDeviceIdAsync(new LoginWithDeviceIdRequest(device, true, null));
            sessions.Add(c);
        }
        Assert.Single(sessions.Select(c => c.PlayerId).Distinct());
        var ok = 0;
        for (var i = 0; i < 30; i++)
        {
            // The 30 calls go round the sessions, six to each. With an allowance of 10 per session
            // all 30 would pass, so exactly ten successes show that the player is what is counted.
            try { await sessions[i % 5].GetTitleDataAsync(); ok++; }
            catch (BackendException e) { Assert.Equal(BackendErrorCode.RateLimited, e.Error.Code); }
        }
        Assert.Equal(10, ok);
    }

    [SkippableFact]
    public async Task ForgedTicketsCountAgainstTheirAddressAndAreRefusedFromTheUnknownCache()
    {
        await using var b = await StartAsync(o => { o.RateLimitPermits = 20; o.RateLimitWindow = TimeSpan.FromMinutes(5); });
        var (player, _) = await b.NewPlayerAsync();
        var sessions = b.App.Context.Sessions;
        // The baseline is read after the sign-in, so only lookups caused by the forged tickets
        // show up in the differences below.
        var lookups = sessions.StoreLookups;

        using var http = new HttpClient { BaseAddress = b.BaseUrl };
        // Sends a title data request with any ticket text and returns 0 on success or the
        // backend's error code.
        async Task<int> CallWith(string ticket)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, BackendRoutes.TitleData) { Content = new StringContent("{}", Encoding.UTF8, "application/json") };
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", ticket);
            using var response = await http.SendAsync(request);
            return response.IsSuccessStatusCode ? 0 : JsonSerializer.Deserialize<BackendError>(await response.Content.ReadAsStringAsync(), BackendJson.Options)!.Code;
        }

        // One forged ticket sent again and again: looked up once, refused from the cache after that.
        var codes = new List<int>();
        // The calls run one after another, so the first refusal is already remembered when the
        // second call arrives.
        for (var i = 0; i < 10; i++) codes.Add(await CallWith("forged-ticket-0"));
        Assert.All(codes, x => Assert.Equal(BackendErrorCode.NotAuthenticated, x));
        Assert.Equal(lookups + 1, sessions.StoreLookups);

        // A new forged ticket per call: the address's allowance (20, ten of it spent above) ends the lookups.
        var flood = await Task.WhenAll(Enumerable.Range(1, 200).Select(i => CallWith($"forged-ticket-{i}")));
        // Ten of the address's 20 permits are left, so ten of the 200 calls get as far as the
        // ticket check and the other 190 stop at the rate limit.
        Assert.Equal(10, flood.Count(x => x == BackendErrorCode.NotAuthenticated));
        Assert.Equal(190, flood.Count(x => x == BackendErrorCode.RateLimited));
        // At most 11 lookups are allowed in all: one for the repeated ticket and ten for the new
        // ones that got past the limit.
        Assert.True(sessions.StoreLookups <= lookups + 11, $"{sessions.StoreLookups - lookups} lookups");

        // The real player counts on its own allowance, untouched by the flood from its address.
        for (var i = 0; i < 15; i++) await player.GetTitleDataAsync();
    }

    /// <summary>
    /// A plain Fact is enough, as no database is involved and nothing can be skipped.
    /// </summary>
    [Fact]
    public void TheUnknownTicketCacheStaysBounded()
    {
        var sessions = new Hoopclash.Backend.Services.Sessions(new NoStore(), TimeProvider.System, TimeSpan.FromHours(1));
        // Three times the capacity forces the cache to drop entries. Every ticket resolves to
        // null, because the stub store knows none.
        for (var i = 0; i < 3 * Hoopclash.Backend.Services.Sessions.UnknownCapacity; i++)
            Assert.Null(sessions.ResolveAsync($"forged-{i}", default).GetAwaiter().GetResult());
        // The cache is asked by the hash of a ticket, so each ticket is hashed again to see
        // whether it is still remembered.
        var remembered = Enumerable.Range(0, 3 * Hoopclash.Backend.Services.Sessions.UnknownCapacity)
            .Count(i => sessions.IsKnownUnknown(Hoopclash.Backend.Services.Sessions.Hash($"forged-{i}")));
        // Equality checks both sides: the cache never grew past its capacity, and it still uses
        // all of it.
        Assert.Equal(Hoopclash.Backend.Services.Sessions.UnknownCapacity, remembered);
        // The newest are the ones kept.
        Assert.True(sessions.IsKnownUnknown(Hoopclash.Backend.Services.Sessions.Hash($"forged-{3 * Hoopclash.Backend.Services.Sessions.UnknownCapacity - 1}")));
    }

    /// <summary>A store that knows no session.</summary>
    private sealed class NoStore : Hoopclash.Backend.Storage.IStore
    {
        public string Kind => "none";
        public Task InitializeAsync(CancellationToken ct) => Task.CompletedTask;
        /// <summary>
        /// The work is never run. For a reference type the default is null, which Sessions takes as
        /// "no such session".
        /// </summary>
        public Task<T> ReadAsync<T>(Func<Hoopclash.Backend.Storage.StoreSession, Task<T>> work, CancellationToken ct) => Task.FromResult(default(T)!);
        public Task<T> ReadOnceAsync<T>(Func<Hoopclash.Backend.Storage.StoreSession, Task<T>> work, CancellationToken ct) => Task.FromResult(default(T)!);
        public Task<T> WriteAsync<T>(Func<Hoopclash.Backend.Storage.StoreSession, Task<T>> work, CancellationToken ct) => Task.FromResult(default(T)!);
        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }

    [SkippableFact]
    public async Task CallbacksArriveThroughTheChosenDispatcherExactlyOnce()
    {
        await using var b = await StartAsync();
        var (c, _) = await b.NewPlayerAsync();
        var queue = new System.Collections.Concurrent.BlockingCollection<Action>();
        // The client hands each finished callback to this delegate as an Action, so it lands in
        // the queue instead of running.
        c.Dispatcher = queue.Add;
        var outcomes = new List<string>();
        c.GetTitleData(null, r => outcomes.Add("ok " + r.Data.Count), e => outcomes.Add("error " + e.Code));
        c.UnlockContainerInstance(new UnlockContainerRequest("01", "missing"), _ => outcomes.Add("ok"), e => outcomes.Add("error " + e.Code));
        // Nothing runs until the "frame thread" drains the queue.
        var taken = new List<Action>();
        for (var i = 0; i < 2; i++) { Assert.True(queue.TryTake(out var a, TimeSpan.FromSeconds(30)), "no answer"); taken.Add(a!); }
        // Both answers have arrived by now, yet no callback has run, so running them is left to
        // whoever drains the queue.
        Assert.Empty(outcomes);
        foreach (var a in taken) a();
        // The two calls may finish in either order, hence the sort. The 4 counts the title data
        // entries: shooting_race, attack_defend, custom and shop.
        Assert.Equal(["error 1018", "ok 4"], outcomes.Order());
        // A short wait for a third action catches a callback that is delivered twice.
        Assert.False(queue.TryTake(out _, TimeSpan.FromMilliseconds(200)));
    }
}

/// <summary>
/// xUnit does not run tests of an abstract class, so each database needs a concrete subclass that
/// passes its kind.
/// </summary>
public sealed class ServiceTestsOnSqlite() : ServiceTests(StoreKind.Sqlite);
public sealed class ServiceTestsOnPostgres() : ServiceTests(StoreKind.Postgres);
