namespace Hoopclash.Backend.Client;

/// <summary>
/// Asks the platform sign-in stand-in for a server authorisation code: the platform user signs in
/// with its own password (the first request for a new user id registers it with that password).
/// </summary>
public sealed record PlatformCodeRequest(string PlatformUserId, string Password);
public sealed record PlatformCodeResult(string ServerAuthCode);

/// <summary>Asks the social-network stand-in for an access token; the social user signs in as above.</summary>
public sealed record SocialTokenRequest(string SocialUserId, string Password, string? Name);
public sealed record SocialTokenResult(string AccessToken);

/// <summary>Asks the store stand-in to complete a purchase for a signed-in store account and sign its receipt.</summary>
public sealed record StorePurchaseRequest(string ProductId, string StoreUserId, string Password);
public sealed record StorePurchaseResult(string ReceiptId, string ProductId, string Receipt);
