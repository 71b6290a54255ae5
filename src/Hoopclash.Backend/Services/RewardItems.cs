/*
 * Sells the items of the configured reward chain for verified ad tokens, strictly in chain order
 * within a UTC day. The chain list decides both what counts as a reward and which item comes next.
 * PurchaseAsync repeats Validate, works out the next item from today's purchases, spends the token
 * and then hands over to Items.PurchaseAsync, all on the caller's session.
 */
using Hoopclash.Backend.Client;
using Hoopclash.Backend.Content;
using Hoopclash.Backend.Http;
using Hoopclash.Backend.Storage;

namespace Hoopclash.Backend.Services;

/// <summary>
/// The free rewards of the rewards page: catalogue items priced at nothing that a rewarded video pays for,
/// one video each, in the order of the day's chain (the backend's UTC day).
/// </summary>
public static class RewardItems
{
    public static bool IsReward(TitleConfig config, string? itemId) => itemId is not null && config.Economy.RewardChain.Contains(itemId);

    /// <summary>Refuses a free reward asked for through a plain purchase.</summary>
    public static void RefusePlainPurchase(TitleConfig config, string? itemId)
    {
        if (IsReward(config, itemId))
            throw ApiException.BadRequest(BackendErrorCode.RewardTokenRequired, "RewardTokenRequired",
                $"{itemId} is paid by a rewarded video: buy it with purchase-reward-item and the video's reward token.");
    }

    /// <summary>Checks everything that needs no database.</summary>
    public static (CatalogItem Item, string Currency, int Price) Validate(TitleConfig config, PurchaseRewardItemRequest r)
    {
        var item = Items.RequireItem(config, r.CatalogVersion, r.ItemId);
        if (!IsReward(config, item.ItemId))
            throw ApiException.BadRequest(BackendErrorCode.NotForSale, "NotForSale", $"{item.ItemId} is not a reward of a rewarded video.");
        // GO wins when an item has several prices; otherwise the first listed one is used. With no
        // prices, FirstOrDefault yields a tuple whose currency is null, which the next check
        // refuses.
        var (currency, price) = item.VirtualCurrencyPrices.TryGetValue("GO", out var go) ? ("GO", go)
            : item.VirtualCurrencyPrices.Select(p => (p.Key, p.Value)).FirstOrDefault();
        if (currency is null)
            throw ApiException.BadRequest(BackendErrorCode.NotForSale, "NotForSale", $"{item.ItemId} has no price in the catalogue.");
        return (item, currency, price);
    }

    public static async Task<PurchaseItemResult> PurchaseAsync(StoreSession s, TitleConfig config, string playerId, PurchaseRewardItemRequest r, RewardTokens.Verified token, long now)
    {
        var (item, currency, price) = Validate(config, r);
        var chain = config.Economy.RewardChain;
        var dayStart = new DateTime(now, DateTimeKind.Utc).Date.Ticks;
        var today = await s.QueryAsync("SELECT item_id FROM purchases WHERE player_id = @p0 AND at_ticks >= @p1", x => x.GetString(0), playerId, dayStart).ConfigureAwait(false);
        // Progress is the number of today's purchase rows whose item is in the chain. With two
        // such rows, taken is 2 and only chain[2], the third item, is accepted.
        var taken = today.Count(chain.Contains);
        if (taken >= chain.Count)
            throw ApiException.Conflict(BackendErrorCode.RewardOutOfOrder, "RewardOutOfOrder", "Today's free rewards are all taken; the chain starts again at 00:00 UTC.");
        if (chain[taken] != item.ItemId)
            throw ApiException.Conflict(BackendErrorCode.RewardOutOfOrder, "RewardOutOfOrder", $"{item.ItemId} is not next in today's chain: {chain[taken]} is.");
        // Spending comes first, so a used token or one for another item throws before the purchase
        // starts.
        await RewardTokens.SpendAsync(s, token, playerId, RewardTokens.RewardPlacement(item.ItemId), now).ConfigureAwait(false);
        // Price and currency come from the catalogue entry, not from the request.
        return await Items.PurchaseAsync(s, config, playerId, new PurchaseItemRequest(r.CatalogVersion, item.ItemId, price, currency), now).ConfigureAwait(false);
    }
}
