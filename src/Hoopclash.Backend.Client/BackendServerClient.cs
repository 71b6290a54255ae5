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
}
