/*
 * Gives the game a typed method for each backend operation, and holds the session that those calls
 * share. The task-based form picks a route and passes the request to PostAsync in the base class,
 * which calls AddHeaders here to attach the ticket. The callback form starts the task-based one
 * and leaves its outcome to Deliver, which calls either ok or err through the Dispatcher. The
 * login methods go through Login, which stores the player id and ticket, so a login has to succeed
 * before calls can carry a session.
 */
namespace Hoopclash.Backend.Client;

/// <summary>
/// The game client's view of the backend. A login keeps the session ticket, which every later
/// call carries. Each operation comes twice: with one success and one error callback (answers
/// delivered through <see cref="BackendConnection.Dispatcher"/>) and task-based for tools.
/// </summary>
public sealed class BackendClient(Uri baseUrl, HttpClient? http = null) : BackendConnection(baseUrl, http)
{
    /// <summary>
    /// Volatile because a login may finish on a pool thread while other threads read the ticket for
    /// their own requests.
    /// </summary>
    private volatile string? _ticket;

    /// <summary>
    /// Null before the first successful login and after Logout.
    /// </summary>
    public string? SessionTicket => _ticket;
    /// <summary>
    /// Changes only with a successful login or Logout; a failed login leaves the earlier player and
    /// ticket in place.
    /// </summary>
    public string? PlayerId { get; private set; }
    /// <summary>
    /// Tells only that a ticket is held. An answer of 401 does not clear it, so this stays true
    /// until Logout even if the backend no longer accepts the ticket.
    /// </summary>
    public bool IsLoggedIn => _ticket is not null;

    protected override void AddHeaders(HttpRequestMessage request)
    {
        // Read once into a local, so a Logout on another thread between the test and the use
        // cannot put a null into the header. Logins pass here too and carry the earlier ticket if
        // one is still held.
        var ticket = _ticket;
        if (ticket != null) request.Headers.Authorization = Bearer(ticket);
    }

    /// <summary>Forgets the session; later calls answer 401 until the next login.</summary>
    public void Logout() { _ticket = null; PlayerId = null; }

    private async Task<LoginResult> Login(string route, object request, CancellationToken ct)
    {
        // Throws on an error answer, which skips the assignments below.
        var result = await PostAsync<LoginResult>(route, request, ct).ConfigureAwait(false);
        // Set before the ticket, so a thread that sees IsLoggedIn turn true also finds the player
        // id.
        PlayerId = result.PlayerId;
        _ticket = result.SessionTicket;
        return result;
    }

    // Logins
    public Task<LoginResult> LoginWithDeviceIdAsync(LoginWithDeviceIdRequest r, CancellationToken ct = default) => Login(BackendRoutes.LoginDevice, r, ct);
    /// <summary>
    /// The session is stored before ok runs, so ok can go straight on to calls that need it. The
    /// callback forms take no cancellation token; a request without an answer ends by the HTTP
    /// client's time-out and reaches err as ConnectionFailed.
    /// </summary>
    public void LoginWithDeviceId(LoginWithDeviceIdRequest r, Action<LoginResult> ok, Action<BackendError> err) => Deliver(LoginWithDeviceIdAsync(r), ok, err);

    /// <summary>
    /// When the caller cancels ct, the cancellation comes through as it is, not as a
    /// BackendException; this holds for the other task-based calls too.
    /// </summary>
    public Task<LoginResult> LoginWithPlatformCodeAsync(LoginWithPlatformCodeRequest r, CancellationToken ct = default) => Login(BackendRoutes.LoginPlatform, r, ct);
    public void LoginWithPlatformCode(LoginWithPlatformCodeRequest r, Action<LoginResult> ok, Action<BackendError> err) => Deliver(LoginWithPlatformCodeAsync(r), ok, err);

    /// <summary>
    /// Shares Login with the other two, so whichever kind of login succeeds last decides the
    /// session.
    /// </summary>
    public Task<LoginResult> LoginWithSocialTokenAsync(LoginWithSocialTokenRequest r, CancellationToken ct = default) => Login(BackendRoutes.LoginSocial, r, ct);
    public void LoginWithSocialToken(LoginWithSocialTokenRequest r, Action<LoginResult> ok, Action<BackendError> err) => Deliver(LoginWithSocialTokenAsync(r), ok, err);

    // Player record
    public Task<CombinedInfo> GetPlayerCombinedInfoAsync(InfoRequest r, CancellationToken ct = default) => PostAsync<CombinedInfo>(BackendRoutes.CombinedInfo, r, ct);
    /// <summary>
    /// ok does not get a null result: PostAsync turns an empty or unreadable JSON answer into an
    /// UnexpectedAnswer error, which goes to err.
    /// </summary>
    public void GetPlayerCombinedInfo(InfoRequest r, Action<CombinedInfo> ok, Action<BackendError> err) => Deliver(GetPlayerCombinedInfoAsync(r), ok, err);

