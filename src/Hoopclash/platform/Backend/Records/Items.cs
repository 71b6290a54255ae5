namespace Hoopclash;

/// <summary>One owned item.</summary>
public sealed record ItemInstance
{
    public string ItemId { get; init; } = "";
    public string ItemInstanceId { get; init; } = "";
    public string? ItemClass { get; init; }
    public string? DisplayName { get; init; }
    public string? CatalogVersion { get; init; }
    public DateTime PurchaseDateUtc { get; init; }
    public Dictionary<string, string>? CustomData { get; init; }
}

public sealed record InventoryResult(List<ItemInstance> Inventory, Dictionary<string, int> VirtualCurrency);

public sealed record CatalogItem
{
    public string ItemId { get; init; } = "";
    public string? ItemClass { get; init; }
    public string? DisplayName { get; init; }
    public string? Description { get; init; }
    public Dictionary<string, int> VirtualCurrencyPrices { get; init; } = new();
    public Dictionary<string, string>? CustomData { get; init; }
    public CatalogBundle? Bundle { get; init; }
    public CatalogContainer? Container { get; init; }
}

/// <summary>What a bought bundle grants at once.</summary>
public sealed record CatalogBundle
{
    public List<string> Items { get; init; } = new();
    public Dictionary<string, int> VirtualCurrencies { get; init; } = new();
}

/// <summary>What an opened container grants: fixed items and currencies plus one roll per drop table.</summary>
public sealed record CatalogContainer
{
    public List<string> Items { get; init; } = new();
    public Dictionary<string, int> VirtualCurrencies { get; init; } = new();
    public List<string> DropTables { get; init; } = new();
}

public sealed record CatalogResult(string CatalogVersion, List<CatalogItem> Catalog);

public sealed record PurchaseItemResult(List<ItemInstance> Items, string VirtualCurrency, int Price, int Balance);

public sealed record UnlockContainerResult
{
    public string UnlockedItemInstanceId { get; init; } = "";
    public List<ItemInstance> GrantedItems { get; init; } = new();
    public Dictionary<string, int> VirtualCurrency { get; init; } = new();
}

/// <summary>A bag's unlock as the backend recorded it: started at <see cref="StartedTicks"/>, open from <see cref="UnlockAtTicks"/>.</summary>
/// <remarks>Ticks are 100 ns since 0001-01-01 on the backend's clock; <see cref="ServerTicks"/> is that clock at the answer.</remarks>
public sealed record ContainerUnlockStart(string ItemInstanceId, long StartedTicks, long UnlockAtTicks, long ServerTicks);

/// <summary>The placements a rewarded video's token is bound to; the backend checks the placement a token names.</summary>
public static class RewardPlacements
{
    /// <summary>Unlocks one bag at once: "bag:{instance id}".</summary>
    public static string Bag(string itemInstanceId) => "bag:" + itemInstanceId;
    /// <summary>Pays one free reward of the chain: "reward:{item id}" ("reward:dg_x1").</summary>
    public static string FreeReward(string itemId) => "reward:" + itemId;
}
