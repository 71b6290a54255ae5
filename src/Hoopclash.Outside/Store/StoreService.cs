/*
 * Keeps the store's accounts and purchases in the database and moves each purchase through its
 * states. BeginAsync inserts a row on the sheet; AnswerAsync turns it into completed, cancelled,
 * failed or deferred; PendingAsync completes deferred rows whose time has come and lists completed
 * ones; ConfirmAsync sets a flag that takes a row off that list. Both ways into the completed
 * state write a signed receipt, and the later reads rely on that. Calls that touch purchases first
 * prove the device's account through RequireAccountAsync.
 */
using System.Globalization;
using System.Security.Cryptography;
using Hoopclash.Outside.Client;

namespace Hoopclash.Outside.Store;

/// <summary>
/// The phone store: one account per device (kept by the device with its own secret), the game's consumable
/// products with localised prices, and purchases made through its sheet. A completed purchase gets a receipt
/// signed with the store's key and stays open for its account, offered again at every start, until the game
/// confirms it. The sheet's payment method decides the outcome, as a store's test instruments do.
/// </summary>
public sealed class StoreService(OutsideDb db, OutsideOptions options, ServiceSigner signer)
{
    /// <summary>
    /// Passed to the signer with every receipt as its kind.
    /// </summary>
    public const string ReceiptKind = "store-receipt";
    public const string Card = "card";
    public const string DecliningCard = "declining-card";
    public const string SlowCard = "slow-card";

    /// <summary>
    /// Sent with each sheet and also used to check the answer's method. A method added here without
    /// its own branch in AnswerAsync completes at once, as Card does.
    /// </summary>
    public static readonly IReadOnlyList<StorePaymentMethod> PaymentMethods =
    [
        new(Card, "Test card, always approves"),
        new(DecliningCard, "Test card, always declines"),
        new(SlowCard, "Slow test card, approves after a few seconds"),
    ];

    // States of a purchase.
    public const string OnSheet = "sheet";
    /// <summary>
    /// The only state that PendingAsync offers and ConfirmAsync accepts; a row in it has a receipt.
    /// </summary>
    public const string Completed = "completed";
    public const string Cancelled = "cancelled";
    public const string Failed = "failed";
    /// <summary>
    /// The only state besides the sheet that a purchase leaves again: PendingAsync turns it into
    /// Completed once completes_at is reached.
    /// </summary>
    public const string Deferred = "deferred";

    /// <summary>
    /// Milliseconds, the unit of created and completes_at, which are compared with it. The
    /// receipt's iat is in seconds instead.
    /// </summary>
    private long Now => options.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    public string PublicKey => signer.PublicKey;

    public async Task<StoreAccount> CreateAccountAsync()
    {
        // Ten random bytes give 20 hex digits, so an id has 21 characters with its "s". The secret
        // leaves only in this answer; the table keeps its hash, so it cannot be read back later.
        var account = new StoreAccount("s" + Convert.ToHexString(RandomNumberGenerator.GetBytes(10)).ToLowerInvariant(), Secrets.NewToken());
        await db.WriteAsync(s => s.ExecuteAsync("INSERT INTO store_accounts (id, secret_hash, created) VALUES (@p0, @p1, @p2)",
            account.AccountId, Secrets.HashSecret(account.DeviceSecret), Now)).ConfigureAwait(false);
        return account;
    }

    public StoreProductsResult Products(StoreProductsRequest r)
    {
        if (r.Package != options.StorePackage) throw OutsideProblem.Invalid($"The store has no app '{r.Package}'.");
        return new StoreProductsResult(options.StoreProducts.Select(p => Listing(p, r.Language)).ToList());
    }

    private StoreListing Listing(StoreProductConfig p, string? language)
    {
        var (price, currency, text) = StorePrices.For(p, language);
        // The public product id is the package, a dot and the local id. Product() builds the same
        // string to find a product again, so the two must change together.
        return new StoreListing(options.StorePackage + "." + p.LocalId, p.Title, price, currency, text);
    }

    private StoreProductConfig? Product(string? storeId) =>
        options.StoreProducts.FirstOrDefault(p => options.StorePackage + "." + p.LocalId == storeId);

