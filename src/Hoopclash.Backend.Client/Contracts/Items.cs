namespace Hoopclash.Backend.Client;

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

public sealed record CatalogRequest(string CatalogVersion);
public sealed record CatalogResult(string CatalogVersion, List<CatalogItem> Catalog);

public sealed record PurchaseItemRequest(string CatalogVersion, string ItemId, int Price, string VirtualCurrency, string? IdempotencyKey = null);
public sealed record PurchaseItemResult(List<ItemInstance> Items, string VirtualCurrency, int Price, int Balance);

/// <param name="RewardToken">The ad network's token of a video watched for this bag ("bag:{instance id}"): opens it before its unlock time.</param>
public sealed record UnlockContainerRequest(string CatalogVersion, string ContainerItemInstanceId, string? IdempotencyKey = null, string? RewardToken = null);

/// <summary>Starts a bag's unlock on the backend clock.</summary>
public sealed record StartContainerUnlockRequest(string ContainerItemInstanceId);

/// <summary>A bag's unlock as recorded: started at <see cref="StartedTicks"/>, open from <see cref="UnlockAtTicks"/>; <see cref="ServerTicks"/> is the clock at the answer (100 ns ticks since 0001-01-01).</summary>
public sealed record ContainerUnlockStart(string ItemInstanceId, long StartedTicks, long UnlockAtTicks, long ServerTicks);

/// <summary>Buys an item a rewarded video pays for, against the ad network's token for "reward:{item id}".</summary>
public sealed record PurchaseRewardItemRequest(string CatalogVersion, string ItemId, string RewardToken, string? IdempotencyKey = null);

public sealed record UnlockContainerResult
{
    public string UnlockedItemInstanceId { get; init; } = "";
    public List<ItemInstance> GrantedItems { get; init; } = new();
    public Dictionary<string, int> VirtualCurrency { get; init; } = new();
}
