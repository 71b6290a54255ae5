namespace Hoopclash.Backend.Client;

/// <summary>Client form of add/subtract: the signed-in player's own balance.</summary>
public sealed record ModifyCurrencyRequest(string VirtualCurrency, int Amount, string? IdempotencyKey = null);

public sealed record ModifyCurrencyResult
{
    public string PlayerId { get; init; } = "";
    public string VirtualCurrency { get; init; } = "";
    public int BalanceChange { get; init; }
    public int Balance { get; init; }
}

/// <summary>Server-to-server grant, authorised by the server credential.</summary>
public sealed record ServerAddCurrencyRequest(string PlayerId, string VirtualCurrency, int Amount, string IdempotencyKey);

public sealed record ServerTimeResult(DateTime Time);
