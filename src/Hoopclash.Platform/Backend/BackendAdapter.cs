/*
 * Turns each call of the game's backend port into a call of the client library, converting
 * requests on the way out and answers on the way back. The two sides have records of the same
 * names, so client types are qualified where both exist, and Carry copies one into the other
 * through JSON. Ok and Err wrap the game's callbacks: the answer is converted where it finished,
 * then the pending count drops and the callback runs on the frame thread. Each call must pass
 * exactly one Ok and one Err, or PendingCalls goes wrong.
 */
using System.Text.Json;
using Hoopclash.Backend.Client;
using Hoopclash.Engine;

namespace Hoopclash.Platform;

/// <summary>
/// The game's backend port over the backend client library. Answers are posted to the frame thread of
/// the running engine host; without a host (tools) they run where they finish. The game's records and
/// the client's contracts meet on the wire format: each answer is carried over by its JSON form, so a
/// field the game does not know is dropped here and never reaches game code.
/// </summary>
public sealed class BackendAdapter : IGameBackend, IDisposable
{
    private readonly BackendClient _client;

    /// <summary>
    /// Takes the client over: its dispatcher is replaced here and Dispose disposes it, so it should
    /// not be shared with other callers.
    /// </summary>
    public BackendAdapter(BackendClient client)
    {
        _client = client;
        // An answer is carried over to the game's record where it finished (off the frame thread); only the
        // game's callback is posted to the frame thread.
        _client.Dispatcher = static a => a();
    }

    public BackendAdapter(Uri baseUrl) : this(new BackendClient(baseUrl)) { }

    /// <summary>
    /// Calls made directly on the client skip Ok and Err: they are not counted in PendingCalls, and
    /// their callbacks run where the answer finishes, not on the frame thread.
    /// </summary>
    public BackendClient Client => _client;

    private static void PostToFrameThread(Action action)
    {
        // Read once into a local, so the host checked is the host used. Without one the action
        // runs at once, before this method returns.
        var host = GameHost.Current;
        if (host != null) host.Dispatcher.Post(action);
        else action();
    }

    /// <summary>
    /// Calls made but not yet answered to the game. Raised on the caller's thread and lowered
    /// wherever the callback runs, which may differ, hence the interlocked changes.
    /// </summary>
    private int _pending;

    public bool IsClientLoggedIn => _client.IsLoggedIn;
    public string? PlayerId => _client.PlayerId;
    public string? SessionTicket => _client.SessionTicket;
    /// <summary>
    /// Drops just before the game's callback runs, not when the answer arrives, so an answer
    /// waiting for the frame thread still counts.
    /// </summary>
    public int PendingCalls => Volatile.Read(ref _pending);

    /// <summary>
    /// Arguments are evaluated from left to right: the request is carried over first, then Ok
    /// counts the call, then the client starts. A request that cannot be converted throws to the
    /// caller and leaves the count as it was.
    /// </summary>
    public void LoginWithDeviceId(string deviceId, bool createAccount, InfoRequest infoRequest, Action<LoginResult> onSuccess, Action<BackendError> onError)
        => _client.LoginWithDeviceId(new LoginWithDeviceIdRequest(deviceId, createAccount, Carry<Backend.Client.InfoRequest>(infoRequest)), Ok(onSuccess), Err(onError));

    public void LoginWithPlatformCode(string serverAuthCode, bool createAccount, InfoRequest infoRequest, Action<LoginResult> onSuccess, Action<BackendError> onError)
        => _client.LoginWithPlatformCode(new LoginWithPlatformCodeRequest(serverAuthCode, createAccount, Carry<Backend.Client.InfoRequest>(infoRequest)), Ok(onSuccess), Err(onError));

    public void LoginWithSocialToken(string accessToken, bool createAccount, InfoRequest infoRequest, Action<LoginResult> onSuccess, Action<BackendError> onError)
        => _client.LoginWithSocialToken(new LoginWithSocialTokenRequest(accessToken, createAccount, Carry<Backend.Client.InfoRequest>(infoRequest)), Ok(onSuccess), Err(onError));

