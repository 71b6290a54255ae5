/*
 * Plays purchases from the game's side against a store server started per test by OutsideFixture.
 * Start builds a headless host, a sheet, a StoreAdapter and a recording Listener; a test then
 * calls Purchase, waits for the sheet, answers it and reads what the listener was told. The host
 * has to be stepped for answers to arrive, which Steps.Until does while it waits. The account file
 * ties separate starts to the same store account, so a test can end one Run and begin another on
 * it. Some tests also question the store directly through f.Store(), using the account read from
 * that file.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Hoopclash.Engine;
using Hoopclash.Outside.Client;
using Hoopclash.Platform;

namespace Hoopclash.Outside.Tests;

/// <summary>The store on loopback, through the game's store adapter and its sheet in a headless engine host.</summary>
public sealed class StoreTests
{
    /// <summary>
    /// Eight consumables, four of tickets and four of points. The game's own id and the store's id
    /// differ by the package prefix: tickets_pack_01 is com.hoopclash.tickets_pack_01 in the store.
    /// </summary>
    private static readonly StoreProductDefinition[] Products =
    [
        .. Enumerable.Range(1, 4).Select(i => new StoreProductDefinition($"tickets_pack_0{i}", StoreProductType.Consumable, $"com.hoopclash.tickets_pack_0{i}")),
        .. Enumerable.Range(1, 4).Select(i => new StoreProductDefinition($"points_pack_0{i}", StoreProductType.Consumable, $"com.hoopclash.points_pack_0{i}")),
    ];

    /// <summary>What the game's listener was told, in order.</summary>
    private sealed class Listener(Func<StorePurchase, bool> process) : IStoreListener
    {
        /// <summary>
        /// One list for all kinds of event, so a test can compare the whole history and notice an
        /// extra or missing one.
        /// </summary>
        public List<string> Events { get; } = new();
        public List<StorePurchase> Purchases { get; } = new();
        public bool Initialized { get; private set; }
        public void OnInitialized() { Initialized = true; Events.Add("initialized"); }
        public void OnInitializeFailed(string reason) => Events.Add("init failed " + reason);
        /// <summary>
        /// Records the purchase before asking the test's function. The returned value decides what
        /// follows: true means complete, false leaves the purchase open until it is confirmed.
        /// </summary>
        public bool ProcessPurchase(StorePurchase purchase) { Purchases.Add(purchase); Events.Add("purchase " + purchase.LocalId); return process(purchase); }
        public void OnPurchaseFailed(string localId, StoreFailure reason) => Events.Add($"failed {localId} {reason}");
    }

    private sealed class Run : IDisposable
    {
        public required GameHost Host { get; init; }
        public required StoreAdapter Store { get; init; }
        public required StorePurchaseSheet Sheet { get; init; }
        public required Listener Listener { get; init; }
        /// <summary>
        /// The adapter goes before the host it was run with.
        /// </summary>
        public void Dispose() { Store.Dispose(); Host.Dispose(); }
    }

    /// <summary>One start of the game: a host, the adapter on the profile's account file, initialised.</summary>
    private static Run Start(OutsideFixture f, string accountFile, Func<StorePurchase, bool>? process = null, string language = "en")
    {
        var host = new GameHost();
        // The sheet is made of UI objects, so the host needs the UI system.
        host.AddSystem(new UiSystem());
        var sheet = new StorePurchaseSheet();
        var store = new StoreAdapter(f.Store(), "com.hoopclash", accountFile, sheet, () => language);
        // Without a function from the test, purchases are answered as pending.
        var listener = new Listener(process ?? (_ => false));
        store.Initialize(Products, listener);
        // Waits for any first event, a failure included, so a failed initialisation is reported by
        // the next line with its reason instead of running into the timeout.
        Steps.Until(host, () => listener.Events.Count > 0, "the store's initialisation");
        Assert.True(listener.Initialized, string.Join("; ", listener.Events));
        return new Run { Host = host, Store = store, Sheet = sheet, Listener = listener };
    }

    /// <summary>
    /// The path depends only on the fixture, so a second Start in the same test finds the account
    /// of the first.
    /// </summary>
    private static string AccountFile(OutsideFixture f) => Path.Combine(f.Folder, "profile", StoreAdapter.AccountFileName);

    /// <summary>
    /// The second value is the exact line the listener must have recorded once the purchase is
    /// over.
    /// </summary>
    public static TheoryData<string, string> Endings => new()
    {
        { "buy with the approving card", "purchase tickets_pack_02" },
        { "cancel", "failed tickets_pack_02 UserCancelled" },
        { "buy with the declining card", "failed tickets_pack_02 PaymentDeclined" },
        { "buy with the slow card", "purchase tickets_pack_02" },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public async Task ThePurchaseSheetEndsAPurchaseTheWayAPhoneStoreDoes(string ending, string told)
    {
        await using var f = await OutsideFixture.StartAsync();
        // Deferred purchases are asked about at this interval. It is static and is set before the
        // adapter is made; 50 ms keeps the slow-card case short.
        StoreAdapter.DeferredPoll = TimeSpan.FromMilliseconds(50);
        using var run = Start(f, AccountFile(f));
        run.Store.Purchase("tickets_pack_02");
        // Purchase does not bring the sheet up at once, so its price and buttons can be used only
        // after this wait.
        Steps.Until(run.Host, () => run.Sheet.Root != null, "the sheet");
        Assert.Equal("$4.99", Text(run.Sheet, "Price"));
        switch (ending)
        {
            case "cancel": run.Sheet.Cancel(); break;
            case "buy with the declining card": run.Sheet.ChoosePaymentMethod("declining-card"); run.Sheet.Buy(); break;
            case "buy with the slow card":
                run.Sheet.ChoosePaymentMethod("slow-card");
                // Thirty frames with 10 ms between them give at least 300 ms, which is time for
                // several polls at 50 ms. The listener must still have heard nothing but the
                // initialisation.
                run.Sheet.Buy();
                // Deferred: nothing yet, however long the game waits, until the store's time has come.
                for (var i = 0; i < 30; i++) { run.Host.Step(); Thread.Sleep(10); }
                Assert.Equal(["initialized"], run.Listener.Events);
                // The wait is measured on the fixture's clock, so five seconds pass without the
                // test sleeping for them.
                f.Clock.Advance(TimeSpan.FromSeconds(5));
                break;
            // The approving card is the sheet's choice when no payment method is picked.
            default: run.Sheet.Buy(); break;
        }
        // The first event is the initialisation, so the purchase is over when a second one
        // appears.
        Steps.Until(run.Host, () => run.Listener.Events.Count > 1, "the purchase's end");
        Assert.Equal(["initialized", told], run.Listener.Events);
        Assert.Null(run.Sheet.Root);
        if (told.StartsWith("purchase"))
        {
            // Both the approving and the slow card end in a purchase, so both must bring a receipt
            // that carries a valid signature.
            var claims = await VerifiedClaimsAsync(f, run.Listener.Purchases.Single().Receipt);
            // The receipt names the product by the store's id, not the game's, and its transaction
            // must be the one the listener was given.
            Assert.Equal(("com.hoopclash.tickets_pack_02", "com.hoopclash", run.Listener.Purchases[0].TransactionId), (claims["pid"], claims["pkg"], claims["tid"]));
        }
    }

    [Fact]
    public async Task APurchaseWhoseGrantFailedStaysOpenAndIsDeliveredAgainAtEachStartUntilConfirmed()
    {
        await using var f = await OutsideFixture.StartAsync();
        var file = AccountFile(f);
        string transaction;
        // The block ends the first run completely before the next start, as if the game had been
        // closed with the purchase still open.
        using (var first = Start(f, file))
        {
            first.Store.Purchase("points_pack_01");
            Steps.Until(first.Host, () => first.Sheet.Root != null, "the sheet");
            first.Sheet.Buy();
            Steps.Until(first.Host, () => first.Listener.Purchases.Count == 1, "the purchase");
            // The listener answered pending and the backend's grant failed: it is not confirmed.
            transaction = first.Listener.Purchases[0].TransactionId;
        }
        using (var second = Start(f, file))
        {
            // Nothing is bought in this run, so a purchase that arrives here was delivered again
            // from the store. The same transaction id then shows that it is the old one.
            Steps.Until(second.Host, () => second.Listener.Purchases.Count == 1, "the open purchase at the next start");
            Assert.Equal(transaction, second.Listener.Purchases[0].TransactionId);
            // Granted this time: confirmed.
            second.Store.ConfirmPendingPurchase(second.Listener.Purchases[0]);
            // The file holds the account the adapter uses, so the store can be asked directly what
            // is still open for it.
            var account = JsonSerializer.Deserialize<StoreAccount>(File.ReadAllText(file), OutsideJson.Options)!;
            var store = f.Store();
            var limit = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            // ConfirmPendingPurchase gives nothing to await, so the store is polled until the list
            // is empty. This happens inside the block, while the adapter is still alive.
            while ((await store.PendingAsync(account)).Purchases.Count > 0) { Assert.True(DateTime.UtcNow < limit, "the confirmation"); await Task.Delay(20); }
        }
        using var third = Start(f, file);
        // An absence cannot be waited for, so the game gets twenty frames over at least 200 ms in
        // which a wrong delivery would show.
        for (var i = 0; i < 20; i++) { third.Host.Step(); Thread.Sleep(10); }
        Assert.Empty(third.Listener.Purchases);
    }

    [Fact]
    public async Task APurchaseTheListenerAnswersCompleteIsConfirmedAtOnce()
    {
        await using var f = await OutsideFixture.StartAsync();
        // The listener answers true, and the test itself never calls ConfirmPendingPurchase. The
        // list emptying below is therefore the adapter's doing.
        using (var run = Start(f, AccountFile(f), process: _ => true))
        {
            run.Store.Purchase("tickets_pack_01");
            Steps.Until(run.Host, () => run.Sheet.Root != null, "the sheet");
            run.Sheet.Buy();
            Steps.Until(run.Host, () => run.Listener.Purchases.Count == 1, "the purchase");
        }
        var account = JsonSerializer.Deserialize<StoreAccount>(File.ReadAllText(AccountFile(f)), OutsideJson.Options)!;
        var limit = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while ((await f.Store().PendingAsync(account)).Purchases.Count > 0) { Assert.True(DateTime.UtcNow < limit, "the confirmation"); await Task.Delay(20); }
    }

    [Theory]
    [InlineData("tr", "tickets_pack_01", "₺39,99")]
    [InlineData("tr", "points_pack_04", "₺399,99")]
    [InlineData("en", "tickets_pack_04", "$19.99")]
    [InlineData("de", "points_pack_02", "$2.99")]
    public async Task PricesAreInTurkishLiraForTurkishAndInUsDollarsOtherwise(string language, string product, string price)
    {
        await using var f = await OutsideFixture.StartAsync();
        using var run = Start(f, AccountFile(f), language: language);
        // The whole product is compared at once: id, availability and the formatted price. The
        // "de" row shows that a language other than Turkish gets dollars, even one whose country
        // uses another currency.
        Assert.Equal(new StoreProduct(product, true, price), run.Store.Product(product));
        Assert.Null(run.Store.Product("gems_pack_01"));
        run.Store.Purchase("gems_pack_01");
        // Read without stepping the host: an id missing from Products is refused during the
        // Purchase call itself.
        Assert.Equal("failed gems_pack_01 ProductUnavailable", run.Listener.Events[^1]);
    }

    [Fact]
    public async Task TheStoreAccountIsTheDevicesOwnAndItsSecretIsKeptOwnerOnlyAndNeverLogged()
    {
        await using var f = await OutsideFixture.StartAsync();
        // Starting and stopping once is enough to create the account and its file.
        using (Start(f, AccountFile(f))) { }
        var account = JsonSerializer.Deserialize<StoreAccount>(File.ReadAllText(AccountFile(f)), OutsideJson.Options)!;
        // Exactly read and write for the owner, mode 600; any further bit fails. Windows has no
        // such modes, so the check is left out there.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(AccountFile(f)));
        var store = f.Store();
        // Another device naming this account, without its secret: refused everywhere.
        var thief = account with { DeviceSecret = "guessed-secret" };
        // No purchase GPA.1 has been begun, yet the answer is 401 and not 409, so the secret is
        // checked before the purchase is looked up.
        foreach (var call in new Func<Task>[]
                 {
                     () => store.BeginAsync(thief, "com.hoopclash.tickets_pack_01", "en"), () => store.PendingAsync(thief),
                     () => store.ConfirmAsync(thief, "GPA.1"), () => store.AnswerAsync(thief, "GPA.1", "buy", "card"),
                 })
            Assert.Equal(401, (await Assert.ThrowsAsync<OutsideException>(call)).Status);
        // A receipt only for a purchase that went through the sheet, and one answer per sheet.
        Assert.Equal(409, (await Assert.ThrowsAsync<OutsideException>(() => store.AnswerAsync(account, "GPA.not-begun", "buy", "card"))).Status);
        // Begins a purchase without the game's sheet, to get an id that can be answered twice: the
        // first answer brings a receipt, the second a conflict.
        var sheet = await store.BeginAsync(account, "com.hoopclash.tickets_pack_01", "en");
        Assert.NotNull((await store.AnswerAsync(account, sheet.PurchaseId, "buy", "card")).Receipt);
        Assert.Equal(409, (await Assert.ThrowsAsync<OutsideException>(() => store.AnswerAsync(account, sheet.PurchaseId, "buy", "card"))).Status);
        Assert.DoesNotContain(f.Log, line => line.Contains(account.DeviceSecret));
    }

    /// <summary>
    /// Finds the node by name at any depth and returns its text. The sheet must be open, since Root
    /// is null otherwise.
    /// </summary>
    private static string Text(StorePurchaseSheet sheet, string name) => sheet.Root!.Transform.FindDeep(name)!.GameObject.GetComponent<Text>()!.Value;

    /// <summary>The claims of a receipt checked with the key the store publishes.</summary>
    public static async Task<Dictionary<string, string>> VerifiedClaimsAsync(OutsideFixture f, string signed, bool ads = false)
    {
        // Ads and the store each publish a key of their own, so the flag must match the service
        // that signed.
        var key = ads ? await f.Ads().KeyAsync() : await f.Store().KeyAsync();
        using var ecdsa = ECDsa.Create();
        ecdsa.ImportSubjectPublicKeyInfo(Convert.FromBase64String(key.PublicKey), out _);
        // A signed value is two base64url parts joined by a dot: in "abc.def" the claims are "abc"
        // and the signature is "def".
        var dot = signed.IndexOf('.');
        // The signature covers the encoded text before the dot, not the decoded JSON, so the bytes
        // are taken from the string as it stands. The claims are read only after this has passed.
        Assert.True(ecdsa.VerifyData(Encoding.ASCII.GetBytes(signed[..dot]), Secrets.FromBase64Url(signed[(dot + 1)..]), HashAlgorithmName.SHA256));
        return JsonSerializer.Deserialize<Dictionary<string, string>>(Secrets.FromBase64Url(signed[..dot]))!;
    }
}
