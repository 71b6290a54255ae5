using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

namespace Hoopclash.Backend.Client;

/// <summary>
/// The HTTP part shared by the client kinds: one POST with a JSON body, an answer read as the
/// result or as a <see cref="BackendError"/>, and callbacks handed to the chosen dispatcher.
/// </summary>
public abstract class BackendConnection : IDisposable
{
    private readonly HttpClient _http;
    private readonly bool _ownsHttp;

    protected BackendConnection(Uri baseUrl, HttpClient? http)
    {
        _ownsHttp = http is null;
        _http = http ?? new HttpClient(new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            MaxConnectionsPerServer = 256,
        });
        if (_http.BaseAddress is null) _http.BaseAddress = baseUrl;
        if (_http.Timeout == TimeSpan.FromSeconds(100)) _http.Timeout = TimeSpan.FromSeconds(30);
    }

    public Uri BaseUrl => _http.BaseAddress!;

    /// <summary>
    /// Where callbacks run. The game sets its frame-thread dispatcher; by default a callback runs
    /// on the thread that finished the request.
    /// </summary>
    public Action<Action> Dispatcher { get; set; } = a => a();

    /// <summary>The largest request body the backend takes (its default limit); a larger one is refused here, unsent.</summary>
    public long MaxBodyBytes { get; set; } = 64 * 1024;

    protected virtual void AddHeaders(HttpRequestMessage request) { }

    /// <summary>Sends one request; throws <see cref="BackendException"/> on an error answer.</summary>
    public async Task<TResult> PostAsync<TResult>(string path, object? body, CancellationToken ct = default)
    {
        // Written out first: the request carries its length, and a body the backend would refuse by its size is not
        // sent at all (the backend cuts such a body off mid-stream, and the refusal can then come back as a lost
        // connection, which a caller would take for a failure worth sending again).
        var bytes = JsonSerializer.SerializeToUtf8Bytes(body ?? new { }, body?.GetType() ?? typeof(object), BackendJson.Options);
        if (bytes.Length > MaxBodyBytes)
            throw new BackendException(new BackendError
            {
                Code = BackendErrorCode.RequestTooLarge, Error = "RequestTooLarge", HttpStatus = 413,
                ErrorMessage = $"The request body of {bytes.Length} bytes is over the backend's limit of {MaxBodyBytes}.",
            });
        var content = new ByteArrayContent(bytes);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = content };
        AddHeaders(request);
        HttpResponseMessage response;
        try
        {
            response = await _http.SendAsync(request, ct).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException && !ct.IsCancellationRequested)
        {
            throw new BackendException(new BackendError
            {
                Code = BackendErrorCode.ConnectionFailed, Error = "ConnectionFailed",
                ErrorMessage = $"The backend at {BaseUrl} did not answer: {e.Message}",
            });
        }
        using (response)
        {
            if (response.IsSuccessStatusCode)
            {
                try
                {
                    var result = await response.Content.ReadFromJsonAsync<TResult>(BackendJson.Options, ct).ConfigureAwait(false);
                    if (result is not null) return result;
                }
                catch (JsonException) { }
                throw new BackendException(new BackendError
                {
                    Code = BackendErrorCode.UnexpectedAnswer, HttpStatus = (int)response.StatusCode,
                    Error = "UnexpectedAnswer", ErrorMessage = $"The answer to {path} could not be read.",
                });
            }
            throw new BackendException(await ReadErrorAsync(response, path, ct).ConfigureAwait(false));
        }
    }

    private static async Task<BackendError> ReadErrorAsync(HttpResponseMessage response, string path, CancellationToken ct)
    {
        BackendError? error = null;
        try { error = await response.Content.ReadFromJsonAsync<BackendError>(BackendJson.Options, ct).ConfigureAwait(false); }
        catch (Exception e) when (e is JsonException or NotSupportedException) { }
        var status = (int)response.StatusCode;
        if (error is null || error.Code == 0)
        {
            return new BackendError
            {
                Code = response.StatusCode switch
                {
                    HttpStatusCode.Unauthorized => BackendErrorCode.NotAuthenticated,
                    HttpStatusCode.TooManyRequests => BackendErrorCode.RateLimited,
                    HttpStatusCode.RequestEntityTooLarge => BackendErrorCode.RequestTooLarge,
                    _ => BackendErrorCode.UnexpectedAnswer,
                },
                HttpStatus = status, Error = response.StatusCode.ToString(),
                ErrorMessage = $"{path} answered HTTP {status}.",
            };
        }
        return error with { HttpStatus = status };
    }

    /// <summary>
    /// Opens a connection to the backend ahead of the first call (a health request), so that call finds one in the
    /// pool; a failure here is left to that call to meet and report.
    /// </summary>
    public async Task ConnectAsync()
    {
        try
        {
            using var answer = await _http.GetAsync(BackendRoutes.Health, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or ObjectDisposedException) { }
    }

    /// <summary>
    /// Goes once through a call's JSON steps without sending it: a body of <typeparamref name="TBody"/> written as
    /// <see cref="PostAsync{TResult}"/> writes it, <paramref name="answer"/> read as it reads one, the result handed to
    /// <paramref name="use"/>. A start runs this on another thread so the first real call finds its code compiled.
    /// </summary>
    public static async Task WarmUpAsync<TBody, TResult>(string answer, Action<TResult> use)
    {
        var body = JsonSerializer.Deserialize<TBody>("{}", BackendJson.Options)!;
        _ = JsonSerializer.SerializeToUtf8Bytes(body, typeof(TBody), BackendJson.Options);
        using var received = new ByteArrayContent(System.Text.Encoding.UTF8.GetBytes(answer));
        received.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        var result = await received.ReadFromJsonAsync<TResult>(BackendJson.Options).ConfigureAwait(false);
        if (result is not null) use(result);
    }

    /// <summary>Runs a task-based call and hands its outcome to exactly one of the two callbacks.</summary>
    protected void Deliver<T>(Task<T> call, Action<T>? onSuccess, Action<BackendError>? onError)
    {
        call.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully) { var r = t.Result; if (onSuccess != null) Dispatcher(() => onSuccess(r)); return; }
            var error = t.Exception?.InnerException is BackendException be
                ? be.Error
                : new BackendError
                {
                    Code = BackendErrorCode.ConnectionFailed, Error = "ConnectionFailed",
                    ErrorMessage = t.Exception?.InnerException?.Message ?? "The request was cancelled.",
                };
            if (onError != null) Dispatcher(() => onError(error));
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    protected static AuthenticationHeaderValue Bearer(string ticket) => new("Bearer", ticket);

    public void Dispose()
    {
        if (_ownsHttp) _http.Dispose();
        GC.SuppressFinalize(this);
    }
}