    public void GetPlayerCombinedInfo(InfoRequest infoRequest, Action<CombinedInfo> onSuccess, Action<BackendError> onError)
        => _client.GetPlayerCombinedInfo(Carry<Backend.Client.InfoRequest>(infoRequest), Ok(onSuccess), Err(onError));

    public void UpdateUserTitleDisplayName(string displayName, Action<UpdateDisplayNameResult> onSuccess, Action<BackendError> onError)
        => _client.UpdateUserTitleDisplayName(displayName, Ok(onSuccess), Err(onError));

    /// <summary>
    /// The carried list is a copy, so changes the game makes to its own list after this call do not
    /// reach the request.
    /// </summary>
    public void UpdatePlayerStatistics(List<StatisticUpdate> statistics, Action<UpdateStatisticsResult> onSuccess, Action<BackendError> onError)
        => _client.UpdatePlayerStatistics(Carry<List<Backend.Client.StatisticUpdate>>(statistics), Ok(onSuccess), Err(onError));

    public void GetPlayerStatistics(List<string> statisticNames, Action<GetStatisticsResult> onSuccess, Action<BackendError> onError)
        => _client.GetPlayerStatistics(statisticNames, Ok(onSuccess), Err(onError));

    public void GetLeaderboard(string statisticName, int maxResultsCount, Action<LeaderboardResult> onSuccess, Action<BackendError> onError)
        => _client.GetLeaderboard(statisticName, maxResultsCount, Ok(onSuccess), Err(onError));

    public void GetLeaderboardAroundPlayer(string statisticName, int maxResultsCount, Action<LeaderboardResult> onSuccess, Action<BackendError> onError)
        => _client.GetLeaderboardAroundPlayer(statisticName, maxResultsCount, Ok(onSuccess), Err(onError));

    public void AddUserVirtualCurrency(string currency, int amount, Action<ModifyCurrencyResult> onSuccess, Action<BackendError> onError)
        => _client.AddUserVirtualCurrency(new ModifyCurrencyRequest(currency, amount), Ok(onSuccess), Err(onError));

    public void SubtractUserVirtualCurrency(string currency, int amount, Action<ModifyCurrencyResult> onSuccess, Action<BackendError> onError)
        => _client.SubtractUserVirtualCurrency(new ModifyCurrencyRequest(currency, amount), Ok(onSuccess), Err(onError));

    /// <summary>
    /// A fresh id of 32 hex digits is made for each call, so calling again sends a different id and
    /// not a repeat of the first request.
    /// </summary>
    public void OpenMatchTicket(string roomKey, string relayRoom, string opponent, Action<MatchTicketResult> onSuccess, Action<BackendError> onError)
        => _client.OpenMatchTicket(new OpenMatchTicketRequest(roomKey, Guid.NewGuid().ToString("N")) { Room = relayRoom, Opponent = opponent }, Ok(onSuccess), Err(onError));

    /// <summary>
    /// The outcome travels as a name from the client's contract, not as the game's enum value, so
    /// renumbering the enum does not change what is sent.
    /// </summary>
    public void ClaimMatchResult(string ticketId, Result result, int amount, Action<MatchTicketStatus> onSuccess, Action<BackendError> onError)
        => _client.ClaimMatchResult(new GrantMatchPrizeRequest(ticketId, amount) { Result = ResultName(result) }, Ok(onSuccess), Err(onError));

    public void GetMatchTicketStatus(string ticketId, Action<MatchTicketStatus> onSuccess, Action<BackendError> onError)
        => _client.GetMatchTicketStatus(ticketId, Ok(onSuccess), Err(onError));

    /// <summary>
    /// Whatever is neither a win nor a loss is sent as a draw, so a value added to Result needs its
    /// own line here.
    /// </summary>
    private static string ResultName(Result result) => result switch
    {
        Result.Win => MatchResults.Win,
        Result.Lose => MatchResults.Lose,
        _ => MatchResults.Draw,
    };

    public void RedeemStoreReceipt(string receipt, Action<RedeemReceiptResult> onSuccess, Action<BackendError> onError)
        => _client.RedeemStoreReceipt(receipt, Ok(onSuccess), Err(onError));

    public void GetUserInventory(Action<InventoryResult> onSuccess, Action<BackendError> onError)
        => _client.GetUserInventory(Ok(onSuccess), Err(onError));

