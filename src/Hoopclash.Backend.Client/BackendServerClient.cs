namespace Hoopclash.Backend.Client;

/// <summary>
/// Server-to-server calls, authorised by the server credential. Only servers hold the credential;
/// the game client never builds one of these.
/// </summary>
public sealed class BackendServerClient(Uri baseUrl, string serverKey, HttpClient? http = null) : BackendConnection(baseUrl, http)
{
    protected override void AddHeaders(HttpRequestMessage request) => request.Headers.Add(BackendRoutes.ServerKeyHeader, serverKey);

    public Task<ModifyCurrencyResult> AddUserVirtualCurrencyAsync(ServerAddCurrencyRequest r, CancellationToken ct = default) => PostAsync<ModifyCurrencyResult>(BackendRoutes.ServerCurrencyAdd, r, ct);
    public void AddUserVirtualCurrency(ServerAddCurrencyRequest r, Action<ModifyCurrencyResult> ok, Action<BackendError> err) => Deliver(AddUserVirtualCurrencyAsync(r), ok, err);

    public Task<ServerTimeResult> GetTimeAsync(CancellationToken ct = default) => PostAsync<ServerTimeResult>(BackendRoutes.ServerTime, null, ct);
    public void GetTime(Action<ServerTimeResult> ok, Action<BackendError> err) => Deliver(GetTimeAsync(), ok, err);

    /// <summary>Who holds a session ticket; an unknown or expired one answers 401 (<see cref="BackendErrorCode.NotAuthenticated"/>).</summary>
    public Task<VerifySessionResult> VerifySessionAsync(string sessionTicket, CancellationToken ct = default) => PostAsync<VerifySessionResult>(BackendRoutes.ServerSessionVerify, new VerifySessionRequest(sessionTicket), ct);
    public void VerifySession(string sessionTicket, Action<VerifySessionResult> ok, Action<BackendError> err) => Deliver(VerifySessionAsync(sessionTicket), ok, err);

    /// <summary>Stores a batch of room reports; resending a batch changes nothing. A 400 answer means the batch will never be accepted.</summary>
    public Task<ReportRoomsResult> ReportRoomsAsync(IReadOnlyList<RoomReport> reports, CancellationToken ct = default) => PostAsync<ReportRoomsResult>(BackendRoutes.ServerRoomReports, new ReportRoomsRequest([.. reports]), ct);
    public void ReportRooms(IReadOnlyList<RoomReport> reports, Action<ReportRoomsResult> ok, Action<BackendError> err) => Deliver(ReportRoomsAsync(reports), ok, err);

    /// <summary>Registers this relay node or keeps it registered; send it well within <see cref="RelayNodeHeartbeatResult.ExpirySeconds"/>.</summary>
    public Task<RelayNodeHeartbeatResult> RelayHeartbeatAsync(RelayNodeHeartbeat beat, CancellationToken ct = default) => PostAsync<RelayNodeHeartbeatResult>(BackendRoutes.ServerRelayHeartbeat, beat, ct);

    /// <summary>Takes this relay node out of the directory at once (a clean stop).</summary>
    public Task<RelayNodeLeaveResult> RelayLeaveAsync(string nodeId, CancellationToken ct = default) => PostAsync<RelayNodeLeaveResult>(BackendRoutes.ServerRelayLeave, new RelayNodeLeaveRequest(nodeId), ct);

    /// <summary>The relay nodes in the directory and the room keys each serves.</summary>
    public Task<RelayNodesResult> GetRelayNodesAsync(CancellationToken ct = default) => PostAsync<RelayNodesResult>(BackendRoutes.ServerRelayNodes, null, ct);
}