    /// <summary>
    /// Takes the bare name and wraps it in the request; the name is not checked or trimmed on this
    /// side.
    /// </summary>
    public Task<UpdateDisplayNameResult> UpdateUserTitleDisplayNameAsync(string name, CancellationToken ct = default) => PostAsync<UpdateDisplayNameResult>(BackendRoutes.DisplayName, new UpdateDisplayNameRequest(name), ct);
    public void UpdateUserTitleDisplayName(string name, Action<UpdateDisplayNameResult> ok, Action<BackendError> err) => Deliver(UpdateUserTitleDisplayNameAsync(name), ok, err);

    /// <summary>
    /// The list is written to JSON before the method returns its task, so the caller may change or
    /// reuse it afterwards without affecting the request.
    /// </summary>
    public Task<UpdateStatisticsResult> UpdatePlayerStatisticsAsync(List<StatisticUpdate> s, CancellationToken ct = default) => PostAsync<UpdateStatisticsResult>(BackendRoutes.StatisticsUpdate, new UpdateStatisticsRequest(s), ct);
    public void UpdatePlayerStatistics(List<StatisticUpdate> s, Action<UpdateStatisticsResult> ok, Action<BackendError> err) => Deliver(UpdatePlayerStatisticsAsync(s), ok, err);

    /// <summary>
    /// The names go out as given; an empty list is still sent as a request.
    /// </summary>
    public Task<GetStatisticsResult> GetPlayerStatisticsAsync(List<string> names, CancellationToken ct = default) => PostAsync<GetStatisticsResult>(BackendRoutes.StatisticsGet, new GetStatisticsRequest(names), ct);
    public void GetPlayerStatistics(List<string> names, Action<GetStatisticsResult> ok, Action<BackendError> err) => Deliver(GetPlayerStatisticsAsync(names), ok, err);

    /// <summary>
    /// max is passed on without a range check, so any limit on it is the backend's to apply.
    /// </summary>
    public Task<LeaderboardResult> GetLeaderboardAsync(string statistic, int max, CancellationToken ct = default) => PostAsync<LeaderboardResult>(BackendRoutes.Leaderboard, new LeaderboardRequest(statistic, max), ct);
    public void GetLeaderboard(string statistic, int max, Action<LeaderboardResult> ok, Action<BackendError> err) => Deliver(GetLeaderboardAsync(statistic, max), ok, err);

    /// <summary>
    /// Same request and result types as GetLeaderboardAsync; only the route differs, so the two are
    /// easy to swap without the compiler noticing.
    /// </summary>
    public Task<LeaderboardResult> GetLeaderboardAroundPlayerAsync(string statistic, int max, CancellationToken ct = default) => PostAsync<LeaderboardResult>(BackendRoutes.LeaderboardAround, new LeaderboardRequest(statistic, max), ct);
    public void GetLeaderboardAroundPlayer(string statistic, int max, Action<LeaderboardResult> ok, Action<BackendError> err) => Deliver(GetLeaderboardAroundPlayerAsync(statistic, max), ok, err);

    // Currencies
    public Task<ModifyCurrencyResult> AddUserVirtualCurrencyAsync(ModifyCurrencyRequest r, CancellationToken ct = default) => PostAsync<ModifyCurrencyResult>(BackendRoutes.CurrencyAdd, r, ct);
    /// <summary>
    /// Success brings a ModifyCurrencyResult, the same type as for a subtraction, so a handler
    /// shared by both cannot tell from the type which one it answers.
    /// </summary>
    public void AddUserVirtualCurrency(ModifyCurrencyRequest r, Action<ModifyCurrencyResult> ok, Action<BackendError> err) => Deliver(AddUserVirtualCurrencyAsync(r), ok, err);

    /// <summary>
    /// Takes the same request type as the add call, and the route alone sets the direction.
    /// ConnectionFailed does not prove that nothing was changed, since the answer may have been
    /// lost after the backend did the work; read the balance before repeating.
    /// </summary>
    public Task<ModifyCurrencyResult> SubtractUserVirtualCurrencyAsync(ModifyCurrencyRequest r, CancellationToken ct = default) => PostAsync<ModifyCurrencyResult>(BackendRoutes.CurrencySubtract, r, ct);
    public void SubtractUserVirtualCurrency(ModifyCurrencyRequest r, Action<ModifyCurrencyResult> ok, Action<BackendError> err) => Deliver(SubtractUserVirtualCurrencyAsync(r), ok, err);

    // Items
    public Task<InventoryResult> GetUserInventoryAsync(CancellationToken ct = default) => PostAsync<InventoryResult>(BackendRoutes.Inventory, null, ct);
    /// <summary>
    /// There is no request object: the null body is written as {}, and the player is known to the
    /// backend only by the ticket in the header.
    /// </summary>
    public void GetUserInventory(Action<InventoryResult> ok, Action<BackendError> err) => Deliver(GetUserInventoryAsync(), ok, err);