    public void GetCatalogItems(string catalogVersion, Action<CatalogResult> onSuccess, Action<BackendError> onError)
        => _client.GetCatalogItems(catalogVersion, Ok(onSuccess), Err(onError));

    /// <summary>
    /// Carries the price the caller expects along with the item, and a new id per call, as
    /// OpenMatchTicket does.
    /// </summary>
    public void PurchaseItem(string catalogVersion, string itemId, int price, string currency, Action<PurchaseItemResult> onSuccess, Action<BackendError> onError)
        => _client.PurchaseItem(new PurchaseItemRequest(catalogVersion, itemId, price, currency, Guid.NewGuid().ToString("N")), Ok(onSuccess), Err(onError));

    /// <summary>
    /// Sends neither a request id nor a reward token; the overload below sends both.
    /// </summary>
    public void UnlockContainerInstance(string catalogVersion, string containerItemInstanceId, Action<UnlockContainerResult> onSuccess, Action<BackendError> onError)
        => _client.UnlockContainerInstance(new UnlockContainerRequest(catalogVersion, containerItemInstanceId), Ok(onSuccess), Err(onError));

    /// <summary>
    /// The token may be null; the new request id goes along either way.
    /// </summary>
    public void UnlockContainerInstance(string catalogVersion, string containerItemInstanceId, string? rewardToken, Action<UnlockContainerResult> onSuccess, Action<BackendError> onError)
        => _client.UnlockContainerInstance(new UnlockContainerRequest(catalogVersion, containerItemInstanceId, Guid.NewGuid().ToString("N"), rewardToken), Ok(onSuccess), Err(onError));

    public void StartContainerUnlock(string containerItemInstanceId, Action<ContainerUnlockStart> onSuccess, Action<BackendError> onError)
        => _client.StartContainerUnlock(new StartContainerUnlockRequest(containerItemInstanceId), Ok(onSuccess), Err(onError));

    public void PurchaseRewardItem(string catalogVersion, string itemId, string rewardToken, Action<PurchaseItemResult> onSuccess, Action<BackendError> onError)
        => _client.PurchaseRewardItem(new PurchaseRewardItemRequest(catalogVersion, itemId, rewardToken, Guid.NewGuid().ToString("N")), Ok(onSuccess), Err(onError));

    public void GetUserData(List<string> keys, Action<UserDataResult> onSuccess, Action<BackendError> onError)
        => _client.GetUserData(keys, Ok(onSuccess), Err(onError));

    public void UpdateUserData(Dictionary<string, string> data, Action<UpdateUserDataResult> onSuccess, Action<BackendError> onError)
        => _client.UpdateUserData(new UpdateUserDataRequest(data), Ok(onSuccess), Err(onError));

    /// <summary>
    /// The port offers no choice of keys, so null stands where a key list would go.
    /// </summary>
    public void GetTitleData(Action<TitleDataResult> onSuccess, Action<BackendError> onError)
        => _client.GetTitleData(null, Ok(onSuccess), Err(onError));

    public void ExecuteCloudFunction(string functionName, Action<ExecuteFunctionResult> onSuccess, Action<BackendError> onError)
        => _client.ExecuteFunction(new ExecuteFunctionRequest(functionName), Ok(onSuccess), Err(onError));

    /// <summary>
    /// The one call with its own converter: the game wants a bare DateTime, so the time is taken
    /// from the answer's record instead of being carried over by JSON.
    /// </summary>
    public void GetTime(Action<DateTime> onSuccess, Action<BackendError> onError)
        => _client.GetTime(Ok<DateTime, ServerTimeResult>(onSuccess, r => r.Time), Err(onError));

    public void GetRelayNode(string roomKey, Action<RelayNodeAddress> onSuccess, Action<BackendError> onError)
        => _client.LocateRelayNode(roomKey, Ok(onSuccess), Err(onError));

    /// <summary>
    /// Disposes the client even when it was passed in from outside.
    /// </summary>
    public void Dispose() => _client.Dispose();

