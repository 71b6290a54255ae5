using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Hoopclash.Outside.Client;

/// <summary>
/// One persistent connection to the realtime database, which also carries this device's push
/// messages. It connects on <see cref="Start"/> and comes back after every drop (signing in again,
/// claiming the device again, subscribing again and registering its on-disconnect removals again),
/// answers the server's heartbeat and gives up on a server that stays silent past its timeout.
/// Requests made while it is down wait and go out once it is up. Events are raised on the
/// connection's own thread.
/// </summary>
public sealed class RealtimeClient : IAsyncDisposable
{
    /// <summary>The largest frame the client reads (a presence map of many friends).</summary>
    public const int MaxIncomingBytes = 1 << 20;

    private readonly Uri _url;
    private readonly object _gate = new();
    private readonly HashSet<string> _subscriptions = new();
    private readonly List<string> _onDisconnect = new();
    private readonly SortedDictionary<long, JsonObject> _pending = new();
    private readonly Dictionary<long, TaskCompletionSource<JsonNode?>> _waiting = new();
    private readonly Queue<string> _seenMessages = new();
    private readonly HashSet<string> _seenSet = new();
    private readonly SemaphoreSlim _sendLock = new(1, 1);
    private readonly CancellationTokenSource _stop = new();
    private string? _socialToken;
    private PushDevice? _device;
    private ClientWebSocket? _socket;
    private bool _ready;
    private long _nextId;
    private Task? _loop;
    private TimeSpan _silenceTimeout = TimeSpan.FromSeconds(30);

    public RealtimeClient(Uri baseUrl)
    {
        var b = new UriBuilder(new Uri(baseUrl, OutsideRoutes.Realtime)) { Scheme = baseUrl.Scheme == "https" ? "wss" : "ws" };
        _url = b.Uri;
    }

