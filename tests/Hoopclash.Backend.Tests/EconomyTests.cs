/*
 * Checks that money, goods and match stakes change by the exact amounts and no more than once. The
 * tests follow one pattern: start a backend, make a player, set a balance where the starting 500
 * GO and 10 DI do not fit, make the call, then read the balance or inventory back from the server.
 * Several repeat the call, in turn or in parallel, since the rule is often what the second call
 * must not do. The store is picked by the sealed classes at the end.
 */
using Hoopclash.Backend.Client;

namespace Hoopclash.Backend.Tests;

public abstract class EconomyTests(StoreKind kind) : BackendTestBase(kind)
{
    /// <summary>
    /// Asks the server again on each use, so a check sees the stored balance and not the figure in
    /// an earlier answer.
    /// </summary>
    private static async Task<int> Balance(BackendClient c, string code) => (await c.GetUserInventoryAsync()).VirtualCurrency[code];

    [SkippableFact]
    public async Task FiftyConcurrentPurchasesAgainstABalanceForTenLetExactlyTenThrough()
    {
        await using var b = await StartAsync();
        var (c, _) = await b.NewPlayerAsync();
        // 400 diamonds pay for ten balls at 40.
        await b.SetBalanceAsync(c, "DI", 10 * 40);

        // Nothing runs until WhenAll walks this sequence. It must be walked only once, as a second
        // pass would buy again.
        var attempts = Enumerable.Range(0, 50).Select(async _ =>
        {
            // Each attempt has its own key, so none counts as a repeat and the balance alone
            // limits them.
            try { await c.PurchaseItemAsync(new PurchaseItemRequest("01", "ball_01", 40, "DI", Guid.NewGuid().ToString())); return 0; }
            catch (BackendException e) { return e.Error.Code; }
        });
        var codes = await Task.WhenAll(attempts);

        Assert.Equal(10, codes.Count(x => x == 0));
        // The forty refusals must be for lack of funds; a busy or failed store would give another
        // outcome and fail here.
        Assert.All(codes.Where(x => x != 0), x => Assert.Equal(BackendErrorCode.InsufficientFunds, x));
        var inv = await c.GetUserInventoryAsync();
        // 400 - 10 x 40 = 0, with ten balls below: money taken and goods given agree.
        Assert.Equal(0, inv.VirtualCurrency["DI"]);
        Assert.Equal(10, inv.Inventory.Count(i => i.ItemId == "ball_01"));
    }

    [SkippableFact]
    public async Task APurchaseRepeatedWithItsKeyIsChargedOnce()
    {
        await using var b = await StartAsync();
        var (c, _) = await b.NewPlayerAsync();
        await b.SetBalanceAsync(c, "DI", 100);
        // The last argument is the key that marks a repeat of the same purchase.
        var request = new PurchaseItemRequest("01", "bag_01", 20, "DI", "purchase-1");
        var first = await c.PurchaseItemAsync(request);
        var again = await c.PurchaseItemAsync(request);
        // The repeat returns the item of the first call instead of making another.
        Assert.Equal(first.Items.Single().ItemInstanceId, again.Items.Single().ItemInstanceId);
        // 100 - 20 = 80; charged twice it would be 60.
        Assert.Equal(80, await Balance(c, "DI"));
        Assert.Single((await c.GetUserInventoryAsync()).Inventory);
        // The same key with another item and price is neither a repeat nor a new purchase, so it
        // is refused.
        var conflict = await ErrorOf(() => c.PurchaseItemAsync(request with { ItemId = "bag_02", Price = 50 }));
        Assert.Equal(BackendErrorCode.IdempotencyConflict, conflict.Code);
    }

    /// <summary>
    /// The first five rows each spoil one part of a good purchase, ball_01 of version 01 for 40 DI.
    /// The last is correct in itself but costs 250 against a balance of 100.
    /// </summary>
    [SkippableTheory]
    [InlineData("01", "no_such_item", 10, "DI", BackendErrorCode.UnknownItem)]
    [InlineData("02", "ball_01", 40, "DI", BackendErrorCode.UnknownItem)]
    [InlineData("01", "ball_01", 39, "DI", BackendErrorCode.WrongPrice)]
    [InlineData("01", "ball_01", 40, "GO", BackendErrorCode.NotForSale)]
    [InlineData("01", "ball_01", 40, "XX", BackendErrorCode.UnknownCurrency)]
    [InlineData("01", "ball_06", 250, "DI", BackendErrorCode.InsufficientFunds)]
    public async Task RefusedPurchasesChangeNothing(string version, string item, int price, string currency, int code)
    {
        await using var b = await StartAsync();
        var (c, _) = await b.NewPlayerAsync();
        await b.SetBalanceAsync(c, "DI", 100);
        var e = await ErrorOf(() => c.PurchaseItemAsync(new PurchaseItemRequest(version, item, price, currency)));
        Assert.Equal(code, e.Code);
        var inv = await c.GetUserInventoryAsync();
        // Both currencies are checked, so a charge to the wrong one would show too.
        Assert.Equal((100, 500), (inv.VirtualCurrency["DI"], inv.VirtualCurrency["GO"]));
        Assert.Empty(inv.Inventory);
    }

