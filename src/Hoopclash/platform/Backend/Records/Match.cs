namespace Hoopclash;

/// <summary>A stake taken: the ticket names the relay room and who the holder plays against.</summary>
public sealed record MatchTicketResult
{
    public string TicketId { get; init; } = "";
    public string RoomKey { get; init; } = "";
    public int Cost { get; init; }
    public int Balance { get; init; }
    public string? Room { get; init; }
    public string Opponent { get; init; } = MatchOpponents.Human;
    /// <summary>When a ticket still without an outcome is settled by the time-out.</summary>
    public DateTime ExpiresUtc { get; init; }
}

/// <summary>Where a ticket stands: the claim, the outcome the backend could tell, and what it credited.</summary>
public sealed record MatchTicketStatus
{
    public string TicketId { get; init; } = "";
    public string RoomKey { get; init; } = "";
    public string? Room { get; init; }
    public string Opponent { get; init; } = MatchOpponents.Human;
    public int Cost { get; init; }
    /// <summary>One of <see cref="MatchTicketStates"/>.</summary>
    public string State { get; init; } = MatchTicketStates.Open;
    /// <summary>True once nothing changes any more (paid, lost, refunded, forfeited, disputed).</summary>
    public bool Settled { get; init; }
    public string? Result { get; init; }
    public int ClaimedAmount { get; init; }
    public string? Outcome { get; init; }
    /// <summary>Gold credited at settlement: the prize, or the stake back on a refund.</summary>
    public int Credited { get; init; }
    /// <summary>The holder's gold balance now.</summary>
    public int Balance { get; init; }
}

/// <summary>The states of a match ticket, as the backend names them.</summary>
public static class MatchTicketStates
{
    public const string Open = "open";
    /// <summary>A result is claimed; the outcome is not known yet (not an error).</summary>
    public const string Pending = "pending";
    public const string Disputed = "disputed";
    public const string Paid = "paid";
    public const string Lost = "lost";
    public const string Refunded = "refunded";
    public const string Forfeited = "forfeited";
}

/// <summary>Who a ticket's holder plays against.</summary>
public static class MatchOpponents
{
    public const string Human = "human";
    public const string Computer = "computer";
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
