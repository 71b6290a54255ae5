namespace Hoopclash.Outside.Client;

// The social network's own account calls.
public sealed record SocialSignUpRequest(string Login, string Password, string? Name);
public sealed record SocialLogInRequest(string Login, string Password, string AppId, IReadOnlyList<string>? Permissions);
/// <summary>An access token for one app: the token string, whose it is, what was granted and until when.</summary>
public sealed record SocialAccessTokenResult(string AccessToken, string UserId, IReadOnlyList<string> Permissions, DateTimeOffset ExpiresAt);
public sealed record SocialUser(string Id, string Name);
public sealed record FriendRequestBody(string To);
public sealed record AcceptFriendRequestBody(string From);
public sealed record FriendRequestsResult(IReadOnlyList<SocialUser> Incoming, IReadOnlyList<SocialUser> Outgoing);

/// <summary>The social network's token inspection answer (its "data" object).</summary>
public sealed record TokenInspection(string? AppId, string? UserId, bool IsValid, long ExpiresAt, IReadOnlyList<string> Scopes);

// The platform game services.
/// <summary>A new device account: its id and the device's own credential (kept on the device only).</summary>
public sealed record PlatformAccount(string AccountId, string DeviceSecret);
public sealed record PlatformSignInRequest(string AccountId, string DeviceSecret, string ClientId);
public sealed record PlatformSignInResult(string PlayerId, string ServerAuthCode, DateTimeOffset ExpiresAt);
public sealed record PlatformRedeemRequest(string Code, string ClientId, string ClientSecret);
public sealed record PlatformRedeemResult(string PlayerId);

/// <summary>An error answer of an outside service.</summary>
public sealed record OutsideError(int Status, string Error, string Message);

public sealed class OutsideException(OutsideError error) : Exception(error.Message)
{
    public OutsideError Error { get; } = error;
    public int Status => Error.Status;
}

// The store.
/// <summary>A device's store account: its id and the device's own credential (kept on the device only).</summary>
public sealed record StoreAccount(string AccountId, string DeviceSecret);
public sealed record StoreProductsRequest(string Package, string Language);
/// <summary>A product as the store lists it: store id, title, price in the buyer's currency and that price as the store writes it.</summary>
public sealed record StoreListing(string ProductId, string Title, decimal Price, string Currency, string LocalizedPrice);
public sealed record StoreProductsResult(IReadOnlyList<StoreListing> Products);
/// <summary>Opens the store's sheet for a product: a purchase the sheet then answers.</summary>
public sealed record StoreBeginRequest(string AccountId, string DeviceSecret, string ProductId, string Language);
public sealed record StoreSheet(string PurchaseId, StoreListing Product, IReadOnlyList<StorePaymentMethod> PaymentMethods);
/// <summary>A way to pay on the sheet; the store's test instruments decide how a purchase ends.</summary>
public sealed record StorePaymentMethod(string Id, string Label);
/// <param name="Choice">"buy" or "cancel".</param>
public sealed record StoreAnswerRequest(string AccountId, string DeviceSecret, string PurchaseId, string Choice, string? PaymentMethod);
/// <summary>A purchase's state ("completed", "cancelled", "failed", "deferred") and, once completed, its signed receipt.</summary>
public sealed record StorePurchaseState(string PurchaseId, string ProductId, string State, string? Receipt, string? Reason);
public sealed record StoreAccountRequest(string AccountId, string DeviceSecret);
/// <summary>Completed purchases not confirmed yet, and how many are still deferred.</summary>
public sealed record StorePendingResult(IReadOnlyList<StorePurchaseState> Purchases, int Deferred);
public sealed record StoreConfirmRequest(string AccountId, string DeviceSecret, string PurchaseId);
/// <summary>A service's published public key (base64 SubjectPublicKeyInfo) that what it signs is checked with.</summary>
public sealed record PublishedKey(string PublicKey);

// The ad network.
public sealed record AdLoadRequest(string AppId, string UnitId);
/// <summary>A loaded rewarded video, or no fill: the advertiser's look and the video's length.</summary>
public sealed record AdFill(bool Filled, string? AdId, string? Advertiser, string? Headline, string? Color, int Seconds);
public sealed record AdStartRequest(string AdId, string PlayerId, string Placement);
public sealed record AdView(string ViewId, int Seconds);
public sealed record AdCompleteRequest(string ViewId);
public sealed record AdReward(string RewardToken);