    [SkippableFact]
    public async Task BundlesGrantTheirAmountAndReportTheirItemClass()
    {
        await using var b = await StartAsync();
        var (c, _) = await b.NewPlayerAsync();
        var gift = await c.PurchaseItemAsync(new PurchaseItemRequest("01", "vc_dg", 0, "GO"));
        var granted = gift.Items.Single(i => i.ItemId == "vc_dg");
        // The class of a bundle holds its amount as text, here the 100 gold it adds: 500 + 100 =
        // 600.
        Assert.Equal("100", granted.ItemClass);
        Assert.Equal(600, gift.Balance);
        // A bundle turns into currency and leaves no item behind, though the answer lists it as
        // granted.
        Assert.Empty((await c.GetUserInventoryAsync()).Inventory);

        // The daily gift is once per 12 hours, whatever the device's clock says.
        var tooSoon = await ErrorOf(() => c.PurchaseItemAsync(new PurchaseItemRequest("01", "vc_dg", 0, "GO")));
        Assert.Equal(BackendErrorCode.PurchaseLimitReached, tooSoon.Code);
        // 12.1 hours is 12 hours and 6 minutes, just past the limit.
        b.Clock.Advance(TimeSpan.FromHours(12.1));
        await c.PurchaseItemAsync(new PurchaseItemRequest("01", "vc_dg", 0, "GO"));
        // 500 + 100 + 100: the refused call in between added nothing.
        Assert.Equal(700, await Balance(c, "GO"));
    }

    [SkippableFact]
    public async Task UnlockingAContainerGrantsItsDropsOnceThen1018()
    {
        await using var b = await StartAsync();
        var (c, _) = await b.NewPlayerAsync();
        await b.SetBalanceAsync(c, "DI", 20);
        var bag = (await c.PurchaseItemAsync(new PurchaseItemRequest("01", "bag_01", 20, "DI"))).Items.Single();
        // The bag carries its waiting time as text; the clock below moves on by one hour to match
        // it.
        Assert.Equal(("bag", "1"), (bag.ItemClass, bag.CustomData!["time"]));
        await c.StartContainerUnlockAsync(new StartContainerUnlockRequest(bag.ItemInstanceId));
        b.Clock.Advance(TimeSpan.FromHours(1));

        var opened = await c.UnlockContainerInstanceAsync(new UnlockContainerRequest("01", bag.ItemInstanceId));
        // Three entries for the bag page's three tiles: a common cloth, an extra (an item or diamonds) and its gold.
        var cloth = opened.GrantedItems[0];
        Assert.Equal("cloth", cloth.ItemClass);
        Assert.Matches("^(skin|top|bottom|shoes|bandana)_0[1-3]$", cloth.ItemId);
        // Items and currencies are counted together because the extra may be either. As an item it
        // gives 2 items + gold = 3, as diamonds 1 item + gold and diamonds = 3.
        Assert.Equal(3, opened.GrantedItems.Count + opened.VirtualCurrency.Count);
        Assert.Equal(150, opened.VirtualCurrency["GO"]);
        var inv = await c.GetUserInventoryAsync();
        // Sorted by id, as the two lists need not have the same order. Equal lists also show that
        // the opened bag has left the inventory.
        Assert.Equal(opened.GrantedItems.Select(i => i.ItemInstanceId).Order(), inv.Inventory.Select(i => i.ItemInstanceId).Order());
        Assert.Equal(650, inv.VirtualCurrency["GO"]);

        // The opened bag is answered like one the player does not own, and the gold stays at 500 +
        // 150.
        var again = await ErrorOf(() => c.UnlockContainerInstanceAsync(new UnlockContainerRequest("01", bag.ItemInstanceId)));
        Assert.Equal(BackendErrorCode.ContainerNotOwned, again.Code);
        Assert.Equal(650, await Balance(c, "GO"));

        // Another player's bag is not this player's either.
        var (other, _) = await b.NewPlayerAsync();
        await b.SetBalanceAsync(other, "DI", 20);
        // A real bag with a real id, so the refusal comes from who owns it and not from an unknown
        // id.
        var theirs = (await other.PurchaseItemAsync(new PurchaseItemRequest("01", "bag_01", 20, "DI"))).Items.Single();
        Assert.Equal(BackendErrorCode.ContainerNotOwned, (await ErrorOf(() => c.UnlockContainerInstanceAsync(new UnlockContainerRequest("01", theirs.ItemInstanceId)))).Code);
    }

