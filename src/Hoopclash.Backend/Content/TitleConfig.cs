using System.Text.Json;
using System.Text.Json.Serialization;
using Hoopclash.Backend.Client;

namespace Hoopclash.Backend.Content;

/// <summary>How a statistic combines an update with what is stored.</summary>
public sealed record StatisticConfig
{
    /// <summary>"sum" adds the update; "max" keeps the best value.</summary>
    public string Aggregation { get; init; } = "sum";
    /// <summary>"month": restarts at the first update of each calendar month (UTC).</summary>
    public string? Reset { get; init; }
    /// <summary>Largest value one update may carry; bigger updates are refused.</summary>
    public int MaxPerUpdate { get; init; } = int.MaxValue;
}

public sealed record DropNode
{
    /// <summary>"item" or "currency".</summary>
    public string ItemType { get; init; } = "item";
    public string ResultItem { get; init; } = "";
    public int Amount { get; init; } = 1;
    public int Weight { get; init; } = 1;
}

public sealed record DropTable
{
    public string TableId { get; init; } = "";
    public List<DropNode> Nodes { get; init; } = new();
}

public sealed record CurrencyConfig { public int Initial { get; init; } }
public sealed record GrantConfig { public string Currency { get; init; } = ""; public int Amount { get; init; } }
public sealed record PurchaseLimit { public int Count { get; init; } public double Hours { get; init; } }
public sealed record StoreProductPrefix { public string Currency { get; init; } = ""; public string ShopMember { get; init; } = ""; }

public sealed record EconomyConfig
{
    public Dictionary<string, CurrencyConfig> Currencies { get; init; } = new();
    /// <summary>The one grant a client may ask for itself: once, for an account with a social link.</summary>
    public GrantConfig? SocialLinkBonus { get; init; }
    public Dictionary<string, PurchaseLimit> PurchaseLimits { get; init; } = new();
    public Dictionary<string, StoreProductPrefix> StoreProductPrefixes { get; init; } = new();
    /// <summary>
    /// The free rewards a rewarded video pays for, in the order of a day's chain. Databases seeded before the
    /// chain was configured get these, so those items are never had without a video.
    /// </summary>
    public List<string> RewardChain { get; init; } = ["dg_x1", "dg_x2", "dg_x3", "dg_x4"];
    /// <summary>Settling match tickets; databases seeded before it existed get the defaults.</summary>
    public MatchRules Matches { get; init; } = new();
}

public sealed record CatalogFile
{
    public string CatalogVersion { get; init; } = "";
    public List<CatalogItem> Items { get; init; } = new();
}

/// <summary>
/// The title's configuration as loaded from the database: title data, catalogues, drop tables,
/// statistic settings and the economy. Immutable; a reload builds a new one.
/// </summary>
public sealed class TitleConfig
{
    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web)
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        WriteIndented = true,
    };

    public required IReadOnlyDictionary<string, string> TitleData { get; init; }
    public required IReadOnlyDictionary<string, CatalogFile> Catalogs { get; init; }
    public required IReadOnlyDictionary<string, DropTable> DropTables { get; init; }
    public required IReadOnlyDictionary<string, StatisticConfig> Statistics { get; init; }
    public required EconomyConfig Economy { get; init; }

    private Dictionary<string, Dictionary<string, CatalogItem>>? _itemIndex;

    public CatalogItem? FindItem(string catalogVersion, string itemId)
    {
        _itemIndex ??= Catalogs.ToDictionary(c => c.Key, c => c.Value.Items.ToDictionary(i => i.ItemId));
        return _itemIndex.TryGetValue(catalogVersion, out var items) && items.TryGetValue(itemId, out var item) ? item : null;
    }

    public bool IsCurrency(string code) => Economy.Currencies.ContainsKey(code);

    /// <summary>The stake of a room by its catalogue key ("shooting_race/pro"), from the title data.</summary>
    public int? RoomCost(string roomKey) => RoomMember(roomKey, "cost");

    /// <summary>A room's rule: the round length in seconds (shooting race) or the winning score (attack/defend).</summary>
    public int? RoomRule(string roomKey) => RoomMember(roomKey, "rule");

    private int? RoomMember(string roomKey, string member)
    {
        var slash = roomKey.IndexOf('/');
        if (slash <= 0 || !TitleData.TryGetValue(roomKey[..slash], out var table)) return null;
        try
        {
            using var doc = JsonDocument.Parse(table);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(roomKey[(slash + 1)..], out var room)
                   && room.ValueKind == JsonValueKind.Object
                   && room.TryGetProperty(member, out var value) && value.ValueKind == JsonValueKind.Number
                   && value.TryGetInt32(out var v) && v >= 0 ? v : null;
        }
        catch (JsonException) { return null; }
    }

    /// <summary>Currency and amount of a store pack ("tickets_pack_02"), from the title data "shop".</summary>
    public (string Currency, int Amount)? StorePack(string productId)
    {
        if (!TitleData.TryGetValue("shop", out var shop)) return null;
        foreach (var (prefix, p) in Economy.StoreProductPrefixes)
        {
            if (!productId.StartsWith(prefix, StringComparison.Ordinal)) continue;
            try
            {
                using var doc = JsonDocument.Parse(shop);
                // Operators edit this entry by hand: anything but objects and whole numbers is no pack.
                if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(p.ShopMember, out var packs)
                    && packs.ValueKind == JsonValueKind.Object && packs.TryGetProperty(productId[prefix.Length..], out var amount)
                    && amount.ValueKind == JsonValueKind.Number && amount.TryGetInt32(out var a) && a > 0)
                    return (p.Currency, a);
            }
            catch (JsonException) { }
        }
        return null;
    }
}
