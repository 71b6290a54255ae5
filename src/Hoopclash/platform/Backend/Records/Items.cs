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
