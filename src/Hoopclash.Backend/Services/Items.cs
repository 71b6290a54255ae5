/*
 * Buys catalogue items and opens owned containers, writing the results to the player's inventory
 * and wallet through the caller's session. A purchase is checked against the configured price and
 * purchase limit, charged and recorded, and only then are its items granted. An opening looks the
 * instance up under its owner, checks that it may open, deletes it, and then grants its fixed
 * contents plus one roll per listed drop table. Both paths resolve item ids against one catalogue
 * version and save instances the same way. Refusals are thrown, some of them after writes have
 * begun, so the caller must roll back on any exception.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Hoopclash.Backend.Client;
using Hoopclash.Backend.Content;
using Hoopclash.Backend.Http;
using Hoopclash.Backend.Storage;

namespace Hoopclash.Backend.Services;

/// <summary>Purchases and container openings. Each runs in its caller's transaction: all or nothing.</summary>
public static class Items
{
    public static CatalogItem RequireItem(TitleConfig config, string? version, string? itemId)
    {
        if (string.IsNullOrEmpty(version) || !config.Catalogs.ContainsKey(version))
            throw ApiException.BadRequest(BackendErrorCode.UnknownItem, "UnknownItem", $"Unknown catalogue version '{version}'.");
        return config.FindItem(version, itemId ?? "")
               ?? throw ApiException.BadRequest(BackendErrorCode.UnknownItem, "UnknownItem", $"Unknown item '{itemId}' in catalogue {version}.");
    }

    /// <summary>Checks everything that needs no database, so a bad request is refused before any write.</summary>
    public static CatalogItem ValidatePurchase(TitleConfig config, PurchaseItemRequest r)
    {
        var item = RequireItem(config, r.CatalogVersion, r.ItemId);
        Wallet.RequireCurrency(config, r.VirtualCurrency);
        if (!item.VirtualCurrencyPrices.TryGetValue(r.VirtualCurrency, out var price))
            throw ApiException.BadRequest(BackendErrorCode.NotForSale, "NotForSale", $"{item.ItemId} is not sold for {r.VirtualCurrency}.");
        // The request must repeat the configured price exactly, which is why the purchase can
        // later charge and record the request's own figure.
        if (price != r.Price)
            throw ApiException.BadRequest(BackendErrorCode.WrongPrice, "WrongPrice", $"The price of {item.ItemId} is {price} {r.VirtualCurrency}, not {r.Price}.");
        return item;
    }

    public static async Task<PurchaseItemResult> PurchaseAsync(StoreSession s, TitleConfig config, string playerId, PurchaseItemRequest r, long now)
    {
        var item = ValidatePurchase(config, r);
        if (config.Economy.PurchaseLimits.TryGetValue(item.ItemId, out var limit))
        {
            // The window slides with the current time and its lower edge is exclusive: with 24
            // hours, a purchase made exactly 24 hours ago no longer counts.
            var since = now - TimeSpan.FromHours(limit.Hours).Ticks;
            var count = await s.ScalarLongAsync("SELECT COUNT(*) FROM purchases WHERE player_id = @p0 AND item_id = @p1 AND at_ticks > @p2", playerId, item.ItemId, since).ConfigureAwait(false);
            // The count covers earlier purchases only, as this one is recorded further down. With
            // a limit of 1, a count of 0 passes and a count of 1 is refused.
            if (count >= limit.Count)
                throw ApiException.BadRequest(BackendErrorCode.PurchaseLimitReached, "PurchaseLimitReached",
                    $"{item.ItemId} can be had {limit.Count} time(s) every {limit.Hours} hours.");
        }
        // A free item makes no wallet change, so its balance has to be read for the answer.
        var balance = r.Price > 0
            ? await Wallet.ChangeAsync(s, playerId, r.VirtualCurrency, -r.Price, "purchase", item.ItemId, now).ConfigureAwait(false)
            : (await Wallet.BalancesAsync(s, config, playerId).ConfigureAwait(false))[r.VirtualCurrency];
        await s.DeferAsync("INSERT INTO purchases (player_id, item_id, currency, price, at_ticks) VALUES (@p0, @p1, @p2, @p3, @p4)",
            playerId, item.ItemId, r.VirtualCurrency, r.Price, now).ConfigureAwait(false);

        var granted = new List<ItemInstance>();
        if (item.Bundle is { } bundle)
        {
            // A bundle is opened at once: its contents are kept, the bundle itself is reported only.
            granted.Add(Instance(item, r.CatalogVersion, now));
            // Granting only stores an instance, so a bundle listed inside a bundle is kept
            // unopened.
            foreach (var id in bundle.Items) granted.Add(await GrantAsync(s, playerId, RequireItem(config, r.CatalogVersion, id), r.CatalogVersion, now).ConfigureAwait(false));
            foreach (var (code, amount) in bundle.VirtualCurrencies)
            {
                var b = await Wallet.ChangeAsync(s, playerId, code, amount, "bundle", item.ItemId, now).ConfigureAwait(false);
                // Keeps the reported balance current when the bundle pays out in the currency it
                // was bought with: 500 less a price of 100 gives 400, and a bundled 50 makes it
                // 450.
                if (code == r.VirtualCurrency) balance = b;
            }
        }
        else
        {
            granted.Add(await GrantAsync(s, playerId, item, r.CatalogVersion, now).ConfigureAwait(false));
        }
        return new PurchaseItemResult(granted, r.VirtualCurrency, r.Price, balance);
    }

    /// <param name="token">A reward token that opens the bag before its unlock time; checked already (<see cref="RewardTokens.Verify"/>).</param>
    public static async Task<UnlockContainerResult> UnlockAsync(StoreSession s, TitleConfig config, string playerId, UnlockContainerRequest r, RewardTokens.Verified? token, long now)
    {
        var owned = await s.QuerySingleAsync("SELECT item_id, catalog_version FROM inventory WHERE instance_id = @p0 AND player_id = @p1",
            x => Tuple.Create(x.GetString(0), x.GetString(1)), r.ContainerItemInstanceId ?? "", playerId).ConfigureAwait(false);
        if (owned is null)
            throw ApiException.NotFound(BackendErrorCode.ContainerNotOwned, "ContainerNotOwned", "The player does not own this container instance.");
        // Uses the version stored with the instance, so the contents come from the catalogue it
        // was granted under. That version must therefore stay in the configuration while players
        // still hold its containers.
        var item = RequireItem(config, owned.Item2, owned.Item1);
        if (item.Container is not { } container)
            throw ApiException.BadRequest(BackendErrorCode.UnknownItem, "NotAContainer", $"{item.ItemId} is not a container.");
        await ContainerUnlocks.RequireOpenAsync(s, playerId, r.ContainerItemInstanceId!, token, now).ConfigureAwait(false);
        var removed = await s.ExecuteAsync("DELETE FROM inventory WHERE instance_id = @p0 AND player_id = @p1", r.ContainerItemInstanceId, playerId).ConfigureAwait(false);
        // The deleted row count decides who opened the container. If another opening removed the
        // row after the lookup above, this one stops here, before anything is granted.
        if (removed != 1)
            throw ApiException.NotFound(BackendErrorCode.ContainerNotOwned, "ContainerNotOwned", "The player does not own this container instance.");
        await ContainerUnlocks.ForgetAsync(s, r.ContainerItemInstanceId!).ConfigureAwait(false);

        // Both collections are copied because the rolls below add to them; changing the configured
        // container would leak one player's drops into later openings.
        var items = new List<string>(container.Items);
        var currencies = new Dictionary<string, int>(container.VirtualCurrencies);
        foreach (var tableId in container.DropTables)
        {
            var node = Roll(config.DropTables[tableId]);
            if (node is null) continue;
            // Rolled currency adds to the fixed amount, so 10 fixed and 5 rolled are paid as one
            // change of 15. Repeated items stay separate entries and become separate instances.
            if (node.ItemType == "currency") currencies[node.ResultItem] = currencies.GetValueOrDefault(node.ResultItem) + node.Amount;
            else items.Add(node.ResultItem);
        }
        var granted = new List<ItemInstance>();
        foreach (var id in items) granted.Add(await GrantAsync(s, playerId, RequireItem(config, owned.Item2, id), owned.Item2, now).ConfigureAwait(false));
        foreach (var (code, amount) in currencies)
            if (amount > 0) await Wallet.ChangeAsync(s, playerId, code, amount, "container", item.ItemId, now).ConfigureAwait(false);
        // The currencies returned are the amounts from this opening, not the balances after it.
        return new UnlockContainerResult { UnlockedItemInstanceId = r.ContainerItemInstanceId!, GrantedItems = granted, VirtualCurrency = currencies };
    }

    /// <summary>
    /// Picks one node with a chance proportional to its weight, by subtracting weights from a
    /// random number until it drops below zero. With weights 3, 0 and 1 the number is 0 to 3: 0, 1
    /// and 2 choose the first node, 3 the last. Zero and negative weights are never chosen.
    /// </summary>
    private static DropNode? Roll(DropTable table)
    {
        var total = table.Nodes.Sum(n => Math.Max(0, n.Weight));
        // The random generator rejects an upper bound of zero, so an empty or weightless table
        // yields no drop instead.
        if (total <= 0) return null;
        var pick = RandomNumberGenerator.GetInt32(total);
        foreach (var n in table.Nodes)
        {
            pick -= Math.Max(0, n.Weight);
            if (pick < 0) return n;
        }
        return null;
    }

    /// <summary>
    /// Builds the instance in memory only; a bundle's own entry is never stored. The time must be
    /// UTC ticks, and the id is 8 random bytes written as 16 hex digits.
    /// </summary>
    private static ItemInstance Instance(CatalogItem item, string version, long now) => new()
    {
        ItemId = item.ItemId, ItemInstanceId = Convert.ToHexString(RandomNumberGenerator.GetBytes(8)),
        ItemClass = item.ItemClass, DisplayName = item.DisplayName, CatalogVersion = version,
        PurchaseDateUtc = new DateTime(now, DateTimeKind.Utc),
        CustomData = item.CustomData is null ? null : new Dictionary<string, string>(item.CustomData),
    };

    private static async Task<ItemInstance> GrantAsync(StoreSession s, string playerId, CatalogItem item, string version, long now)
    {
        var inst = Instance(item, version, now);
        await s.DeferAsync("INSERT INTO inventory (instance_id, player_id, item_id, item_class, display_name, catalog_version, purchased_ticks, custom_data) VALUES (@p0, @p1, @p2, @p3, @p4, @p5, @p6, @p7)",
            inst.ItemInstanceId, playerId, inst.ItemId, inst.ItemClass, inst.DisplayName, version, now,
            inst.CustomData is null ? null : JsonSerializer.Serialize(inst.CustomData)).ConfigureAwait(false);
        return inst;
    }
}
