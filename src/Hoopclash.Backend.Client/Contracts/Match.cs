namespace Hoopclash.Backend.Client;

/// <summary>Takes the stake of the room named by its catalogue key ("shooting_race/pro") and opens a ticket.</summary>
public sealed record OpenMatchTicketRequest(string RoomKey, string? IdempotencyKey = null);

public sealed record MatchTicketResult
{
    public string TicketId { get; init; } = "";
    public string RoomKey { get; init; } = "";
    public int Cost { get; init; }
    public int Balance { get; init; }
}

/// <summary>Pays the prize of a ticket: accepted once, at most twice the ticket's cost.</summary>
public sealed record GrantMatchPrizeRequest(string TicketId, int Amount);

public sealed record RedeemReceiptRequest(string Receipt);

public sealed record RedeemReceiptResult
{
    public string ReceiptId { get; init; } = "";
    public string ProductId { get; init; } = "";
    public string VirtualCurrency { get; init; } = "";
    public int BalanceChange { get; init; }
    public int Balance { get; init; }
    /// <summary>True when this receipt had been credited before; nothing was added this time.</summary>
    public bool AlreadyCredited { get; init; }
}
