namespace Hoopclash.Backend.Client;

/// <summary>Asks the platform sign-in stand-in for a server authorisation code for a platform user.</summary>
public sealed record PlatformCodeRequest(string PlatformUserId);
public sealed record PlatformCodeResult(string ServerAuthCode);

/// <summary>Asks the social-network stand-in for an access token of a social user.</summary>
public sealed record SocialTokenRequest(string SocialUserId, string? Name);
public sealed record SocialTokenResult(string AccessToken);

/// <summary>Asks the store stand-in to complete a purchase of a product and sign its receipt.</summary>
public sealed record StorePurchaseRequest(string ProductId);
public sealed record StorePurchaseResult(string ReceiptId, string ProductId, string Receipt);