    [SkippableFact]
    public async Task AStoreReceiptIsCreditedOnceAndAForgedOneNever()
    {
        await using var b = await StartAsync();
        var (c, _) = await b.NewPlayerAsync();
        var receipt = await b.BuyAsync("tickets_pack_02");
        var first = await c.RedeemStoreReceiptAsync(receipt);
        // 10 + 120 = 130 diamonds.
        Assert.Equal(("DI", 120, 130, false), (first.VirtualCurrency, first.BalanceChange, first.Balance, first.AlreadyCredited));
        // A repeat by the same player is not an error: it reports a change of 0 and that the
        // receipt was credited before.
        var second = await c.RedeemStoreReceiptAsync(receipt);
        Assert.Equal((0, true), (second.BalanceChange, second.AlreadyCredited));
        Assert.Equal(130, await Balance(c, "DI"));

        var (thief, _) = await b.NewPlayerAsync();
        // The receipt is genuine but has been redeemed by someone else, so for this player it is
        // invalid and not "already credited".
        Assert.Equal(BackendErrorCode.InvalidReceipt, (await ErrorOf(() => thief.RedeemStoreReceiptAsync(receipt))).Code);
        // Puts another body, naming a different pack, before the first dot and keeps the rest of
        // the receipt, so the old signature no longer fits the contents.
        var forged = receipt.Replace(receipt.Split('.')[0], Convert.ToBase64String("{\"tid\":\"x\",\"pid\":\"com.hoopclash.tickets_pack_04\",\"pkg\":\"com.hoopclash\",\"kind\":\"store-receipt\"}"u8.ToArray()).TrimEnd('='));
        Assert.Equal(BackendErrorCode.InvalidReceipt, (await ErrorOf(() => thief.RedeemStoreReceiptAsync(forged))).Code);
        // Still the starting amount, so neither attempt added anything.
        Assert.Equal(10, await Balance(thief, "DI"));
    }