    private async Task RequireAccountAsync(string? accountId, string? secret)
    {
        // An unknown account, a missing secret and a wrong secret all end in the same error, so
        // the answer does not tell which it was. The hashes are compared in a time that does not
        // depend on where they differ.
        var hash = await db.ReadAsync(s => s.SingleAsync("SELECT secret_hash FROM store_accounts WHERE id = @p0", x => (byte[])x[0], accountId ?? "")).ConfigureAwait(false);
        if (hash is null || string.IsNullOrEmpty(secret) || !CryptographicOperations.FixedTimeEquals(hash, Secrets.HashSecret(secret)))
            throw OutsideProblem.Unauthorized("This device's store account is not known.");
    }

    /// <summary>The sheet opens: a purchase waiting for the buyer's answer.</summary>
    public async Task<StoreSheet> BeginAsync(StoreBeginRequest r)
    {
        await RequireAccountAsync(r.AccountId, r.DeviceSecret).ConfigureAwait(false);
        // Looked up before the insert, so a product the store does not sell leaves no row behind.
        var product = Product(r.ProductId) ?? throw new OutsideProblem(404, "ProductUnavailable", $"The store does not sell '{r.ProductId}'.");
        var id = "GPA." + Convert.ToHexString(RandomNumberGenerator.GetBytes(12));
        // The row keeps the full store id, package included; the receipt later carries it
        // unchanged as pid.
        await db.WriteAsync(s => s.ExecuteAsync("INSERT INTO store_purchases (id, account_id, product_id, state, created) VALUES (@p0, @p1, @p2, @p3, @p4)",
            id, r.AccountId, r.ProductId, OnSheet, Now)).ConfigureAwait(false);
        return new StoreSheet(id, Listing(product, r.Language), PaymentMethods);
    }

    /// <summary>The buyer's answer on the sheet; a sheet is answered once.</summary>
    public async Task<StorePurchaseState> AnswerAsync(StoreAnswerRequest r)
    {
        await RequireAccountAsync(r.AccountId, r.DeviceSecret).ConfigureAwait(false);
        if (r.Choice is not ("buy" or "cancel")) throw OutsideProblem.Invalid("The answer is \"buy\" or \"cancel\".");
        // Only a buy needs a known method; on a cancel whatever was sent is ignored.
        if (r.Choice == "buy" && PaymentMethods.All(m => m.Id != r.PaymentMethod)) throw OutsideProblem.Invalid($"There is no payment method '{r.PaymentMethod}'.");
        return await db.WriteAsync(async s =>
        {
            // The filter on the sheet state is what lets a sheet be answered once: after the
            // update below, a second answer finds no row and gets the 409. The lookup also ties
            // the purchase to the caller's account.
            var product = await s.SingleAsync("SELECT product_id FROM store_purchases WHERE id = @p0 AND account_id = @p1 AND state = @p2",
                x => x.GetString(0), r.PurchaseId ?? "", r.AccountId, OnSheet).ConfigureAwait(false)
                ?? throw new OutsideProblem(409, "NotOnSheet", "This purchase is not waiting on the sheet (answered already, or not this account's).");
            string state, reason = "";
            string? receipt = null;
            long? completesAt = null;
            // Each branch sets only what its outcome needs. With a delay of 5 s, a slow card
            // answered at 1,000,000 ms gets completes_at 1,005,000 and no receipt yet; the plain
            // card gets its receipt at once; cancel and decline get only a reason.
            if (r.Choice == "cancel") (state, reason) = (Cancelled, "UserCancelled");
            else if (r.PaymentMethod == DecliningCard) (state, reason) = (Failed, "PaymentDeclined");
            else if (r.PaymentMethod == SlowCard) (state, completesAt) = (Deferred, Now + (long)options.DeferredPurchaseDelay.TotalMilliseconds);
            else (state, receipt) = (Completed, Receipt(r.PurchaseId!, product, r.AccountId));
            await s.ExecuteAsync("UPDATE store_purchases SET state = @p0, receipt = @p1, completes_at = @p2 WHERE id = @p3",
                state, receipt, completesAt, r.PurchaseId).ConfigureAwait(false);
            // The reason goes back to the caller but is not stored; an empty one is sent as null.
            return new StorePurchaseState(r.PurchaseId!, product, state, receipt, reason.Length == 0 ? null : reason);
        }).ConfigureAwait(false);
    }

