namespace Hoopclash.Outside.Client;

/// <summary>The paths the outside services answer, relative to a service's base address.</summary>
public static class OutsideRoutes
{
    public const string Health = "/health";

    // The social network: its own account calls, the graph and the token inspection.
    public const string GraphVersion = "v2.11";
    public const string GraphRoot = "/" + GraphVersion + "/";
    public const string SocialSignUp = "/social/signup";
    public const string SocialLogIn = "/social/login";
    public const string SocialFriendRequests = "/social/friend-requests";
    public const string SocialAccept = "/social/friend-requests/accept";
    public const string SocialDebugToken = GraphRoot + "debug_token";

    // The platform game services: a device's account, its sign-in and the server's redemption.
    public const string PlatformAccounts = "/platform/accounts";
    public const string PlatformSignIn = "/platform/signin";
    public const string PlatformRedeem = "/platform/redeem";

    // The store: a device's account, the products, the purchase sheet and the purchases it keeps open.
    public const string StoreAccounts = "/store/accounts";
    public const string StoreProducts = "/store/products";
    public const string StoreBegin = "/store/purchases/begin";
    public const string StoreAnswer = "/store/purchases/answer";
    public const string StorePending = "/store/purchases/pending";
    public const string StoreConfirm = "/store/purchases/confirm";
    public const string StoreKey = "/store/key";

    // The ad network: rewarded videos and their reward tokens.
    public const string AdsLoad = "/ads/rewarded/load";
    public const string AdsStart = "/ads/rewarded/start";
    public const string AdsComplete = "/ads/rewarded/complete";
    public const string AdsKey = "/ads/key";
}
