/*
 * Carries the JSON calls of the derived service clients over one HttpClient. PostAsync and
 * GetAsync build a request, SendJsonAsync reads its answer as a T, and each call, PingAsync
 * included, goes through SendAsync, which sets the bearer token and buffers the body. Failures
 * come out as an OutsideException whose status tells the cause: 0 for no answer, 502 for an
 * unreadable one, otherwise the HTTP status with what ReadError finds in the body.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

namespace Hoopclash.Outside.Client;

/// <summary>
/// HTTP calls to one outside service: JSON in and out, an error answer (or none at all) thrown as
/// an <see cref="OutsideException"/>.
/// </summary>
public abstract class OutsideConnection : IDisposable
{
    private readonly HttpClient _http;
    private readonly bool _ownsHttp;

    /// <summary>
    /// Only a client made here gets the 30 second timeout and is disposed with this object. One
    /// passed in keeps its own settings, and if it already has a base address, that one wins over
    /// baseUrl and is what BaseUrl reports.
    /// </summary>
    protected OutsideConnection(Uri baseUrl, HttpClient? http)
    {
        _ownsHttp = http is null;
        _http = http ?? new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        _http.BaseAddress ??= baseUrl;
    }

    public Uri BaseUrl => _http.BaseAddress!;

    /// <summary>Whether the service answers at all; throws <see cref="OutsideException"/> when it does not.</summary>
    public Task PingAsync(CancellationToken ct = default) => SendAsync(new HttpRequestMessage(HttpMethod.Get, OutsideRoutes.Health), null, ct);

    protected Task<T> PostAsync<T>(string path, object body, string? bearer, CancellationToken ct)
    {
        // The body is declared as object, so its runtime type is passed along to have the
        // properties of the actual request record written.
        var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = JsonContent.Create(body, body.GetType(), options: OutsideJson.Options) };
        return SendJsonAsync<T>(request, bearer, OutsideJson.Options, ct);
    }

    protected Task<T> GetAsync<T>(string pathOrAddress, string? bearer, JsonSerializerOptions options, CancellationToken ct) =>
        SendJsonAsync<T>(new HttpRequestMessage(HttpMethod.Get, pathOrAddress), bearer, options, ct);

    private async Task<T> SendJsonAsync<T>(HttpRequestMessage request, string? bearer, JsonSerializerOptions options, CancellationToken ct)
    {
        var (bytes, _) = await SendAsync(request, bearer, ct).ConfigureAwait(false);
        // A JSON null deserialises to null and is turned into a JsonException here, so it ends as
        // the same BadAnswer as malformed JSON.
        try { return JsonSerializer.Deserialize<T>(bytes, options) ?? throw new JsonException("empty answer"); }
        catch (JsonException e) { throw new OutsideException(new OutsideError(502, "BadAnswer", $"{BaseUrl} answered something unreadable: {e.Message}")); }
    }

    /// <summary>Sends a request; the body and its media type, or an <see cref="OutsideException"/>.</summary>
    protected async Task<(byte[] Body, string? MediaType)> SendAsync(HttpRequestMessage request, string? bearer, CancellationToken ct)
    {
        using (request)
        {
            if (bearer is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
            HttpResponseMessage response;
            try { response = await _http.SendAsync(request, ct).ConfigureAwait(false); }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException && !ct.IsCancellationRequested)
            {
                throw new OutsideException(new OutsideError(0, "ConnectionFailed", $"The service at {BaseUrl} did not answer: {e.Message}"));
            }
            using (response)
            {
                var bytes = await response.Content.ReadAsByteArrayAsync(ct).ConfigureAwait(false);
                if (response.IsSuccessStatusCode) return (bytes, response.Content.Headers.ContentType?.MediaType);
                throw new OutsideException(ReadError((int)response.StatusCode, bytes));
            }
        }
    }

    private static OutsideError ReadError(int status, byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            // The graph wraps its errors as {"error":{"message":..,"type":..}}; the account calls answer {"error":..,"message":..}.
            var root = doc.RootElement;
            if (root.TryGetProperty("error", out var e))
            {
                if (e.ValueKind == JsonValueKind.Object)
                    return new OutsideError(status, e.TryGetProperty("type", out var t) ? t.GetString() ?? "Error" : "Error", e.TryGetProperty("message", out var m) ? m.GetString() ?? "" : "");
                return new OutsideError(status, e.GetString() ?? "Error", root.TryGetProperty("message", out var m2) ? m2.GetString() ?? "" : "");
            }
        }
        catch (JsonException) { }
        // Reached when the body is not JSON, such as a proxy's HTML page, or is an object without
        // "error".
        return new OutsideError(status, "HttpError", $"HTTP {status}");
    }

    public void Dispose()
    {
        // A client passed in may be shared, so it stays open for its owner.
        if (_ownsHttp) _http.Dispose();
        GC.SuppressFinalize(this);
    }
}
