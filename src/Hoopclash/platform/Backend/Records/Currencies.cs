/*
 * Carries the answer of the currency calls to their success callbacks.
 */
namespace Hoopclash;

public sealed record ModifyCurrencyResult
{
    public string PlayerId { get; init; } = "";
    public string VirtualCurrency { get; init; } = "";
    public int BalanceChange { get; init; }
    public int Balance { get; init; }
}