    public Uri Url => _url;
    public TimeSpan MinRetry { get; init; } = TimeSpan.FromMilliseconds(250);
    public TimeSpan MaxRetry { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>True while connected and signed in (when there is a token to sign in with).</summary>
    public bool IsConnected { get { lock (_gate) return _ready; } }
    /// <summary>The social user id the server verified for this connection, or null.</summary>
    public string? UserId { get; private set; }

    public event Action<bool>? ConnectionChanged;
    /// <summary>A subscribed path's value (null when it holds nothing), at subscription and at every change.</summary>
    public event Action<string, JsonNode?>? ValueChanged;
    /// <summary>A push message's data, once per message.</summary>
    public event Action<IReadOnlyDictionary<string, string>>? PushReceived;
    /// <summary>The server does not know the device (or its secret): it needs registering again.</summary>
    public event Action<PushDevice>? DeviceRefused;
    /// <summary>What went wrong, for the log (a refused request, a dropped connection).</summary>
    public event Action<string>? Problem;

    public void Start()
    {
        lock (_gate)
        {
            if (_loop != null || _stop.IsCancellationRequested) return;
            _loop = Task.Run(RunAsync);
        }
    }

    /// <summary>The social token this connection signs in with; a new one signs in again at once.</summary>
    public void SetSocialToken(string? token)
    {
        ClientWebSocket? socket;
        lock (_gate)
        {
            if (token == _socialToken) return;
            _socialToken = token;
            socket = _ready ? _socket : null;
        }
        if (socket != null && token != null) _ = SignInAsync(socket, token);
    }

    /// <summary>The device whose push messages this connection receives.</summary>
    public void SetDevice(PushDevice device)
    {
        ClientWebSocket? socket;
        lock (_gate)
        {
            if (device == _device) return;
            _device = device;
            socket = _ready ? _socket : null;
        }
        if (socket != null) _ = ClaimDeviceAsync(socket, device);
    }

    public void Subscribe(string path)
    {
        path = RealtimePath.Normalize(path);
        ClientWebSocket? socket;
        lock (_gate)
        {
            if (!_subscriptions.Add(path)) return;
            socket = _ready ? _socket : null;
        }
        if (socket != null) _ = FireAsync(socket, Frame(RealtimeFrames.Subscribe, path));
    }

    public void Unsubscribe(string path)
    {
        path = RealtimePath.Normalize(path);
        ClientWebSocket? socket;
        lock (_gate)
        {
            if (!_subscriptions.Remove(path)) return;
            socket = _ready ? _socket : null;
        }
        if (socket != null) _ = FireAsync(socket, Frame(RealtimeFrames.Unsubscribe, path));
    }

    /// <summary>The path's value as the server lets this caller see it.</summary>
    public Task<JsonNode?> GetAsync(string path) => RequestAsync(Frame(RealtimeFrames.Get, RealtimePath.Normalize(path)));

    /// <summary>Sets (or with null removes) the path's value.</summary>
    public Task SetAsync(string path, JsonNode? value)
    {
        var f = Frame(RealtimeFrames.Set, RealtimePath.Normalize(path));
        f["value"] = value;
        return RequestAsync(f);
    }

    /// <summary>Has the server remove the path when this connection ends; registered again on every later connection.</summary>
    public Task RemoveOnDisconnectAsync(string path)
    {
        path = RealtimePath.Normalize(path);
        lock (_gate)
            if (!_onDisconnect.Contains(path)) _onDisconnect.Add(path);
        return RequestAsync(Frame(RealtimeFrames.OnDisconnect, path));
    }

    /// <summary>Drops the connection without a close handshake, as a lost network would; it comes back as after any drop.</summary>
    public void Abort()
    {
        ClientWebSocket? s;
        lock (_gate) s = _socket;
        s?.Abort();
    }

    private static JsonObject Frame(string kind, string path) => new() { ["t"] = kind, ["path"] = path };

    private Task<JsonNode?> RequestAsync(JsonObject frame)
    {
        var done = new TaskCompletionSource<JsonNode?>(TaskCreationOptions.RunContinuationsAsynchronously);
        ClientWebSocket? socket;
        lock (_gate)
        {
            var id = ++_nextId;
            frame["id"] = id;
            _pending[id] = frame;
            _waiting[id] = done;
            socket = _ready ? _socket : null;
        }
        if (socket != null) _ = SendAsync(socket, frame);
        return done.Task;
    }

    private async Task RunAsync()
    {
        var retry = MinRetry;
        while (!_stop.IsCancellationRequested)
        {
            var socket = new ClientWebSocket();
            socket.Options.KeepAliveInterval = TimeSpan.Zero;
            var wasReady = false;
            try
            {
                using (var connecting = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token))
                {
                    connecting.CancelAfter(TimeSpan.FromSeconds(10));
                    await socket.ConnectAsync(_url, connecting.Token).ConfigureAwait(false);
                }
                lock (_gate) _socket = socket;
                var receiving = ReceiveLoopAsync(socket);
                await HandshakeAsync(socket).ConfigureAwait(false);
                wasReady = true;
                retry = MinRetry;
                ConnectionChanged?.Invoke(true);
                await receiving.ConfigureAwait(false);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or RealtimeException or InvalidOperationException)
            {
                if (!_stop.IsCancellationRequested) Problem?.Invoke("realtime: connection lost: " + e.Message);
            }
            finally
            {
                lock (_gate)
                {
                    _ready = false;
                    _socket = null;
                }
                socket.Abort();
                socket.Dispose();
                UserId = null;
            }
            if (wasReady) ConnectionChanged?.Invoke(false);
            if (_stop.IsCancellationRequested) break;
            try { await Task.Delay(retry, _stop.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { break; }
            retry = TimeSpan.FromTicks(Math.Min(MaxRetry.Ticks, retry.Ticks * 2));
        }
    }

    /// <summary>Signs in, claims the device, subscribes and registers again, sends what waited; then the connection counts as up.</summary>
    private async Task HandshakeAsync(ClientWebSocket socket)
    {
        string? token;
        PushDevice? device;
        HashSet<string> subscribed;
        List<JsonObject> setup;
        lock (_gate)
        {
            token = _socialToken;
            device = _device;
            subscribed = [.. _subscriptions];
            setup = [.. _subscriptions.Select(p => Frame(RealtimeFrames.Subscribe, p)), .. _onDisconnect.Select(p => Frame(RealtimeFrames.OnDisconnect, p))];
        }
        if (token != null) await SignInAsync(socket, token).ConfigureAwait(false);
        if (device != null) _ = ClaimDeviceAsync(socket, device);
        foreach (var f in setup) await FireAsync(socket, f).ConfigureAwait(false);
        var sent = 0L;
        while (true)
        {
            List<JsonObject> waiting;
            string? lateToken = null;
            PushDevice? lateDevice = null;
            List<string> lateSubscriptions = [];
            lock (_gate)
            {
                waiting = _pending.Where(p => p.Key > sent).Select(p => p.Value).ToList();
                if (waiting.Count == 0)
                {
                    _ready = true;
                    // What changed while this connection was being set up went nowhere yet.
                    if (_socialToken != token) lateToken = _socialToken;
                    if (_device != device) lateDevice = _device;
                    lateSubscriptions = _subscriptions.Where(p => !subscribed.Contains(p)).ToList();
                }
                else sent = _pending.Keys.Max();
            }
            if (waiting.Count > 0)
            {
                foreach (var f in waiting) await SendAsync(socket, f).ConfigureAwait(false);
                continue;
            }
            if (lateToken != null) _ = SignInAsync(socket, lateToken);
            if (lateDevice != null) _ = ClaimDeviceAsync(socket, lateDevice);
            foreach (var p in lateSubscriptions) _ = FireAsync(socket, Frame(RealtimeFrames.Subscribe, p));
            return;
        }
    }

    private async Task SignInAsync(ClientWebSocket socket, string token)
    {
        try
        {
            var answer = await AskAsync(socket, new JsonObject { ["t"] = RealtimeFrames.Auth, ["token"] = token }).ConfigureAwait(false);
            UserId = answer?["uid"]?.GetValue<string>();
        }
        catch (RealtimeException e)
        {
            UserId = null;
            Problem?.Invoke("realtime: sign-in refused: " + e.Message);
        }
    }

    private async Task ClaimDeviceAsync(ClientWebSocket socket, PushDevice device)
    {
        try { await AskAsync(socket, new JsonObject { ["t"] = RealtimeFrames.Device, ["token"] = device.Token, ["secret"] = device.Secret }).ConfigureAwait(false); }
        catch (RealtimeException e)
        {
            Problem?.Invoke("realtime: push device refused: " + e.Message);
            if (e.Error == RealtimeFrames.PermissionDenied) DeviceRefused?.Invoke(device);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException) { }
    }

    /// <summary>A request whose answer matters to this connection only (not sent again on the next one).</summary>
    private async Task<JsonNode?> AskAsync(ClientWebSocket socket, JsonObject frame)
    {
        var done = new TaskCompletionSource<JsonNode?>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_gate)
        {
            var id = ++_nextId;
            frame["id"] = id;
            _waiting[id] = done;
        }
        await SendAsync(socket, frame).ConfigureAwait(false);
        // The receive loop completes it, or fails it when the connection ends.
        return await done.Task.ConfigureAwait(false);
    }

    /// <summary>A request whose refusal is only logged.</summary>
    private async Task FireAsync(ClientWebSocket socket, JsonObject frame)
    {
        try { await AskAsync(socket, frame).ConfigureAwait(false); }
        catch (RealtimeException e) { Problem?.Invoke($"realtime: {frame["t"]} {frame["path"]} refused: {e.Message}"); }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException) { }
    }

