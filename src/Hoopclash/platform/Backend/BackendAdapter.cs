/*
 * Forwards each operation of the game's backend port to one BackendClient, packing loose arguments
 * into the client's request records where it takes one. The constructor installs PostToFrameThread
 * as the client's Dispatcher, and that method decides for each action handed to it where it runs.
 * The callbacks go along with the call, so the methods here return nothing and hold no pending
 * state. Login state stays in the client and is read through it.
 */
using Hoopclash.Backend.Client;
using Hoopclash.Engine;

namespace Hoopclash;

/// <summary>
/// <see cref="IGameBackend"/> over the backend client library. Answers are posted to the frame
/// thread of the running engine host; without a host (tools) they run where they finish.
/// </summary>
public sealed class BackendAdapter : IGameBackend, IDisposable
{
    private readonly BackendClient _client;

    /// <summary>
    /// Takes over the client: Dispose also disposes one passed in here, and a Dispatcher set on it
    /// earlier is replaced.
    /// </summary>
    public BackendAdapter(BackendClient client)
    {
        _client = client;
        // Set in the constructor so that it is in place before the first call goes out through the
        // adapter.
        _client.Dispatcher = PostToFrameThread;
    }

    public BackendAdapter(Uri baseUrl) : this(new BackendClient(baseUrl)) { }

    /// <summary>
    /// Calls made directly on this client share the adapter's login state and dispatcher.
    /// </summary>
    public BackendClient Client => _client;

    private static void PostToFrameThread(Action action)
    {
        // Looked up for each action instead of stored, so the adapter can be built before the host
        // exists and follows a later change of host. The local variable keeps the null test and
        // the Post on the same host. Without a host the action runs synchronously, before this
        // method returns.
        var host = GameHost.Current;
        if (host != null) host.Dispatcher.Post(action);
        else action();
    }

    /// <summary>
    /// Read from the client on each access, so there is no second copy here to keep in step after a
    /// login.
    /// </summary>
    public bool IsClientLoggedIn => _client.IsLoggedIn;
    public string? PlayerId => _client.PlayerId;

    /// <summary>
    /// The three logins differ only in the credential and its request record; infoRequest selects
    /// which sections of the player's record come back with the answer.
    /// </summary>
    public void LoginWithDeviceId(string deviceId, bool createAccount, InfoRequest infoRequest, Action<LoginResult> onSuccess, Action<BackendError> onError)
        => _client.LoginWithDeviceId(new LoginWithDeviceIdRequest(deviceId, createAccount, infoRequest), onSuccess, onError);

    public void LoginWithPlatformCode(string serverAuthCode, bool createAccount, InfoRequest infoRequest, Action<LoginResult> onSuccess, Action<BackendError> onError)
        => _client.LoginWithPlatformCode(new LoginWithPlatformCodeRequest(serverAuthCode, createAccount, infoRequest), onSuccess, onError);

    public void LoginWithSocialToken(string accessToken, bool createAccount, InfoRequest infoRequest, Action<LoginResult> onSuccess, Action<BackendError> onError)
        => _client.LoginWithSocialToken(new LoginWithSocialTokenRequest(accessToken, createAccount, infoRequest), onSuccess, onError);

    public void GetPlayerCombinedInfo(InfoRequest infoRequest, Action<CombinedInfo> onSuccess, Action<BackendError> onError)
        => _client.GetPlayerCombinedInfo(infoRequest, onSuccess, onError);

    public void UpdateUserTitleDisplayName(string displayName, Action<UpdateDisplayNameResult> onSuccess, Action<BackendError> onError)
        => _client.UpdateUserTitleDisplayName(displayName, onSuccess, onError);

    public void UpdatePlayerStatistics(List<StatisticUpdate> statistics, Action<UpdateStatisticsResult> onSuccess, Action<BackendError> onError)
        => _client.UpdatePlayerStatistics(statistics, onSuccess, onError);

    public void GetPlayerStatistics(List<string> statisticNames, Action<GetStatisticsResult> onSuccess, Action<BackendError> onError)
        => _client.GetPlayerStatistics(statisticNames, onSuccess, onError);

    public void GetLeaderboard(string statisticName, int maxResultsCount, Action<LeaderboardResult> onSuccess, Action<BackendError> onError)
        => _client.GetLeaderboard(statisticName, maxResultsCount, onSuccess, onError);

