using System.Text.Json;

namespace Hoopclash.Outside.Client;

/// <summary>The social network's client: accounts, access tokens, the graph and friend requests.</summary>
public sealed class SocialClient(Uri baseUrl, HttpClient? http = null) : OutsideConnection(baseUrl, http)
{
    /// <summary>The graph root, an absolute address, as the network's pages name their next page.</summary>
    public Uri GraphRoot => new(BaseUrl, OutsideRoutes.GraphRoot);

    public Task<SocialUser> SignUpAsync(string login, string password, string? name, CancellationToken ct = default) =>
        PostAsync<SocialUser>(OutsideRoutes.SocialSignUp, new SocialSignUpRequest(login, password, name), null, ct);

    public Task<SocialAccessTokenResult> LogInAsync(string login, string password, string appId, IReadOnlyList<string> permissions, CancellationToken ct = default) =>
        PostAsync<SocialAccessTokenResult>(OutsideRoutes.SocialLogIn, new SocialLogInRequest(login, password, appId, permissions), null, ct);

    public Task<FriendRequestsResult> FriendRequestsAsync(string accessToken, CancellationToken ct = default) =>
        GetAsync<FriendRequestsResult>(OutsideRoutes.SocialFriendRequests, accessToken, OutsideJson.Options, ct);

    /// <summary>Asks <paramref name="to"/> (a user id, user name or e-mail) to be friends.</summary>
    public Task<SocialUser> SendFriendRequestAsync(string accessToken, string to, CancellationToken ct = default) =>
        PostAsync<SocialUser>(OutsideRoutes.SocialFriendRequests, new FriendRequestBody(to), accessToken, ct);

    public Task<SocialUser> AcceptFriendRequestAsync(string accessToken, string fromUserId, CancellationToken ct = default) =>
        PostAsync<SocialUser>(OutsideRoutes.SocialAccept, new AcceptFriendRequestBody(fromUserId), accessToken, ct);

    /// <summary>
    /// A GET of a graph path (relative to the graph root) or of an absolute address: the body and
    /// its media type (JSON, or an image for pictures).
    /// </summary>
    public Task<(byte[] Body, string? MediaType)> GraphAsync(string query, string? accessToken, CancellationToken ct = default)
    {
        var address = Uri.TryCreate(query, UriKind.Absolute, out var absolute) && absolute.Scheme is "http" or "https"
            ? absolute : new Uri(GraphRoot, query.TrimStart('/'));
        // The token goes only to the network itself, never to another host an address may name.
        var own = Uri.Compare(address, BaseUrl, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) == 0;
        return SendAsync(new HttpRequestMessage(HttpMethod.Get, address), own ? accessToken : null, ct);
    }

    /// <summary>
    /// Server to server: what the network knows of <paramref name="inputToken"/>, asked with the
    /// app's own credentials. Only the app a token was issued to learns anything of it.
    /// </summary>
    public async Task<TokenInspection> InspectTokenAsync(string inputToken, string appId, string appSecret, CancellationToken ct = default)
    {
        var query = $"{OutsideRoutes.SocialDebugToken}?input_token={Uri.EscapeDataString(inputToken)}&access_token={Uri.EscapeDataString(appId + "|" + appSecret)}";
        var answer = await GetAsync<JsonElement>(query, null, OutsideJson.Snake, ct).ConfigureAwait(false);
        return answer.TryGetProperty("data", out var data)
            ? data.Deserialize<TokenInspection>(OutsideJson.Snake) ?? new TokenInspection(null, null, false, 0, [])
            : new TokenInspection(null, null, false, 0, []);
    }
}
