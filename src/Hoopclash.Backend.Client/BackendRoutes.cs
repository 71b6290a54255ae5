/*
 * Gives client and service one set of path strings, so a call and its endpoint meet on the same
 * constant: BackendServerClient posts to the server paths, and CatalogApi maps its handlers on
 * client ones. Paths under /api/client/ act for a signed-in player, those under /api/server/ go
 * with the server key header, and health and metrics sit outside both. Constants are copied into
 * the assemblies that use them, so a changed path needs both sides rebuilt.
 */
namespace Hoopclash.Backend.Client;

/// <summary>Paths of the service, shared by the client and the service.</summary>
public static class BackendRoutes
{
    public const string LoginDevice = "/api/client/login/device";
    public const string LoginPlatform = "/api/client/login/platform";
    public const string LoginSocial = "/api/client/login/social";
    public const string CombinedInfo = "/api/client/combined-info";
    public const string DisplayName = "/api/client/display-name";
    public const string StatisticsUpdate = "/api/client/statistics/update";
    public const string StatisticsGet = "/api/client/statistics/get";
    public const string Leaderboard = "/api/client/leaderboard";
    public const string LeaderboardAround = "/api/client/leaderboard/around-player";
    public const string CurrencyAdd = "/api/client/currency/add";
    public const string CurrencySubtract = "/api/client/currency/subtract";
    public const string Inventory = "/api/client/inventory";
    public const string Catalog = "/api/client/catalog";
    /// <summary>
    /// Refuses items that a rewarded video pays for; those go through PurchaseRewardItem with a
    /// token.
    /// </summary>
    public const string PurchaseItem = "/api/client/purchase-item";
    public const string UnlockContainer = "/api/client/unlock-container";
    /// <summary>
    /// Starts the unlock time of a container; UnlockContainer is the later call that opens it and
    /// grants the contents.
    /// </summary>
    public const string StartContainerUnlock = "/api/client/start-container-unlock";
    public const string PurchaseRewardItem = "/api/client/purchase-reward-item";
    public const string UserDataGet = "/api/client/user-data/get";
    public const string UserDataUpdate = "/api/client/user-data/update";
    public const string TitleData = "/api/client/title-data";
    public const string ExecuteFunction = "/api/client/function";
    public const string Time = "/api/client/time";
    public const string MatchOpen = "/api/client/match/open";
    public const string MatchPrize = "/api/client/match/prize";
    public const string MatchClaim = "/api/client/match/claim";
    public const string MatchStatus = "/api/client/match/status";
    public const string StoreRedeem = "/api/client/store/redeem";
    public const string RelayNodeLocate = "/api/client/relay/node";
    /// <summary>
    /// The body names the player and must carry an idempotency key, whereas the client's
    /// CurrencyAdd works on the signed-in player and may omit the key.
    /// </summary>
    public const string ServerCurrencyAdd = "/api/server/currency/add";
    public const string ServerTime = "/api/server/time";
    public const string ServerSessionVerify = "/api/server/session/verify";
    public const string ServerRoomReports = "/api/server/rooms/reports";
    public const string ServerRelayHeartbeat = "/api/server/relay/heartbeat";
    public const string ServerRelayLeave = "/api/server/relay/leave";
    /// <summary>
    /// Posted without a request object, like ServerTime: the client passes null as the body.
    /// </summary>
    public const string ServerRelayNodes = "/api/server/relay/nodes";
    public const string Health = "/health";
    /// <summary>The node's figures in the Prometheus text format (operators only).</summary>
    public const string Metrics = "/metrics";

    /// <summary>Header that carries the server credential on server-to-server calls.</summary>
    public const string ServerKeyHeader = "X-Server-Key";
}
