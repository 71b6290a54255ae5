
namespace Hoopclash;

/// <summary>
/// The game backend as the game's parts call it. Every operation answers through exactly one of
/// its two callbacks, on the frame thread; nothing is retried. Errors carry a numeric code
/// (<see cref="BackendErrorCode"/>, for example 1018 for a container the player does not own) and
/// a printable <see cref="BackendError.Report"/>.
/// </summary>
public interface IGameBackend
{
    /// <summary>True once a login succeeded in this run (the "already logged in" query).</summary>
    bool IsClientLoggedIn { get; }

    /// <summary>The signed-in player's backend id, or null before a login.</summary>
    string? PlayerId { get; }

    /// <summary>The session ticket of the signed-in player (the relay checks it at hello), or null before a login.</summary>
    string? SessionTicket { get; }

    /// <summary>Calls sent whose answer has not reached the frame thread yet (a quitting game waits for them).</summary>
    int PendingCalls { get; }

    // Sign-in: each login can create the account and answers with the combined information.
    void LoginWithDeviceId(string deviceId, bool createAccount, InfoRequest infoRequest, Action<LoginResult> onSuccess, Action<BackendError> onError);
    void LoginWithPlatformCode(string serverAuthCode, bool createAccount, InfoRequest infoRequest, Action<LoginResult> onSuccess, Action<BackendError> onError);
    void LoginWithSocialToken(string accessToken, bool createAccount, InfoRequest infoRequest, Action<LoginResult> onSuccess, Action<BackendError> onError);

    // Player record
    void GetPlayerCombinedInfo(InfoRequest infoRequest, Action<CombinedInfo> onSuccess, Action<BackendError> onError);
    /// <summary>Refused (error) when empty, shorter than 4 or longer than 25 characters, or taken.</summary>
    void UpdateUserTitleDisplayName(string displayName, Action<UpdateDisplayNameResult> onSuccess, Action<BackendError> onError);
    /// <summary>Sends the values of one event; the backend combines them per statistic.</summary>
    void UpdatePlayerStatistics(List<StatisticUpdate> statistics, Action<UpdateStatisticsResult> onSuccess, Action<BackendError> onError);
    void GetPlayerStatistics(List<string> statisticNames, Action<GetStatisticsResult> onSuccess, Action<BackendError> onError);
    void GetLeaderboard(string statisticName, int maxResultsCount, Action<LeaderboardResult> onSuccess, Action<BackendError> onError);
    void GetLeaderboardAroundPlayer(string statisticName, int maxResultsCount, Action<LeaderboardResult> onSuccess, Action<BackendError> onError);

    // Currencies ("GO", "DI"). The client add is limited to the grants the backend allows a
    // client (the one-time social-link bonus); prizes and store packs go through the calls below.
    void AddUserVirtualCurrency(string currency, int amount, Action<ModifyCurrencyResult> onSuccess, Action<BackendError> onError);
    void SubtractUserVirtualCurrency(string currency, int amount, Action<ModifyCurrencyResult> onSuccess, Action<BackendError> onError);

    // Stake and prize of a match. The stake opens a ticket bound to the relay room (and to a human or the
    // computer as opponent); the result claimed for it is paid once, at most twice the cost, and only
    // when the backend can tell the outcome itself (until then the ticket is pending).
    void OpenMatchTicket(string roomKey, string relayRoom, string opponent, Action<MatchTicketResult> onSuccess, Action<BackendError> onError);
    void ClaimMatchResult(string ticketId, Result result, int amount, Action<MatchTicketStatus> onSuccess, Action<BackendError> onError);
    void GetMatchTicketStatus(string ticketId, Action<MatchTicketStatus> onSuccess, Action<BackendError> onError);

    /// <summary>Credits a store pack against the store's signed receipt; a receipt is credited once.</summary>
    void RedeemStoreReceipt(string receipt, Action<RedeemReceiptResult> onSuccess, Action<BackendError> onError);

    // Items
    void GetUserInventory(Action<InventoryResult> onSuccess, Action<BackendError> onError);
    void GetCatalogItems(string catalogVersion, Action<CatalogResult> onSuccess, Action<BackendError> onError);
    /// <summary>Price and currency must match the catalogue; all or nothing.</summary>
    void PurchaseItem(string catalogVersion, string itemId, int price, string currency, Action<PurchaseItemResult> onSuccess, Action<BackendError> onError);
    void UnlockContainerInstance(string catalogVersion, string containerItemInstanceId, Action<UnlockContainerResult> onSuccess, Action<BackendError> onError);
    /// <summary>
    /// Opens a bag. The backend refuses it while the bag's unlock (started with <see cref="StartContainerUnlock"/>)
    /// has not run its time, unless <paramref name="rewardToken"/> is an unused reward token of the ad network
    /// for this player and the placement <see cref="RewardPlacements.Bag"/> of this bag.
    /// </summary>
    void UnlockContainerInstance(string catalogVersion, string containerItemInstanceId, string? rewardToken, Action<UnlockContainerResult> onSuccess, Action<BackendError> onError);
    /// <summary>
    /// Records the start of a bag's unlock at the backend's time, for the bag's own "time" (hours). Starting a bag
    /// already started answers its first start again.
    /// </summary>
    void StartContainerUnlock(string containerItemInstanceId, Action<ContainerUnlockStart> onSuccess, Action<BackendError> onError);
    /// <summary>
    /// Buys a catalogue item that a rewarded video pays for (the free rewards "dg_x1".."dg_x4"): the backend needs
    /// an unused reward token for this player and the placement of the item (<see cref="RewardPlacements.FreeReward"/>),
    /// and takes the chain of the day in order.
    /// </summary>
    void PurchaseRewardItem(string catalogVersion, string itemId, string rewardToken, Action<PurchaseItemResult> onSuccess, Action<BackendError> onError);

    // Data
    void GetUserData(List<string> keys, Action<UserDataResult> onSuccess, Action<BackendError> onError);
    void UpdateUserData(Dictionary<string, string> data, Action<UpdateUserDataResult> onSuccess, Action<BackendError> onError);
    /// <summary>All title data keys ("shooting_race", "attack_defend", "custom", "shop").</summary>
    void GetTitleData(Action<TitleDataResult> onSuccess, Action<BackendError> onError);

    /// <summary>Runs a backend function; "getTime" answers {"time":"&lt;ticks since 0001-01-01&gt;"}.</summary>
    void ExecuteCloudFunction(string functionName, Action<ExecuteFunctionResult> onSuccess, Action<BackendError> onError);

    /// <summary>The backend's clock (UTC).</summary>
    void GetTime(Action<DateTime> onSuccess, Action<BackendError> onError);

    /// <summary>
    /// The relay node every search of <paramref name="roomKey"/> goes to, so players signed in through different
    /// backend nodes meet on one relay; not found when the backend knows no relay node.
    /// </summary>
    void GetRelayNode(string roomKey, Action<RelayNodeAddress> onSuccess, Action<BackendError> onError);
}