    private async Task SendAsync(ClientWebSocket socket, JsonNode frame)
    {
        var bytes = Encoding.UTF8.GetBytes(frame.ToJsonString());
        await _sendLock.WaitAsync().ConfigureAwait(false);
        try { await socket.SendAsync(bytes, WebSocketMessageType.Text, true, _stop.Token).ConfigureAwait(false); }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            // The receive loop sees the same socket end and starts over.
            socket.Abort();
        }
        finally { _sendLock.Release(); }
    }

    private async Task ReceiveLoopAsync(ClientWebSocket socket)
    {
        var buffer = new byte[16 * 1024];
        using var message = new MemoryStream();
        try
        {
            while (true)
            {
                message.SetLength(0);
                WebSocketReceiveResult r;
                // The server pings within its heartbeat; silence past the timeout means it is gone.
                using (var silence = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token))
                {
                    silence.CancelAfter(_silenceTimeout);
                    do
                    {
                        r = await socket.ReceiveAsync(buffer, silence.Token).ConfigureAwait(false);
                        if (r.MessageType == WebSocketMessageType.Close) return;
                        message.Write(buffer, 0, r.Count);
                        if (message.Length > MaxIncomingBytes) throw new IOException("the server sent a frame too large");
                    } while (!r.EndOfMessage);
                }
                if (r.MessageType != WebSocketMessageType.Text) continue;
                JsonObject? frame;
                try { frame = JsonNode.Parse(message.GetBuffer().AsSpan(0, (int)message.Length)) as JsonObject; }
                catch (JsonException) { frame = null; }
                if (frame != null) await DispatchAsync(socket, frame).ConfigureAwait(false);
            }
        }
        finally
        {
            List<TaskCompletionSource<JsonNode?>> orphans;
            lock (_gate)
            {
                // Requests kept for the next connection wait on; the others end with this one.
                orphans = _waiting.Where(w => !_pending.ContainsKey(w.Key)).Select(w => w.Value).ToList();
                foreach (var k in _waiting.Keys.Where(k => !_pending.ContainsKey(k)).ToList()) _waiting.Remove(k);
            }
            foreach (var o in orphans) o.TrySetException(new IOException("the connection ended"));
        }
    }

    private async Task DispatchAsync(ClientWebSocket socket, JsonObject frame)
    {
        switch (frame["t"]?.GetValueKind() == JsonValueKind.String ? frame["t"]!.GetValue<string>() : null)
        {
            case RealtimeFrames.Ping:
                await SendAsync(socket, new JsonObject { ["t"] = RealtimeFrames.Pong }).ConfigureAwait(false);
                break;
            case RealtimeFrames.Hello:
                if (frame["timeout"] is JsonValue t && t.TryGetValue<long>(out var ms) && ms > 0) _silenceTimeout = TimeSpan.FromMilliseconds(ms);
                break;
            case RealtimeFrames.Ok or RealtimeFrames.Error:
                Answer(frame);
                break;
            case RealtimeFrames.Value:
                if (frame["path"] is JsonValue p && p.TryGetValue<string>(out var path)) ValueChanged?.Invoke(path, frame["value"]?.DeepClone());
                break;
            case RealtimeFrames.Push:
                var mid = frame["mid"] is JsonValue m && m.TryGetValue<string>(out var s) ? s : null;
                if (mid != null) await SendAsync(socket, new JsonObject { ["t"] = RealtimeFrames.Ack, ["mid"] = mid }).ConfigureAwait(false);
                if (mid != null && !FirstTime(mid)) break;
                if (frame["data"] is JsonObject data)
                    PushReceived?.Invoke(data.Where(e => e.Value is JsonValue v && v.GetValueKind() == JsonValueKind.String)
                        .ToDictionary(e => e.Key, e => e.Value!.GetValue<string>()));
                break;
        }
    }

    private void Answer(JsonObject frame)
    {
        if (frame["id"] is not JsonValue idv || !idv.TryGetValue<long>(out var id)) return;
        TaskCompletionSource<JsonNode?>? done;
        lock (_gate)
        {
            if (!_waiting.Remove(id, out done)) return;
            _pending.Remove(id);
        }
        if (frame["t"]!.GetValue<string>() == RealtimeFrames.Ok) done.TrySetResult(frame["value"]?.DeepClone() ?? (frame["uid"] is { } uid ? new JsonObject { ["uid"] = uid.DeepClone() } : null));
        else done.TrySetException(new RealtimeException(frame["error"]?.ToString() ?? "Error", frame["message"]?.ToString() ?? ""));
    }

    /// <summary>A message sent again after a drop arrives once.</summary>
    private bool FirstTime(string mid)
    {
        lock (_gate)
        {
            if (!_seenSet.Add(mid)) return false;
            _seenMessages.Enqueue(mid);
            if (_seenMessages.Count > 256) _seenSet.Remove(_seenMessages.Dequeue());
            return true;
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_stop.IsCancellationRequested) return;
        ClientWebSocket? socket;
        Task? loop;
        lock (_gate)
        {
            socket = _socket;
            loop = _loop;
        }
        if (socket is { State: WebSocketState.Open })
        {
            try
            {
                using var closing = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", closing.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException) { }
        }
        _stop.Cancel();
        if (loop != null) await loop.ConfigureAwait(false);
        List<TaskCompletionSource<JsonNode?>> left;
        lock (_gate) { left = [.. _waiting.Values]; _waiting.Clear(); _pending.Clear(); }
        foreach (var w in left) w.TrySetCanceled();
    }
}