    /// <summary>
    /// Runs the first sign-in's JSON work once on throwaway values of the same types (the request's body, the
    /// answers of the login, the catalogue and the title data read as the wire gives them and carried over to the
    /// game's records), so the code for it is compiled on this thread while the services start instead of in the
    /// sign-in's chain.
    /// </summary>
    public static async Task WarmUpAsync()
    {
        // Each list in the sample has one element and each nested record is present as an empty
        // object, so the JSON code for those inner types runs too. A nested type later added to
        // the login answer is warmed only if the sample gets it as well.
        await Backend.Client.BackendConnection.WarmUpAsync<LoginWithDeviceIdRequest, Backend.Client.LoginResult>(
            """{"playerId":"","sessionTicket":"","sessionExpiresUtc":"2000-01-01T00:00:00Z","infoResultPayload":{"inventory":[{}],"profile":{},"statistics":[{}],"balances":{"a":1},"titleData":{"a":"b"},"accountInfo":{"createdUtc":"2000-01-01T00:00:00Z","platformLink":{}}}}""",
            r => Carry<LoginResult>(r)).ConfigureAwait(false);
        // The three warm-ups run one after another, and the await lets the caller see a failure in
        // any of them.
        await Backend.Client.BackendConnection.WarmUpAsync<Backend.Client.CatalogRequest, Backend.Client.CatalogResult>(
            """{"catalogVersion":"","catalog":[{}]}""", r => Carry<CatalogResult>(r)).ConfigureAwait(false);
        await Backend.Client.BackendConnection.WarmUpAsync<Backend.Client.GetTitleDataRequest, Backend.Client.TitleDataResult>(
            """{"data":{"a":"b"}}""", r => Carry<TitleDataResult>(r)).ConfigureAwait(false);
    }

    // Every call passes through Ok when it is made (one more pending) and answers through exactly one of
    // the two wrappers (one fewer). Action<in T> lets one Action<object> stand for any contract record.
    private Action<object> Ok<TGame>(Action<TGame> onSuccess) => Ok<TGame, object>(onSuccess, Carry<TGame>);

    /// <summary>
    /// Builds the success callback given to the client. TClient is what the client delivers and
    /// TGame what the game receives; the convert function links them, and is Carry unless a caller
    /// brings its own.
    /// </summary>
    private Action<TClient> Ok<TGame, TClient>(Action<TGame> onSuccess, Func<TClient, TGame> convert)
    {
        // Counted now, while the call is being made, and not when the answer comes. A wrapper
        // therefore serves one call: keeping it for a second would lower the count twice for one
        // raise.
        Interlocked.Increment(ref _pending);
        return r =>
        {
            TGame game;
            try { game = convert(r); }
            catch (Exception e)
            {
                // An answer the game's record cannot take fails where it would have before: on the frame thread.
                var failure = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e);
                // The count drops before the throw, so a failed conversion does not leave the call
                // pending for good. The captured exception keeps the stack trace of the
                // conversion. Neither game callback runs in this case.
                PostToFrameThread(() => { Interlocked.Decrement(ref _pending); failure.Throw(); });
                return;
            }
            PostToFrameThread(() =>
            {
                // Lowered before the callback, so a callback that throws cannot leave the count
                // too high. With one call open, a callback that starts another takes the count
                // from 1 to 0 and back to 1.
                Interlocked.Decrement(ref _pending);
                onSuccess(game);
            });
        };
    }

    /// <summary>
    /// Raises no count of its own: the Ok made for the same call has done so, and this only lowers
    /// it when the failure is the answer.
    /// </summary>
    private Action<Backend.Client.BackendError> Err(Action<BackendError> onError) => e =>
    {
        // Converted here, on the thread that finished the call, so the frame thread only runs the
        // callback.
        var error = Carry<BackendError>(e);
        PostToFrameThread(() =>
        {
            Interlocked.Decrement(ref _pending);
            onError(error);
        });
    };

    /// <summary>
    /// Fields meet by their JSON names under the one set of options, so renaming a property on one
    /// side silently leaves the other at its default. The value must not be null, because its
    /// runtime type is asked for; the parameter's own type says only object. The result is a new
    /// object that shares nothing with the value.
    /// </summary>
    private static T Carry<T>(object value) =>
        JsonSerializer.Deserialize<T>(JsonSerializer.SerializeToUtf8Bytes(value, value.GetType(), BackendJson.Options), BackendJson.Options)!;
}