    public void GetLeaderboardAroundPlayer(string statisticName, int maxResultsCount, Action<LeaderboardResult> onSuccess, Action<BackendError> onError)
        => _client.GetLeaderboardAroundPlayer(statisticName, maxResultsCount, onSuccess, onError);

    /// <summary>
    /// Add and subtract build the same ModifyCurrencyRequest, so the direction lies only in which
    /// client method is called.
    /// </summary>
    public void AddUserVirtualCurrency(string currency, int amount, Action<ModifyCurrencyResult> onSuccess, Action<BackendError> onError)
        => _client.AddUserVirtualCurrency(new ModifyCurrencyRequest(currency, amount), onSuccess, onError);

    /// <summary>
    /// The amount is passed without a sign change: to take 50, pass 50, not -50.
    /// </summary>
    public void SubtractUserVirtualCurrency(string currency, int amount, Action<ModifyCurrencyResult> onSuccess, Action<BackendError> onError)
        => _client.SubtractUserVirtualCurrency(new ModifyCurrencyRequest(currency, amount), onSuccess, onError);

    /// <summary>
    /// Each call makes a new GUID, written as 32 hex digits without dashes, so calling again for
    /// the same room sends a different id.
    /// </summary>
    public void OpenMatchTicket(string roomKey, Action<MatchTicketResult> onSuccess, Action<BackendError> onError)
        => _client.OpenMatchTicket(new OpenMatchTicketRequest(roomKey, Guid.NewGuid().ToString("N")), onSuccess, onError);

    public void GrantMatchPrize(string ticketId, int amount, Action<ModifyCurrencyResult> onSuccess, Action<BackendError> onError)
        => _client.GrantMatchPrize(new GrantMatchPrizeRequest(ticketId, amount), onSuccess, onError);

    public void RedeemStoreReceipt(string receipt, Action<RedeemReceiptResult> onSuccess, Action<BackendError> onError)
        => _client.RedeemStoreReceipt(receipt, onSuccess, onError);

    public void GetUserInventory(Action<InventoryResult> onSuccess, Action<BackendError> onError)
        => _client.GetUserInventory(onSuccess, onError);

    public void GetCatalogItems(string catalogVersion, Action<CatalogResult> onSuccess, Action<BackendError> onError)
        => _client.GetCatalogItems(catalogVersion, onSuccess, onError);

    /// <summary>
    /// As with a match ticket, a new GUID goes with each call, so two purchases of the same item
    /// carry different ids. Price and currency are the caller's and are not compared with the
    /// catalogue here.
    /// </summary>
    public void PurchaseItem(string catalogVersion, string itemId, int price, string currency, Action<PurchaseItemResult> onSuccess, Action<BackendError> onError)
        => _client.PurchaseItem(new PurchaseItemRequest(catalogVersion, itemId, price, currency, Guid.NewGuid().ToString("N")), onSuccess, onError);

    public void UnlockContainerInstance(string catalogVersion, string containerItemInstanceId, Action<UnlockContainerResult> onSuccess, Action<BackendError> onError)
        => _client.UnlockContainerInstance(new UnlockContainerRequest(catalogVersion, containerItemInstanceId), onSuccess, onError);

    public void GetUserData(List<string> keys, Action<UserDataResult> onSuccess, Action<BackendError> onError)
        => _client.GetUserData(keys, onSuccess, onError);

    public void UpdateUserData(Dictionary<string, string> data, Action<UpdateUserDataResult> onSuccess, Action<BackendError> onError)
        => _client.UpdateUserData(new UpdateUserDataRequest(data), onSuccess, onError);

    /// <summary>
    /// The port lets the caller choose no keys, so null goes in the client's first argument.
    /// </summary>
    public void GetTitleData(Action<TitleDataResult> onSuccess, Action<BackendError> onError)
        => _client.GetTitleData(null, onSuccess, onError);

    public void ExecuteCloudFunction(string functionName, Action<ExecuteFunctionResult> onSuccess, Action<BackendError> onError)
        => _client.ExecuteFunction(new ExecuteFunctionRequest(functionName), onSuccess, onError);

    /// <summary>
    /// Unwraps the answer so that the caller gets the bare DateTime; errors pass through unchanged.
    /// </summary>
    public void GetTime(Action<DateTime> onSuccess, Action<BackendError> onError)
        => _client.GetTime(r => onSuccess(r.Time), onError);

    /// <summary>
    /// Ends the client for everyone who holds it, including users of the Client property.
    /// </summary>
    public void Dispose() => _client.Dispose();
}