    [SkippableFact]
    public async Task AMatchTicketTakesTheStakeAndOneWithoutARoomIsNeverPaidOnlyRefunded()
    {
        await using var b = await StartAsync();
        var (c, _) = await b.NewPlayerAsync();
        var ticket = await c.OpenMatchTicketAsync(new OpenMatchTicketRequest("shooting_race/amateur"));
        // The stake of 200 is taken when the ticket is opened: 500 - 200 = 300.
        Assert.Equal((200, 300, null), (ticket.Cost, ticket.Balance, ticket.Room));

        // The old exploit: claims for twice the stake in parallel, with no match behind them.
        var claims = await Task.WhenAll(Enumerable.Range(0, 60).Select(async _ =>
        {
            // 400 is twice the stake. Sixty claims at once show that no number of tries turns a
            // ticket without a room into a payable one.
            try { await c.GrantMatchPrizeAsync(new GrantMatchPrizeRequest(ticket.TicketId, 400)); return 0; }
            catch (BackendException e) { return e.Error.Code; }
        }));
        Assert.All(claims, code => Assert.Equal(BackendErrorCode.MatchTicketNotPayable, code));
        // A negative prize is refused as an invalid claim, with a different code from the claims
        // above.
        Assert.Equal(BackendErrorCode.InvalidMatchTicket, (await ErrorOf(() => c.GrantMatchPrizeAsync(new GrantMatchPrizeRequest(ticket.TicketId, -1)))).Code);
        Assert.Equal(300, await Balance(c, "GO"));

        var (other, _) = await b.NewPlayerAsync();
        // To another player the ticket is invalid, for claiming and for reading its status alike.
        Assert.Equal(BackendErrorCode.InvalidMatchTicket, (await ErrorOf(() => other.GrantMatchPrizeAsync(new GrantMatchPrizeRequest(ticket.TicketId, 1)))).Code);
        Assert.Equal(BackendErrorCode.InvalidMatchTicket, (await ErrorOf(() => other.GetMatchTicketStatusAsync(ticket.TicketId))).Code);
        Assert.Equal(BackendErrorCode.UnknownItem, (await ErrorOf(() => c.OpenMatchTicketAsync(new OpenMatchTicketRequest("shooting_race/legends")))).Code);
        // The mode exists, unlike the one before it, but its stake is more than the 300 left.
        Assert.Equal(BackendErrorCode.InsufficientFunds, (await ErrorOf(() => c.OpenMatchTicketAsync(new OpenMatchTicketRequest("attack_defend/stars")))).Code);

        // Its time-out gives the stake back, once.
        b.Clock.Advance(TimeSpan.FromMinutes(10));
        // Asking for the status after the time-out is what brings the refund to light, so ten
        // calls at once could each try to pay it.
        var statuses = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => c.GetMatchTicketStatusAsync(ticket.TicketId)));
        // Credited tells what the ticket has paid back, not what this call added: ten answers say
        // 200, yet the balance rises once, from 300 to 500.
        Assert.All(statuses, st => Assert.Equal((MatchTicketStates.Refunded, true, 200), (st.State, st.Settled, st.Credited)));
        Assert.Equal(500, await Balance(c, "GO"));
    }

    [SkippableFact]
    public async Task ClientGrantsAreLimitedToTheOneTimeSocialBonus()
    {
        await using var b = await StartAsync();
        var (guest, _) = await b.NewPlayerAsync();
        Assert.Equal(BackendErrorCode.Forbidden, (await ErrorOf(() => guest.AddUserVirtualCurrencyAsync(new ModifyCurrencyRequest("GO", 1000)))).Code);
        // The exact amount of the social bonus, refused because this player has no social login.
        Assert.Equal(BackendErrorCode.Forbidden, (await ErrorOf(() => guest.AddUserVirtualCurrencyAsync(new ModifyCurrencyRequest("DI", 15)))).Code);

        var social = b.NewClient();
        var token = (await b.SocialTokenAsync("fb-9", "deniz-password", "Deniz")).AccessToken;
        await social.LoginWithSocialTokenAsync(new LoginWithSocialTokenRequest(token, true, null));
        // 10 + 15 = 25. The same request is refused right after, so the bonus is given once.
        Assert.Equal(25, (await social.AddUserVirtualCurrencyAsync(new ModifyCurrencyRequest("DI", 15))).Balance);
        Assert.Equal(BackendErrorCode.Forbidden, (await ErrorOf(() => social.AddUserVirtualCurrencyAsync(new ModifyCurrencyRequest("DI", 15)))).Code);
        Assert.Equal(25, await Balance(social, "DI"));
    }

    [SkippableFact]
    public async Task SubtractNeverGoesBelowZero()
    {
        await using var b = await StartAsync();
        var (c, _) = await b.NewPlayerAsync();
        // One more than the starting 500.
        Assert.Equal(BackendErrorCode.InsufficientFunds, (await ErrorOf(() => c.SubtractUserVirtualCurrencyAsync(new ModifyCurrencyRequest("GO", 501)))).Code);
        // Taking away a negative amount would add to the balance, so it is refused as a bad
        // request.
        Assert.Equal(BackendErrorCode.InvalidRequest, (await ErrorOf(() => c.SubtractUserVirtualCurrencyAsync(new ModifyCurrencyRequest("GO", -5)))).Code);
        Assert.Equal(BackendErrorCode.UnknownCurrency, (await ErrorOf(() => c.SubtractUserVirtualCurrencyAsync(new ModifyCurrencyRequest("ZZ", 5)))).Code);
        // The whole balance may be spent: zero is allowed, below zero is not. It also shows that
        // the refused calls left the 500 untouched.
        Assert.Equal(0, (await c.SubtractUserVirtualCurrencyAsync(new ModifyCurrencyRequest("GO", 500))).Balance);
    }

    [SkippableFact]
    public async Task ServerGrantsNeedTheServerCredential()
    {
        await using var b = await StartAsync();
        var (c, login) = await b.NewPlayerAsync();
        // Uses the key "k1" as the accepted calls below do, so a refused call must not use the key
        // up.
        var wrong = await ErrorOf(() => b.NewServerClient("guess").AddUserVirtualCurrencyAsync(new ServerAddCurrencyRequest(login.PlayerId, "GO", 1000, "k1")));
        Assert.Equal((403, BackendErrorCode.Forbidden), (wrong.HttpStatus, wrong.Code));
        var server = b.NewServerClient();
        await server.AddUserVirtualCurrencyAsync(new ServerAddCurrencyRequest(login.PlayerId, "GO", 1000, "k1"));
        // The same key again: accepted without an error but added once, 500 + 1000 = 1500.
        await server.AddUserVirtualCurrencyAsync(new ServerAddCurrencyRequest(login.PlayerId, "GO", 1000, "k1"));
        Assert.Equal(1500, await Balance(c, "GO"));
        // The server's time is the test clock's. The exact match needs that clock to stand still
        // between the two readings.
        Assert.Equal(b.Clock.GetUtcNow().UtcDateTime, (await server.GetTimeAsync()).Time);
    }
}

public sealed class EconomyTestsOnSqlite() : EconomyTests(StoreKind.Sqlite);
public sealed class EconomyTestsOnPostgres() : EconomyTests(StoreKind.Postgres);
