/*
 * These tests drive a running backend through BackendClient and compare error codes, item counts
 * and currency balances with what the rules allow. A test usually starts its own backend, creates
 * a player, brings the store, the ad videos or the clock into the wanted state, and then makes the
 * call under test. Time moves by advancing the backend's clock, so hours pass without waiting.
 * Body, SignWithNewKey and B64 at the end forge receipts and tokens that look right but carry a
 * wrong signature. The abstract class holds the tests, and the two sealed classes run them against
 * each store kind.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Hoopclash.Backend.Client;

namespace Hoopclash.Backend.Tests;

/// <summary>
/// What the backend decides against the store and the ad network: a bag opens at the unlock time it recorded
/// or with a video watched for it, free rewards come one video each in the day's order, the daily gift once
/// per 12 hours, and a receipt or a token that the services did not sign is worth nothing.
/// </summary>
public abstract class GrantRulesTests(StoreKind kind) : BackendTestBase(kind)
{
    /// <summary>
    /// Reads the inventory anew on each call, so values taken before and after a step compare what
    /// the backend holds, not what a purchase answered.
    /// </summary>
    private static async Task<int> Gold(BackendClient c) => (await c.GetUserInventoryAsync()).VirtualCurrency["GO"];

    /// <summary>
    /// The text is both the test's label and the key of the switch in the test below, so the two
    /// must match exactly. A row without a case, such as the first, runs with no start and no
    /// token. Code 0 means the bag must open.
    /// </summary>
    public static TheoryData<string, int> BagOpenings => new()
    {
        { "never started, no token", BackendErrorCode.ContainerLocked },
        { "started, 59 minutes later", BackendErrorCode.ContainerLocked },
        { "started, its hour later", 0 },
        { "started again later: the first start counts", 0 },
        { "never started, a video for this bag", 0 },
        { "started, a video for this bag", 0 },
        { "a video for another bag", BackendErrorCode.InvalidRewardToken },
        { "a video another player watched for this bag", BackendErrorCode.InvalidRewardToken },
        { "a video for a free reward", BackendErrorCode.InvalidRewardToken },
        { "a token with altered claims", BackendErrorCode.InvalidRewardToken },
        { "a token signed by another key", BackendErrorCode.InvalidRewardToken },
        { "a token expired", BackendErrorCode.InvalidRewardToken },
    };

    [SkippableTheory]
    [MemberData(nameof(BagOpenings))]
    public async Task ABagOpensAtItsRecordedTimeOrWithAVideoForIt(string opening, int code)
    {
        await using var b = await StartAsync();
        var (c, login) = await b.NewPlayerAsync();
        // Pays for exactly two bags at 20 DI each.
        await b.SetBalanceAsync(c, "DI", 40);
        // The two purchases run at the same time and each must return a single item. The second
        // bag exists so that a video can be watched for a bag other than the one being opened.
        var bags = (await Task.WhenAll(Enumerable.Range(0, 2).Select(_ => c.PurchaseItemAsync(new PurchaseItemRequest("01", "bag_01", 20, "DI"))))).Select(p => p.Items.Single().ItemInstanceId).ToArray();
        var bag = bags[0];
        var (other, otherLogin) = await b.NewPlayerAsync();
        Task<ContainerUnlockStart> Start() => c.StartContainerUnlockAsync(new StartContainerUnlockRequest(bag));
        string? token = null;
        switch (opening)
        {
            case "started, 59 minutes later": await Start(); b.Clock.Advance(TimeSpan.FromMinutes(59)); break;
            case "started, its hour later": await Start(); b.Clock.Advance(TimeSpan.FromHours(1)); break;
            // Starts again after 40 minutes and opens 20 minutes later. That is 60 minutes from
            // the first start but only 20 from the repeats, so the bag opens only if the repeats
            // left the recorded time alone.
            case "started again later: the first start counts":
                var first = await Start();
                b.Clock.Advance(TimeSpan.FromMinutes(40));
                // Start runs twice here, once for each compared field, so two repeats must both
                // return the first times.
                Assert.Equal((first.StartedTicks, first.UnlockAtTicks), ((await Start()).StartedTicks, (await Start()).UnlockAtTicks));
                b.Clock.Advance(TimeSpan.FromMinutes(20));
                break;
            case "never started, a video for this bag": token = await b.WatchVideoAsync(login.PlayerId, "bag:" + bag); break;
            // The clock does not move after the start, so only the token can open the bag.
            case "started, a video for this bag": await Start(); token = await b.WatchVideoAsync(login.PlayerId, "bag:" + bag); break;
            case "a video for another bag": token = await b.WatchVideoAsync(login.PlayerId, "bag:" + bags[1]); break;
            case "a video another player watched for this bag": token = await b.WatchVideoAsync(otherLogin.PlayerId, "bag:" + bag); break;
            case "a video for a free reward": token = await b.WatchVideoAsync(login.PlayerId, "reward:dg_x1"); break;
            // Joins claims naming the right player and bag to the signature of another player's
            // token. The slice keeps the dot and all that follows it, so only the check of the
            // signature against the body can refuse it.
            case "a token with altered claims":
                var genuine = await b.WatchVideoAsync(otherLogin.PlayerId, "bag:" + bag);
                token = Body(new() { ["vid"] = "v1", ["uid"] = login.PlayerId, ["plc"] = "bag:" + bag, ["kind"] = "ad-reward" }) + genuine[genuine.IndexOf('.')..];
                break;
            // Here the signature does fit the body, but it comes from a key made on the spot.
            case "a token signed by another key":
                token = SignWithNewKey(new() { ["vid"] = "v2", ["uid"] = login.PlayerId, ["plc"] = "bag:" + bag, ["kind"] = "ad-reward" });
                break;
            case "a token expired":
                token = await b.WatchVideoAsync(login.PlayerId, "bag:" + bag);
                // The unlock was never started, so these 21 hours age the token without making the
                // bag openable by time.
                b.Clock.Advance(TimeSpan.FromHours(21));
                break;
        }
        // Taken after the setup, so the difference measured below comes from the opening alone.
        var gold = await Gold(c);
        // Kept as a delegate because the success path calls it twice and the refusal path hands it
        // to ErrorOf.
        var open = () => c.UnlockContainerInstanceAsync(new UnlockContainerRequest("01", bag, RewardToken: token));
        if (code == 0)
        {
            Assert.Equal(150, (await open()).VirtualCurrency["GO"]);
            Assert.Equal(gold + 150, await Gold(c));
            // Opening uses the bag up, so the same request, token included, now finds no such bag.
            Assert.Equal(BackendErrorCode.ContainerNotOwned, (await ErrorOf(open)).Code);
            return;
        }
        var e = await ErrorOf(open);
        Assert.Equal(code, e.Code);
        Assert.False(string.IsNullOrWhiteSpace(e.ErrorMessage));
        // A refusal must leave everything in place: both bags still owned and the gold unchanged.
        var inventory = await c.GetUserInventoryAsync();
        Assert.Equal(2, inventory.Inventory.Count(i => i.ItemId == "bag_01"));
        Assert.Equal(gold, inventory.VirtualCurrency["GO"]);
        _ = other;
    }

    [SkippableFact]
    public async Task AStartedUnlockRunsTheBagsOwnTimeOnTheBackendClock()
    {
        await using var b = await StartAsync();
        var (c, _) = await b.NewPlayerAsync();
        await b.SetBalanceAsync(c, "DI", 50);
        var bag = (await c.PurchaseItemAsync(new PurchaseItemRequest("01", "bag_02", 50, "DI"))).Items.Single();
        var start = await c.StartContainerUnlockAsync(new StartContainerUnlockRequest(bag.ItemInstanceId));
        // The times can be compared exactly because the test's clock stands still between the call
        // and the assertion.
        Assert.Equal(b.Clock.GetUtcNow().UtcDateTime.Ticks, start.StartedTicks);
        // A tick is 100 nanoseconds, so 36,000,000,000 ticks make an hour and this bag takes
        // three. The bag in the test above opens after one, which shows that the duration belongs
        // to the item.
        Assert.Equal(3 * 36_000_000_000L, start.UnlockAtTicks - start.StartedTicks);
        Assert.Equal(start.StartedTicks, start.ServerTicks);
        // Someone else's bag, or none: not owned.
        var (other, _) = await b.NewPlayerAsync();
        Assert.Equal(BackendErrorCode.ContainerNotOwned, (await ErrorOf(() => other.StartContainerUnlockAsync(new StartContainerUnlockRequest(bag.ItemInstanceId)))).Code);
        Assert.Equal(BackendErrorCode.ContainerNotOwned, (await ErrorOf(() => c.StartContainerUnlockAsync(new StartContainerUnlockRequest("no-such-bag")))).Code);
    }

    /// <summary>
    /// Calls the calculation directly, without a backend. "0.0005" hours is 0.0005 * 36,000,000,000
    /// = 18,000,000 ticks, or 1.8 seconds. A missing time counts as one hour, while text that is no
    /// number and a negative time both give zero.
    /// </summary>
    [SkippableTheory]
    [InlineData("2", 72_000_000_000L)]
    [InlineData("0.0005", 18_000_000L)]
    [InlineData(null, 36_000_000_000L)]
    [InlineData("soon", 0L)]
    [InlineData("-3", 0L)]
    public void TheUnlockTimeIsTheBagsTimeInHours(string? time, long ticks) =>
        Assert.Equal(ticks, Services.ContainerUnlocks.DurationTicks(time is null ? new() : new() { ["time"] = time }));

    /// <summary>Steps of a day: "dg_xN" bought with a video for itself, "dg_xN@dg_xM" with a video for dg_xM, "+13h" the next day (the clock starts at noon), "again" the last token once more.</summary>
    public static TheoryData<string, string> Chains => new()
    {
        { "dg_x1 dg_x2 dg_x3 dg_x4", "ok ok ok ok" },
        { "dg_x1 dg_x2 dg_x3 dg_x4 dg_x1", "ok ok ok ok 1037" },
        { "dg_x2", "1037" },
        { "dg_x1 dg_x3", "ok 1037" },
        { "dg_x1 dg_x1", "ok 1037" },
        { "dg_x1@dg_x2", "1035" },
        { "dg_x1 dg_x2 +13h dg_x1", "ok ok ok" },
        { "dg_x1 +13h again", "ok 1036" },
        { "plain:dg_x1", "1038" },
    };

    /// <summary>
    /// A refused step does not end the chain: its code is recorded and the next step runs. In
    /// "dg_x1 +13h again" the first purchase succeeds, the wait records nothing, and the old token
    /// is refused with 1036, so three steps give two outcomes.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Chains))]
    public async Task FreeRewardsTakeOneVideoEachInTheDaysOrder(string steps, string outcomes)
    {
        await using var b = await StartAsync();
        var (c, login) = await b.NewPlayerAsync();
        var expected = outcomes.Split(' ');
        var results = new List<string>();
        // Outlives the loop's turns so that "again" can present the token of the latest video a
        // second time.
        string? last = null;
        var gold = await Gold(c);
        var paid = 0;
        foreach (var step in steps.Split(' '))
        {
            // From noon, 13 hours lead to one in the morning of the next day.
            if (step == "+13h") { b.Clock.Advance(TimeSpan.FromHours(13)); continue; }
            Func<Task<PurchaseItemResult>> buy;
            var item = step.Split('@')[0];
            // Tries the ordinary purchase at price 0, without a video. The slice drops the six
            // characters of "plain:".
            if (step.StartsWith("plain:")) buy = () => c.PurchaseItemAsync(new PurchaseItemRequest("01", step[6..], 0, "GO"));
            else
            {
                // The part after "@" names the reward the video is for and the part before it the
                // item bought. Without "@" both splits give the same name, so the video fits the
                // item.
                if (step != "again") last = await b.WatchVideoAsync(login.PlayerId, "reward:" + step.Split('@')[^1]);
                var (itemId, token) = step == "again" ? ("dg_x1", last!) : (item, last!);
                buy = () => c.PurchaseRewardItemAsync(new PurchaseRewardItemRequest("01", itemId, token));
            }
            try
            {
                var r = await buy();
                // The item class of a free reward holds its gold amount as text. Only successful
                // steps add to the sum, so the final balance check also proves that refused steps
                // paid nothing.
                paid += int.Parse(r.Items.Single(i => i.ItemId.StartsWith("dg_x")).ItemClass!);
                results.Add("ok");
            }
            catch (BackendException e) { results.Add(e.Error.Code.ToString()); }
        }
        Assert.Equal(expected, results);
        Assert.Equal(gold + paid, await Gold(c));
    }

    /// <summary>
    /// The two values lie just either side of the 12 hour limit.
    /// </summary>
    [SkippableTheory]
    [InlineData(11.9, BackendErrorCode.PurchaseLimitReached)]
    [InlineData(12.01, 0)]
    public async Task TheDailyGiftIsOncePer12HoursOnTheBackendClock(double hoursLater, int code)
    {
        await using var b = await StartAsync();
        var (c, _) = await b.NewPlayerAsync();
        await c.PurchaseItemAsync(new PurchaseItemRequest("01", "vc_dg", 0, "GO"));
        b.Clock.Advance(TimeSpan.FromHours(hoursLater));
        // Read after the first gift, so the 100 expected below is the second gift alone.
        var gold = await Gold(c);
        var again = () => c.PurchaseItemAsync(new PurchaseItemRequest("01", "vc_dg", 0, "GO"));
        if (code == 0) Assert.Equal(gold + 100, (await again()).Balance);
        else Assert.Equal((code, gold), ((await ErrorOf(again)).Code, await Gold(c)));
    }

    /// <summary>
    /// "empty" has no arm of its own in the switch below and reaches its default, which yields an
    /// empty string.
    /// </summary>
    public static TheoryData<string> RefusedReceipts => new() { "claims altered", "signed by another key", "a reward token", "another app's", "not a receipt", "empty" };

    [SkippableTheory]
    [MemberData(nameof(RefusedReceipts))]
    public async Task AReceiptTheStoreDidNotSignForThisGameCreditsNothing(string receipt)
    {
        await using var b = await StartAsync();
        var (c, login) = await b.NewPlayerAsync();
        // A real receipt for the first pack. Its signature is put under claims for a different
        // pack in the altered case.
        var genuine = await b.BuyAsync("tickets_pack_01");
        var claims = new Dictionary<string, string> { ["tid"] = "GPA.1", ["pid"] = "com.hoopclash.tickets_pack_04", ["pkg"] = "com.hoopclash", ["kind"] = "store-receipt" };
        var text = receipt switch
        {
            "claims altered" => Body(claims) + genuine[genuine.IndexOf('.')..],
            "signed by another key" => SignWithNewKey(claims),
            "a reward token" => await b.WatchVideoAsync(login.PlayerId, "bag:x"),
            "another app's" => SignWithNewKey(new(claims) { ["pkg"] = "com.other" }),
            "not a receipt" => "receipt",
            _ => "",
        };
        var e = await ErrorOf(() => c.RedeemStoreReceiptAsync(text));
        Assert.Equal(BackendErrorCode.InvalidReceipt, e.Code);
        // 10 DI is what a new player holds here, so nothing was credited.
        Assert.Equal(10, (await c.GetUserInventoryAsync()).VirtualCurrency["DI"]);
    }

    [SkippableFact]
    public async Task AReceiptOfferedAgainAfterACrashBeforeItsConfirmationIsCreditedOnce()
    {
        await using var b = await StartAsync();
        var (c, _) = await b.NewPlayerAsync();
        var store = b.NewStore();
        var account = await store.CreateAccountAsync();
        // The purchase is tied to this account, which is how the store can offer it again until it
        // is confirmed.
        await b.BuyAsync("points_pack_02", account);
        // First start: the store offers the purchase, the backend credits it, the game dies before confirming.
        var offered = Assert.Single((await store.PendingAsync(account)).Purchases);
        Assert.Equal(5500, (await c.RedeemStoreReceiptAsync(offered.Receipt!)).BalanceChange);
        // Next start: offered again, answered as credited already; confirmed now, it is offered no more.
        var again = Assert.Single((await store.PendingAsync(account)).Purchases);
        Assert.Equal(offered.PurchaseId, again.PurchaseId);
        var second = await c.RedeemStoreReceiptAsync(again.Receipt!);
        // The repeat succeeds instead of failing, so the game can go on to confirm. The balance is
        // the 500 a new player has plus the 5500 credited once.
        Assert.Equal((0, true, 6000), (second.BalanceChange, second.AlreadyCredited, second.Balance));
        await store.ConfirmAsync(account, again.PurchaseId);
        Assert.Empty((await store.PendingAsync(account)).Purchases);
        Assert.Equal(6000, await Gold(c));
    }

    [SkippableFact]
    public async Task WithoutTheServicesKeysNothingIsCreditedOrGranted()
    {
        // Only the backend's verifying keys are removed. The receipt and the token below are still
        // issued in the usual way, so the refusals come from the configuration.
        await using var b = await StartAsync(o => { o.StorePublicKey = null; o.AdNetworkPublicKey = null; });
        var (c, login) = await b.NewPlayerAsync();
        var receipt = await b.BuyAsync("tickets_pack_01");
        var token = await b.WatchVideoAsync(login.PlayerId, "reward:dg_x1");
        // Each call is sent twice, once to read the HTTP status and once for the error code, so
        // the refusal must also be repeatable.
        foreach (var call in new Func<Task>[] { () => c.RedeemStoreReceiptAsync(receipt), () => c.PurchaseRewardItemAsync(new PurchaseRewardItemRequest("01", "dg_x1", token)) })
            Assert.Equal((503, BackendErrorCode.VerifierNotConfigured), ((await ErrorOf(call)).HttpStatus, (await ErrorOf(call)).Code));
        Assert.Equal((10, 500), ((await c.GetUserInventoryAsync()).VirtualCurrency["DI"], await Gold(c)));
    }

    /// <summary>
    /// Produces the part of a token before the dot: the claims as JSON, then encoded by B64.
    /// </summary>
    private static string Body(Dictionary<string, string> claims) => B64(JsonSerializer.SerializeToUtf8Bytes(claims));

    /// <summary>
    /// Builds body, dot, signature. What is signed is the ASCII text of the encoded body, not the
    /// JSON beneath it. The key is disposed on return, so nothing else can verify or reuse it.
    /// </summary>
    private static string SignWithNewKey(Dictionary<string, string> claims)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var body = Body(claims);
        return body + "." + B64(key.SignData(Encoding.ASCII.GetBytes(body), HashAlgorithmName.SHA256));
    }

    /// <summary>
    /// URL-safe Base64 without padding: the bytes FB FF give "+/8=" and become "-_8". The alphabet
    /// has no dot, so the first dot in a token is the separator the tests cut at.
    /// </summary>
    private static string B64(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}

/// <summary>
/// The test runner does not run an abstract class, so each store kind needs a concrete one.
/// </summary>
public sealed class GrantRulesTestsOnSqlite() : GrantRulesTests(StoreKind.Sqlite);
public sealed class GrantRulesTestsOnPostgres() : GrantRulesTests(StoreKind.Postgres);
