namespace Hoopclash.Backend.Client;

/// <summary>
/// Asks the store stand-in to complete a purchase for a store account and sign its receipt: the
/// store user signs in with its own password (the first request for a new user id registers it).
/// </summary>
public sealed record StorePurchaseRequest(string ProductId, string StoreUserId, string Password);
public sealed record StorePurchaseResult(string ReceiptId, string ProductId, string Receipt);
