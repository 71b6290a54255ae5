/*
 * Lets many calls race for the same right and checks both the answers and what the store holds
 * afterwards. A race is named by a string: PrepareAsync starts from a new player, brings the state
 * to the point where one more call matters, and returns a Contest with the call, the expected
 * successes and a check. FiftyParallelCallsKeepTheLimit fires that call, counts the outcomes and
 * runs the check once all calls are done. The two sealed classes at the end repeat this on each
 * store.
 */
using Hoopclash.Backend.Client;

namespace Hoopclash.Backend.Tests;

/// <summary>
/// Every check-then-write of one player fired 50 times at once: the limit, the once-only prize,
/// receipt and unlock hold, and the stored state matches the successes exactly.
/// </summary>
public abstract class ConcurrencyTests(StoreKind kind) : MatchTestBase(kind)
{
    /// <summary>
    /// Also the expected number of successes where repeats are answered instead of refused, and the
    /// factor for the gold the match tickets need.
    /// </summary>
    private const int Parallel = 50;

    /// <summary>A call fired <see cref="Parallel"/> times, how many may succeed, the code of the others, and a check of what was stored.</summary>
    private sealed record Contest(Func<Task> Call, int Successes, int? RefusedCode, Func<Task> CheckStored);

    /// <summary>
    /// The strings must equal the cases in PrepareAsync; one without a case ends in its
    /// ArgumentException.
    /// </summary>
    public static TheoryData<string> Races => new()
    {
        "daily gift vc_dg (once per 12 h)",
        "free reward dg_x1 with one video",
        "match prize of one ticket",
        "store receipt",
        "container unlock",
        "statistic sums",
        "social-link bonus",
        "computer match tickets",
    };

    [SkippableTheory]
    [MemberData(nameof(Races))]
    public async Task FiftyParallelCallsKeepTheLimit(string race)
    {
        await using var b = await StartAsync();
        // Finished before the first call is fired, so balances read there as "before" hold none of
        // the race's effects.
        var r = await PrepareAsync(b, race);
        // WhenAll walks the sequence and so starts the calls one after another without waiting for
        // any to finish. A refusal becomes its error code and a success 0; another kind of
        // exception is not caught and fails the test.
        var outcomes = await Task.WhenAll(Enumerable.Range(0, Parallel).Select(async _ =>
        {
            try { await r.Call(); return 0; }
            catch (BackendException e) { return e.Error.Code; }
        }));
        // An exact count: too many successes break the limit, too few mean that a rightful call
        // was turned away.
        Assert.Equal(r.Successes, outcomes.Count(x => x == 0));
        // Null means the code is not checked, either because no call should be refused or because
        // the race does not fix which code the losers get.
        if (r.RefusedCode is { } refused) Assert.All(outcomes.Where(x => x != 0), x => Assert.Equal(refused, x));
        await r.CheckStored();
    }