    /// <summary>
    /// The version is sent as given with each call; nothing is cached here, so a caller that needs
    /// the catalog often should keep the result.
    /// </summary>
    public Task<CatalogResult> GetCatalogItemsAsync(string version, CancellationToken ct = default) => PostAsync<CatalogResult>(BackendRoutes.Catalog, new CatalogRequest(version), ct);
    public void GetCatalogItems(string version, Action<CatalogResult> ok, Action<BackendError> err) => Deliver(GetCatalogItemsAsync(version), ok, err);

    /// <summary>
    /// As with currencies, a lost answer leaves open whether the purchase went through, so the
    /// inventory is the place to look before buying again.
    /// </summary>
    public Task<PurchaseItemResult> PurchaseItemAsync(PurchaseItemRequest r, CancellationToken ct = default) => PostAsync<PurchaseItemResult>(BackendRoutes.PurchaseItem, r, ct);
    public void PurchaseItem(PurchaseItemRequest r, Action<PurchaseItemResult> ok, Action<BackendError> err) => Deliver(PurchaseItemAsync(r), ok, err);

    /// <summary>
    /// Separate from StartContainerUnlockAsync: this one answers with an UnlockContainerResult, the
    /// other with a ContainerUnlockStart.
    /// </summary>
    public Task<UnlockContainerResult> UnlockContainerInstanceAsync(UnlockContainerRequest r, CancellationToken ct = default) => PostAsync<UnlockContainerResult>(BackendRoutes.UnlockContainer, r, ct);
    public void UnlockContainerInstance(UnlockContainerRequest r, Action<UnlockContainerResult> ok, Action<BackendError> err) => Deliver(UnlockContainerInstanceAsync(r), ok, err);

    public Task<ContainerUnlockStart> StartContainerUnlockAsync(StartContainerUnlockRequest r, CancellationToken ct = default) => PostAsync<ContainerUnlockStart>(BackendRoutes.StartContainerUnlock, r, ct);
    public void StartContainerUnlock(StartContainerUnlockRequest r, Action<ContainerUnlockStart> ok, Action<BackendError> err) => Deliver(StartContainerUnlockAsync(r), ok, err);

    /// <summary>
    /// Uses its own request type and route but gives the same result type as PurchaseItemAsync, so
    /// both can share the code that handles a purchase.
    /// </summary>
    public Task<PurchaseItemResult> PurchaseRewardItemAsync(PurchaseRewardItemRequest r, CancellationToken ct = default) => PostAsync<PurchaseItemResult>(BackendRoutes.PurchaseRewardItem, r, ct);
    public void PurchaseRewardItem(PurchaseRewardItemRequest r, Action<PurchaseItemResult> ok, Action<BackendError> err) => Deliver(PurchaseRewardItemAsync(r), ok, err);

    // Data
    public Task<UserDataResult> GetUserDataAsync(List<string>? keys, CancellationToken ct = default) => PostAsync<UserDataResult>(BackendRoutes.UserDataGet, new GetUserDataRequest(keys), ct);
    /// <summary>
    /// A null list is accepted and passed on in the request; this side does not turn it into an
    /// empty one.
    /// </summary>
    public void GetUserData(List<string>? keys, Action<UserDataResult> ok, Action<BackendError> err) => Deliver(GetUserDataAsync(keys), ok, err);

    /// <summary>
    /// The call most open to the size limit, as its content comes from the caller. With the default
    /// MaxBodyBytes of 65,536, a body of 70,000 bytes fails with RequestTooLarge and is not sent.
    /// </summary>
    public Task<UpdateUserDataResult> UpdateUserDataAsync(UpdateUserDataRequest r, CancellationToken ct = default) => PostAsync<UpdateUserDataResult>(BackendRoutes.UserDataUpdate, r, ct);
    /// <summary>
    /// A body over the limit has already failed when Deliver gets the task, so with the default
    /// Dispatcher err can run before this method returns.
    /// </summary>
    public void UpdateUserData(UpdateUserDataRequest r, Action<UpdateUserDataResult> ok, Action<BackendError> err) => Deliver(UpdateUserDataAsync(r), ok, err);

    public Task<TitleDataResult> GetTitleDataAsync(List<string>? keys = null, CancellationToken ct = default) => PostAsync<TitleDataResult>(BackendRoutes.TitleData, new GetTitleDataRequest(keys), ct);
    /// <summary>
    /// Here keys has to be written out, even as null, because required callbacks follow it; the
    /// task-based form lets it be left out.
    /// </summary>
    public void GetTitleData(List<string>? keys, Action<TitleDataResult> ok, Action<BackendError> err) => Deliver(GetTitleDataAsync(keys), ok, err);

