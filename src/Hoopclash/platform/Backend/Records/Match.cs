namespace Hoopclash;

public sealed record MatchTicketResult
{
    public string TicketId { get; init; } = "";
    public string RoomKey { get; init; } = "";
    public int Cost { get; init; }
    public int Balance { get; init; }
}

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