    /// <summary>
    /// Builds the starting state of one race. The local functions read through a client or straight
    /// from the store, so the checks see stored state and not the answers of the racing calls.
    /// </summary>
    private static async Task<Contest> PrepareAsync(TestBackend b, string race)
    {
        var (c, login) = await b.NewPlayerAsync();
        async Task<int> Gold() => (await c.GetUserInventoryAsync()).VirtualCurrency["GO"];
        async Task<int> Diamonds() => (await c.GetUserInventoryAsync()).VirtualCurrency["DI"];
        // A query that gives no value counts as 0.
        Task<long> Rows(string sql, params object?[] args) =>
            b.App.Context.Store.ReadAsync(async s => await s.ScalarLongAsync(sql, args) ?? 0, default);
        switch (race)
        {
            // The purchase carries no key, so the calls are separate purchases and the 12-hour
            // limit has to stop 49 of them.
            case "daily gift vc_dg (once per 12 h)":
                return new Contest(() => c.PurchaseItemAsync(new PurchaseItemRequest("01", "vc_dg", 0, "GO")), 1, BackendErrorCode.PurchaseLimitReached,
                    async () => Assert.Equal(1, await Rows("SELECT COUNT(*) FROM purchases WHERE player_id = @p0 AND item_id = @p1", login.PlayerId, "vc_dg")));
            case "free reward dg_x1 with one video":
            {
                // One video gives one token, and the fifty calls share it.
                var token = await b.WatchVideoAsync(login.PlayerId, "reward:dg_x1");
                var before = await Gold();
                return new Contest(() => c.PurchaseRewardItemAsync(new PurchaseRewardItemRequest("01", "dg_x1", token)), 1, null, async () =>
                {
                    // One reward is 50 gold; a second one would show as before + 100.
                    Assert.Equal(before + 50, await Gold());
                    Assert.Equal(1, await Rows("SELECT COUNT(*) FROM purchases WHERE player_id = @p0 AND item_id = @p1", login.PlayerId, "dg_x1"));
                    Assert.Equal(1, await Rows("SELECT COUNT(*) FROM reward_tokens WHERE player_id = @p0", login.PlayerId));
                });
            }
            case "match prize of one ticket":
            {
                var (a, o, _) = await HumanMatchAsync(b);
                // The opponent's loss is in before the race, so the fifty claims of a win meet a
                // result that agrees with them.
                await o.ClaimAsync(MatchResults.Lose, 0);
                // Read after the opponent's claim and before the first win is claimed.
                var before = await a.GoldAsync();
                // The same claim again only answers the status; the prize is credited once.
                return new Contest(() => a.ClaimAsync(MatchResults.Win, 400), Parallel, null, async () =>
                {
                    Assert.Equal(before + 400, await a.GoldAsync());
                    Assert.Equal(1, await LedgerRowsAsync(b, a.Ticket.TicketId));
                });
            }
            case "store receipt":
            {
                var receipt = await b.BuyAsync("tickets_pack_02");
                var before = await Diamonds();
                // Each call succeeds here, so the successes say nothing; this counts the answers
                // that claim to have done the crediting. Interlocked is needed because the calls
                // may finish on different threads.
                var credited = 0;
                return new Contest(async () =>
                {
                    var result = await c.RedeemStoreReceiptAsync(receipt);
                    if (!result.AlreadyCredited) Interlocked.Increment(ref credited);
                }, Parallel, null, async () =>
                {
                    Assert.Equal(1, credited);
                    Assert.Equal(before + 120, await Diamonds());
                });
            }
            case "container unlock":
            {
                // Exactly the price of the bag.
                await b.SetBalanceAsync(c, "DI", 20);
                var bag = (await c.PurchaseItemAsync(new PurchaseItemRequest("01", "bag_01", 20, "DI"))).Items.Single();
                // The unlock is begun and its hour passed before the race, so the calls compete
                // for a bag that is ready to open. The first to win uses it up, and the others no
                // longer find it among the player's items.
                await c.StartContainerUnlockAsync(new StartContainerUnlockRequest(bag.ItemInstanceId));
                b.Clock.Advance(TimeSpan.FromHours(1));
                var before = await Gold();
                return new Contest(() => c.UnlockContainerInstanceAsync(new UnlockContainerRequest("01", bag.ItemInstanceId)), 1, BackendErrorCode.ContainerNotOwned,
                    async () =>
                    {
                        Assert.Equal(before + 150, await Gold());
                        // Opened once: the bag is gone and one roll of its cloth table was granted.
                        var inventory = (await c.GetUserInventoryAsync()).Inventory;
                        Assert.DoesNotContain(inventory, i => i.ItemId == "bag_01");
                        Assert.Single(inventory, i => i.ItemClass == "cloth");
                    });
            }
            case "statistic sums":
                // Each call adds one: fifty successes must leave fifty, not the last writer's count.
                return new Contest(() => c.UpdatePlayerStatisticsAsync([new("win", 1)]), Parallel, null,
                    async () => Assert.Equal(Parallel, (await c.GetPlayerStatisticsAsync(["win"])).Statistics.Single().Value));
            case "social-link bonus":
            {
                // The bonus is tied to a social login, so this race uses a client of its own and
                // not the device player made above.
                var token = (await b.SocialTokenAsync("social-racer", "social-password", "Racer")).AccessToken;
                var social = b.NewClient();
                await social.LoginWithSocialTokenAsync(new LoginWithSocialTokenRequest(token, true, null));
                // The losers are refused, and the balance ends at the starting 10 plus one bonus
                // of 15.
                return new Contest(() => social.AddUserVirtualCurrencyAsync(new ModifyCurrencyRequest("DI", 15)), 1, BackendErrorCode.Forbidden,
                    async () => Assert.Equal(25, (await social.GetUserInventoryAsync()).VirtualCurrency["DI"]));
            }
            case "computer match tickets":
            {
                // One open computer match at a time: each new one ends the one before.
                await b.SetBalanceAsync(c, "GO", Parallel * 200);
                // A new key and a new room each time, so no call is a repeat of another and each
                // must open a ticket. The balance set above covers fifty stakes of 200, so none
                // can fail for lack of gold.
                return new Contest(() => c.OpenMatchTicketAsync(new OpenMatchTicketRequest(MatchTestBase.Race, Guid.NewGuid().ToString()) { Room = NewRoom(), Opponent = MatchOpponents.Computer }),
                    Parallel, null, async () =>
                        Assert.Equal(1, await Rows("SELECT COUNT(*) FROM match_tickets WHERE player_id = @p0 AND prize_paid = 0", login.PlayerId)));
            }
            default: throw new ArgumentException(race);
        }
    }
}

public sealed class ConcurrencyTestsOnSqlite() : ConcurrencyTests(StoreKind.Sqlite);
public sealed class ConcurrencyTestsOnPostgres() : ConcurrencyTests(StoreKind.Postgres);
