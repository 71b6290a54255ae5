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