    /// <summary>
    /// Success means only that the HTTP call succeeded and its answer could be read; what the
    /// function itself reported is in the result.
    /// </summary>
    public Task<ExecuteFunctionResult> ExecuteFunctionAsync(ExecuteFunctionRequest r, CancellationToken ct = default) => PostAsync<ExecuteFunctionResult>(BackendRoutes.ExecuteFunction, r, ct);
    public void ExecuteFunction(ExecuteFunctionRequest r, Action<ExecuteFunctionResult> ok, Action<BackendError> err) => Deliver(ExecuteFunctionAsync(r), ok, err);

    /// <summary>The backend clock for a signed-in player (no server credential needed).</summary>
    public Task<ServerTimeResult> GetTimeAsync(CancellationToken ct = default) => PostAsync<ServerTimeResult>(BackendRoutes.Time, null, ct);
    /// <summary>
    /// Needs a login first, although it takes no arguments that would show it.
    /// </summary>
    public void GetTime(Action<ServerTimeResult> ok, Action<BackendError> err) => Deliver(GetTimeAsync(), ok, err);

    // Stakes, prizes and store packs
    public Task<MatchTicketResult> OpenMatchTicketAsync(OpenMatchTicketRequest r, CancellationToken ct = default) => PostAsync<MatchTicketResult>(BackendRoutes.MatchOpen, r, ct);
    public void OpenMatchTicket(OpenMatchTicketRequest r, Action<MatchTicketResult> ok, Action<BackendError> err) => Deliver(OpenMatchTicketAsync(r), ok, err);

    public Task<ModifyCurrencyResult> GrantMatchPrizeAsync(GrantMatchPrizeRequest r, CancellationToken ct = default) => PostAsync<ModifyCurrencyResult>(BackendRoutes.MatchPrize, r, ct);
    /// <summary>
    /// Answers with the currency change, so it has no way to say pending; use ClaimMatchResult
    /// where the outcome may not be known yet.
    /// </summary>
    public void GrantMatchPrize(GrantMatchPrizeRequest r, Action<ModifyCurrencyResult> ok, Action<BackendError> err) => Deliver(GrantMatchPrizeAsync(r), ok, err);

    /// <summary>The same claim as <see cref="GrantMatchPrizeAsync"/>, answered with the ticket's state (pending until the outcome is known).</summary>
    public Task<MatchTicketStatus> ClaimMatchResultAsync(GrantMatchPrizeRequest r, CancellationToken ct = default) => PostAsync<MatchTicketStatus>(BackendRoutes.MatchClaim, r, ct);
    public void ClaimMatchResult(GrantMatchPrizeRequest r, Action<MatchTicketStatus> ok, Action<BackendError> err) => Deliver(ClaimMatchResultAsync(r), ok, err);

    /// <summary>Where a ticket stands; settles it first when its outcome or its time-out has come meanwhile.</summary>
    public Task<MatchTicketStatus> GetMatchTicketStatusAsync(string ticketId, CancellationToken ct = default) => PostAsync<MatchTicketStatus>(BackendRoutes.MatchStatus, new MatchTicketStatusRequest(ticketId), ct);
    /// <summary>
    /// Asks once per call and does not poll; a caller that waits for a pending ticket has to call
    /// again.
    /// </summary>
    public void GetMatchTicketStatus(string ticketId, Action<MatchTicketStatus> ok, Action<BackendError> err) => Deliver(GetMatchTicketStatusAsync(ticketId), ok, err);

    /// <summary>
    /// The receipt string is sent unchanged and not examined here, so a bad one shows up only as
    /// the backend's answer.
    /// </summary>
    public Task<RedeemReceiptResult> RedeemStoreReceiptAsync(string receipt, CancellationToken ct = default) => PostAsync<RedeemReceiptResult>(BackendRoutes.StoreRedeem, new RedeemReceiptRequest(receipt), ct);
    public void RedeemStoreReceipt(string receipt, Action<RedeemReceiptResult> ok, Action<BackendError> err) => Deliver(RedeemStoreReceiptAsync(receipt), ok, err);

    // Relay nodes
    /// <summary>The relay node that serves the searches of <paramref name="roomKey"/>; not found when no node is registered.</summary>
    public Task<RelayNodeResult> LocateRelayNodeAsync(string roomKey, CancellationToken ct = default) => PostAsync<RelayNodeResult>(BackendRoutes.RelayNodeLocate, new LocateRelayNodeRequest(roomKey), ct);
    /// <summary>
    /// Having no node registered is an error answer, so it arrives at err and not as an empty
    /// result in ok.
    /// </summary>
    public void LocateRelayNode(string roomKey, Action<RelayNodeResult> ok, Action<BackendError> err) => Deliver(LocateRelayNodeAsync(roomKey), ok, err);
}
