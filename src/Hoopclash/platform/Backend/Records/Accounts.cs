namespace Hoopclash;

/// <summary>Which sections of the player's record an answer should carry.</summary>
public sealed record InfoRequest
{
    public bool GetInventory { get; init; }
    public bool GetProfile { get; init; }
    public bool GetStatistics { get; init; }
    public bool GetBalances { get; init; }
    public bool GetTitleData { get; init; }
    public bool GetAccountInfo { get; init; }

    /// <summary>Every section: what a login asks for.</summary>
    public static InfoRequest All => new()
    {
        GetInventory = true, GetProfile = true, GetStatistics = true,
        GetBalances = true, GetTitleData = true, GetAccountInfo = true,
    };

    public static InfoRequest BalancesOnly => new() { GetBalances = true };
}

/// <summary>The answer to every login.</summary>
public sealed record LoginResult
{
    public string PlayerId { get; init; } = "";
    public string SessionTicket { get; init; } = "";
    public DateTime SessionExpiresUtc { get; init; }
    public bool NewlyCreated { get; init; }
    public CombinedInfo InfoResultPayload { get; init; } = new();
}

/// <summary>The player's record, one member per requested section; unrequested ones are null.</summary>
public sealed record CombinedInfo
{
    public List<ItemInstance>? Inventory { get; init; }
    public PlayerProfile? Profile { get; init; }
    public List<StatisticValue>? Statistics { get; init; }
    public Dictionary<string, int>? Balances { get; init; }
    public Dictionary<string, string>? TitleData { get; init; }
    public AccountInfo? AccountInfo { get; init; }
}

public sealed record PlayerProfile
{
    public string PlayerId { get; init; } = "";
    public string? DisplayName { get; set; }
}

public sealed record AccountInfo
{
    public string PlayerId { get; init; } = "";
    public DateTime CreatedUtc { get; init; }
    public string? DisplayName { get; init; }
    public bool HasDevice { get; init; }
    public PlatformLink? PlatformLink { get; init; }
    /// <summary>The social-network link, present for an account reached through the social network.</summary>
    public SocialLink? SocialLink { get; init; }
}

public sealed record PlatformLink(string PlatformUserId);
public sealed record SocialLink(string SocialUserId, string? Name);

public sealed record UpdateDisplayNameResult(string DisplayName);