    /// <summary>
    /// Signs the purchase, product, package and account together, so a receipt names the one
    /// account it was made for. The time is that of signing: for a deferred purchase, when it
    /// completed, not when the sheet was answered.
    /// </summary>
    private string Receipt(string purchaseId, string productId, string accountId) => signer.Sign(ReceiptKind, new()
    {
        ["tid"] = purchaseId, ["pid"] = productId, ["pkg"] = options.StorePackage, ["acct"] = accountId,
        ["iat"] = options.Clock.GetUtcNow().ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture),
    });

    /// <summary>The account's completed purchases not confirmed yet; deferred ones whose time has come complete first.</summary>
    public async Task<StorePendingResult> PendingAsync(StoreAccountRequest r)
    {
        await RequireAccountAsync(r.AccountId, r.DeviceSecret).ConfigureAwait(false);
        // A write although it mostly reads, because due purchases are completed on the way.
        return await db.WriteAsync(async s =>
        {
            // This class has no timer for deferred purchases: they complete when their account
            // next asks, however long after completes_at that is.
            var due = await s.QueryAsync("SELECT id, product_id FROM store_purchases WHERE account_id = @p0 AND state = @p1 AND completes_at <= @p2",
                x => (x.GetString(0), x.GetString(1)), r.AccountId, Deferred, Now).ConfigureAwait(false);
            foreach (var (id, product) in due)
                await s.ExecuteAsync("UPDATE store_purchases SET state = @p0, receipt = @p1 WHERE id = @p2", Completed, Receipt(id, product, r.AccountId), id).ConfigureAwait(false);
            // Read after the updates, so a purchase completed a moment ago is already in this
            // answer. Oldest first.
            var open = await s.QueryAsync("SELECT id, product_id, receipt FROM store_purchases WHERE account_id = @p0 AND state = @p1 AND confirmed = 0 ORDER BY created",
                x => new StorePurchaseState(x.GetString(0), x.GetString(1), Completed, x.GetString(2), null), r.AccountId, Completed).ConfigureAwait(false);
            // What is still deferred now has its time ahead; the caller learns only how many there
            // are.
            var deferred = await s.QueryAsync("SELECT id FROM store_purchases WHERE account_id = @p0 AND state = @p1", x => x.GetString(0), r.AccountId, Deferred).ConfigureAwait(false);
            return new StorePendingResult(open, deferred.Count);
        }).ConfigureAwait(false);
    }

    /// <summary>The game has delivered the purchase: the store stops offering it. Confirming twice is no error.</summary>
    public async Task<StorePurchaseState> ConfirmAsync(StoreConfirmRequest r)
    {
        await RequireAccountAsync(r.AccountId, r.DeviceSecret).ConfigureAwait(false);
        return await db.WriteAsync(async s =>
        {
            // The filter leaves out the confirmed flag, so a repeated confirm still finds its row
            // and gets the same answer. A Tuple object, unlike a value tuple, can be null, which
            // the ?? needs to notice a missing row.
            var row = await s.SingleAsync("SELECT product_id, receipt FROM store_purchases WHERE id = @p0 AND account_id = @p1 AND state = @p2",
                x => Tuple.Create(x.GetString(0), x.GetString(1)), r.PurchaseId ?? "", r.AccountId, Completed).ConfigureAwait(false)
                ?? throw new OutsideProblem(404, "NoSuchPurchase", "This account has no completed purchase with that id.");
            await s.ExecuteAsync("UPDATE store_purchases SET confirmed = 1 WHERE id = @p0", r.PurchaseId).ConfigureAwait(false);
            return new StorePurchaseState(r.PurchaseId!, row.Item1, Completed, row.Item2, null);
        }).ConfigureAwait(false);
    }
}
