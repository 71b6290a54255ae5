namespace Hoopclash.Backend.Client;

/// <summary>
/// Takes the stake of the room named by its catalogue key ("shooting_race/pro") and opens a ticket.
/// A ticket names the relay room it is played in; one without a room can never be paid a prize,
/// only refunded.
/// </summary>
public sealed record OpenMatchTicketRequest(string RoomKey, string? IdempotencyKey = null)
{
    /// <summary>The relay room's name (1 to 128 characters).</summary>
    public string? Room { get; init; }
    /// <summary><see cref="MatchOpponents.Human"/> (the default) or <see cref="MatchOpponents.Computer"/>.</summary>
    public string? Opponent { get; init; }
}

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

/// <summary>
/// A player's result for its ticket, with the prize it claims: at most twice the cost for a win,
/// the cost for a draw, nothing for a loss. Paid once, and only against an outcome the backend
/// can tell; until then the ticket is pending.
/// </summary>
public sealed record GrantMatchPrizeRequest(string TicketId, int Amount)
{
    /// <summary><see cref="MatchResults"/>: "win", "lose" or "draw". Without one, an amount of 0 is taken as a loss.</summary>
    public string? Result { get; init; }
}

public sealed record MatchTicketStatusRequest(string TicketId);

/// <summary>Where a ticket stands: its claim, the outcome the backend could tell, and what it credited.</summary>
public sealed record MatchTicketStatus
{
    public string TicketId { get; init; } = "";
    public string RoomKey { get; init; } = "";
    public string? Room { get; init; }
    public string Opponent { get; init; } = MatchOpponents.Human;
    public int Cost { get; init; }
    /// <summary>One of <see cref="MatchTicketStates"/>.</summary>
    public string State { get; init; } = MatchTicketStates.Open;
    /// <summary>True once the ticket is paid, lost, refunded, forfeited or closed as disputed; nothing changes after.</summary>
    public bool Settled { get; init; }
    /// <summary>The result the holder claimed, if any.</summary>
    public string? Result { get; init; }
    public int ClaimedAmount { get; init; }
    /// <summary>The outcome the backend could tell for this seat, if any.</summary>
    public string? Outcome { get; init; }
    /// <summary>Gold credited at settlement: the prize, or the stake back on a refund.</summary>
    public int Credited { get; init; }
    /// <summary>The holder's gold balance now.</summary>
    public int Balance { get; init; }
    public DateTime OpenedUtc { get; init; }
    public DateTime ExpiresUtc { get; init; }
    public DateTime? SettledUtc { get; init; }
}

/// <summary>The results a seat can claim.</summary>
public static class MatchResults
{
    public const string Win = "win";
    public const string Lose = "lose";
    public const string Draw = "draw";
}

/// <summary>Who a ticket's holder plays against.</summary>
public static class MatchOpponents
{
    public const string Human = "human";
    public const string Computer = "computer";
}

/// <summary>States of a match ticket.</summary>
public static class MatchTicketStates
{
    /// <summary>No result claimed yet.</summary>
    public const string Open = "open";
    /// <summary>A result is claimed; the outcome is not known yet.</summary>
    public const string Pending = "pending";
    /// <summary>The claim disagrees with the other seat or with the attested outcome; nothing is paid.</summary>
    public const string Disputed = "disputed";
    public const string Paid = "paid";
    public const string Lost = "lost";
    /// <summary>No outcome by the time-out: the stake came back.</summary>
    public const string Refunded = "refunded";
    /// <summary>The match was played to its end and the holder never claimed a result: no refund.</summary>
    public const string Forfeited = "forfeited";
}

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
