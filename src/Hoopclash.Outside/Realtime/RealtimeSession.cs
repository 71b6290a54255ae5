/*
 * Runs one realtime connection as three concurrent loops: one reads and handles requests in turn,
 * one writes queued frames to the socket, and one sends pings and watches for silence. Replies,
 * values and pushes from any thread go through Send into a bounded outbox, so callers holding the
 * hub's or the push service's lock never wait on the network. Cancelling the session's token stops
 * the loops, and RunAsync then detaches the device, has the hub do the removals and waits for the
 * other two loops. Subscriptions are touched under the hub's lock, because writes by other
 * sessions update them too.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Hoopclash.Outside.Client;
using Microsoft.Extensions.Logging;

namespace Hoopclash.Outside.Realtime;

/// <summary>
/// One client's connection: reads its frames in order, answers each, sends what it subscribed to
/// and its device's push messages, pings it, and when it ends (closed, torn down, silent past the
/// heartbeat timeout, or too slow to read) carries out its on-disconnect removals.
/// </summary>
public sealed class RealtimeSession
{
    private readonly RealtimeHub _hub;
    private readonly WebSocket _socket;
    private readonly string _peer;
    private readonly Channel<string> _outbox;
    /// <summary>
    /// Cancelled by this session or by the hub's stop signal, to which it is linked; each loop ends
    /// on it.
    /// </summary>
    private readonly CancellationTokenSource _end;
    // Guarded by the hub's lock: the subscriptions and what each last showed.
    private readonly Dictionary<string, (string[] Path, string? Last)> _subscriptions = new(StringComparer.Ordinal);
    private readonly List<string[]> _onDisconnect = new();
    private readonly TokenBucket _writes, _requests;
    /// <summary>
    /// Written by the read loop and read by the heartbeat loop, hence the interlocked access in
    /// both.
    /// </summary>
    private long _lastHeard = Stopwatch.GetTimestamp();
    private HashSet<string> _friends = new();
    private long _friendsAt;
    private static readonly TimeSpan FriendsLifetime = TimeSpan.FromSeconds(30);
    /// <summary>
    /// Null until a claim passes the secret check; acknowledgements and the final detach use it.
    /// </summary>
    private string? _device;

    internal RealtimeSession(RealtimeHub hub, WebSocket socket, string peer)
    {
        _hub = hub;
        _socket = socket;
        _peer = peer;
        // In Wait mode TryWrite returns false on a full queue instead of discarding a frame, and
        // Send relies on that to notice a slow client.
        _outbox = Channel.CreateBounded<string>(new BoundedChannelOptions(hub.Options.MaxOutgoingFrames) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
        _end = CancellationTokenSource.CreateLinkedTokenSource(hub.Stopping.Token);
        _writes = new TokenBucket(hub.Options.WritesPerSecond, hub.Options.WriteBurst);
        _requests = new TokenBucket(hub.Options.RequestsPerSecond, hub.Options.RequestBurst);
    }

    /// <summary>The verified social id, or null before a sign-in.</summary>
    public string? UserId { get; private set; }
    internal IReadOnlySet<string> Friends => _friends;
    internal IEnumerable<string> SubscribedPaths => _subscriptions.Keys;

    private RealtimeOptions Options => _hub.Options;
    private ILogger Logger => _hub.Logger;

    public async Task RunAsync()
    {
        // The hub passes changes only to sessions it knows, so this comes before any request can
        // subscribe.
        _hub.Add(this);
        var writer = WriteLoopAsync();
        var heartbeat = HeartbeatAsync();
        // Tells the client both heartbeat times in milliseconds, 5000 and 15000 by default.
        Send(new JsonObject { ["t"] = RealtimeFrames.Hello, ["heartbeat"] = (long)Options.HeartbeatInterval.TotalMilliseconds, ["timeout"] = (long)Options.HeartbeatTimeout.TotalMilliseconds });
        var reason = "closed";
        try { reason = await ReadLoopAsync().ConfigureAwait(false); }
        catch (WebSocketException e) { reason = "torn down (" + e.WebSocketErrorCode + ")"; }
        catch (OperationCanceledException) { reason = _hub.Stopping.IsCancellationRequested ? "service stopping" : "heartbeat silence"; }
        catch (IOException e) { reason = "torn down (" + e.Message + ")"; }
        finally
        {
            // Cancelling first stops the other loops, and closing the outbox makes later sends
            // fail quietly. The removals do not wait for those loops, so a stuck send cannot delay
            // what other sessions see.
            _end.Cancel();
            _outbox.Writer.TryComplete();
            if (_device != null) _hub.Push.Detach(_device, this);
            List<string[]> removals;
            lock (_onDisconnect) removals = [.. _onDisconnect];
            // The hub takes the session out of its set before it applies the removals, so this
            // session is not notified of its own.
            _hub.Remove(this, removals);
            Logger.LogInformation("Realtime connection {Peer} of {User} ended: {Reason}; {Count} on-disconnect removal(s) done", _peer, UserId ?? "nobody", reason, removals.Count);
            // The loops normally end here by cancellation, which is expected and therefore
            // swallowed.
            try { await Task.WhenAll(writer, heartbeat).ConfigureAwait(false); } catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException) { }
            _socket.Abort();
        }
    }

    private async Task<string> ReadLoopAsync()
    {
        var buffer = new byte[4096];
        using var frame = new MemoryStream();
        while (true)
        {
            // One stream is reused for all frames; resetting the length keeps its storage but
            // drops the previous frame's content.
            frame.SetLength(0);
            WebSocketReceiveResult r;
            do
            {
                r = await _socket.ReceiveAsync(buffer, _end.Token).ConfigureAwait(false);
                // Any received piece counts as a sign of life, not just a pong, so a client busy
                // sending is not taken for silent.
                Interlocked.Exchange(ref _lastHeard, Stopwatch.GetTimestamp());
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    try { await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", _end.Token).ConfigureAwait(false); }
                    catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException) { }
                    return "closed by the client";
                }
                frame.Write(buffer, 0, r.Count);
                // Checked after each piece, not at the end of the message, so an endless message
                // cannot grow the stream. With the default limit of 16384 bytes and a 4096-byte
                // buffer it holds at most 20480; a frame of exactly 16384 passes.
                if (frame.Length > Options.MaxFrameBytes)
                {
                    // The close handshake waits for the client's answer, so it gets its own
                    // two-second limit.
                    using var closing = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                    try { await _socket.CloseAsync(WebSocketCloseStatus.MessageTooBig, $"Frames are at most {Options.MaxFrameBytes} bytes.", closing.Token).ConfigureAwait(false); }
                    catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException) { }
                    return "frame too large";
                }
            } while (!r.EndOfMessage);
            if (r.MessageType != WebSocketMessageType.Text)
            {
                Refuse(null, RealtimeFrames.BadFrame, "Frames are JSON text.");
                continue;
            }
            JsonObject? request = null;
            // GetBuffer returns the whole backing array, which may hold bytes of an earlier,
            // longer frame, so only the first Length bytes are parsed. Arrays, plain values and
            // JSON null become null through the cast and are refused like malformed text.
            try { request = JsonNode.Parse(frame.GetBuffer().AsSpan(0, (int)frame.Length), documentOptions: new JsonDocumentOptions { MaxDepth = 16 }) as JsonObject; }
            catch (JsonException) { }
            if (request == null)
            {
                Refuse(null, RealtimeFrames.BadFrame, "A frame is one JSON object.");
                continue;
            }
            // Awaited before the next read, so requests take effect and are answered in the order
            // they arrived.
            await HandleAsync(request).ConfigureAwait(false);
        }
    }

    private async Task HandleAsync(JsonObject f)
    {
        var kind = Text(f, "t");
        // An id that is missing or not an integer becomes null, and the reply then carries a null
        // id.
        long? id = f["id"] is JsonValue iv && iv.TryGetValue<long>(out var n) ? n : null;
        // Pongs and acknowledgements return before the rate limits, so answering the server never
        // uses up a client's allowance.
        if (kind == RealtimeFrames.Pong) return;
        if (kind == RealtimeFrames.Ack)
        {
            if (_device != null && Text(f, "mid") is { } mid) _hub.Push.Acknowledge(_device, mid);
            return;
        }
        var isWrite = kind is RealtimeFrames.Set or RealtimeFrames.OnDisconnect;
        // The allowance is taken before the request is examined, so refused and unknown requests
        // cost as much as valid ones.
        if (!(isWrite ? _writes : _requests).Take())
        {
            Refuse(id, isWrite ? RealtimeFrames.TooManyWrites : RealtimeFrames.TooMany, isWrite ? "Too many writes; slow down." : "Too many requests; slow down.");
            return;
        }
        switch (kind)
        {
            case RealtimeFrames.Auth: await SignInAsync(id, Text(f, "token")).ConfigureAwait(false); return;
            case RealtimeFrames.Device: await ClaimDeviceAsync(id, Text(f, "token"), Text(f, "secret")).ConfigureAwait(false); return;
        }
        var path = RealtimePath.Split(Text(f, "path"));
        // Tested before the path, so an unknown request is reported as such even when it has no
        // path.
        if (kind is not (RealtimeFrames.Get or RealtimeFrames.Subscribe or RealtimeFrames.Unsubscribe or RealtimeFrames.Set or RealtimeFrames.OnDisconnect))
        {
            Refuse(id, RealtimeFrames.BadFrame, $"There is no request '{kind}'.");
            return;
        }
        if (path == null)
        {
            Refuse(id, RealtimeFrames.BadPath, "That is not a path.");
            return;
        }
        var key = string.Join('/', path);
        switch (kind)
        {
            case RealtimeFrames.Get:
                await RefreshFriendsAsync(false).ConfigureAwait(false);
                if (RealtimeRules.ReadRefusal(UserId, path, _friends) is { } noRead) { Refuse(id, RealtimeFrames.PermissionDenied, noRead); return; }
                Send(new JsonObject { ["t"] = RealtimeFrames.Ok, ["id"] = id, ["value"] = _hub.Read(path, _friends) });
                return;
            case RealtimeFrames.Subscribe:
                await RefreshFriendsAsync(false).ConfigureAwait(false);
                if (RealtimeRules.ReadRefusal(UserId, path, _friends) is { } noSub) { Refuse(id, RealtimeFrames.PermissionDenied, noSub); return; }
                lock (_hub.Gate)
                {
                    // A key already subscribed passes even at the limit, since it replaces its
                    // entry. The lock may be released before the hub subscribes because only this
                    // session's read loop adds entries.
                    if (!_subscriptions.ContainsKey(key) && _subscriptions.Count >= Options.MaxSubscriptions) { Refuse(id, RealtimeFrames.TooMany, $"At most {Options.MaxSubscriptions} subscriptions."); return; }
                }
                // The reply is queued before subscribing, so the client gets its confirmation
                // ahead of the first value.
                Ok(id);
                _hub.Subscribe(this, key, path);
                return;
            case RealtimeFrames.Unsubscribe:
                _hub.Unsubscribe(this, key);
                Ok(id);
                return;
            case RealtimeFrames.Set:
                // A JSON node can have only one parent, so the value is cloned out of the request.
                // A missing value and JSON null both give null, which removes the entry.
                var value = f["value"]?.DeepClone();
                if (RealtimeRules.WriteRefusal(UserId, path, value, Options.MaxPresenceValueLength) is { } noWrite) { Refuse(id, RealtimeFrames.PermissionDenied, noWrite); return; }
                _hub.Write(this, path, value);
                Ok(id);
                return;
            case RealtimeFrames.OnDisconnect:
                if (RealtimeRules.WriteRefusal(UserId, path, null, Options.MaxPresenceValueLength) is { } noRemove) { Refuse(id, RealtimeFrames.PermissionDenied, noRemove); return; }
                lock (_onDisconnect)
                {
                    // Arrays compare by reference, so paths are matched segment by segment.
                    // Registering the same path again is confirmed without using another place.
                    if (!_onDisconnect.Any(p => p.SequenceEqual(path)))
                    {
                        if (_onDisconnect.Count >= Options.MaxOnDisconnect) { Refuse(id, RealtimeFrames.TooMany, $"At most {Options.MaxOnDisconnect} on-disconnect removals."); return; }
                        _onDisconnect.Add(path);
                    }
                }
                Ok(id);
                return;
        }
    }

    private async Task SignInAsync(long? id, string? token)
    {
        var uid = _hub.Social.Verify(token);
        if (uid == null)
        {
            // A failed sign-in also ends an earlier one: the connection goes on as nobody, with no
            // friends.
            UserId = null;
            _friends = new();
            Refuse(id, RealtimeFrames.InvalidToken, "The social token is not valid.");
        }
        else
        {
            UserId = uid;
            if (_device != null) _hub.Push.Bind(_device, uid);
            await RefreshFriendsAsync(true).ConfigureAwait(false);
            Send(new JsonObject { ["t"] = RealtimeFrames.Ok, ["id"] = id, ["uid"] = uid });
        }
        // What this connection may see changed with whose it is.
        List<string> subs;
        // The keys are copied under the lock and refreshed one by one after it is released. A key
        // removed in between is skipped by Notify.
        lock (_hub.Gate) subs = [.. _subscriptions.Keys];
        foreach (var s in subs) _hub.Refresh(this, s);
    }

    private async Task ClaimDeviceAsync(long? id, string? token, string? secret)
    {
        if (!await _hub.Push.CheckAsync(token, secret).ConfigureAwait(false))
        {
            Refuse(id, RealtimeFrames.PermissionDenied, "That is not this device's token and secret.");
            return;
        }
        // Claiming another device first stops the old one's messages. A refused claim has already
        // returned and leaves the earlier device attached.
        if (_device != null && _device != token) _hub.Push.Detach(_device, this);
        _device = token;
        // Sign-in and device claim may come in either order; whichever is second binds the device
        // to the user.
        if (UserId != null) _hub.Push.Bind(token!, UserId);
        Ok(id);
        // Attaching sends the waiting messages at once, so it follows the reply. The token cannot
        // be null here, as the check refuses null and empty ones.
        _hub.Push.Attach(token!, this);
    }

    /// <summary>The friend list, asked again when it is older than a few seconds (or always, when forced).</summary>
    private async Task RefreshFriendsAsync(bool force)
    {
        if (UserId is not { } uid) return;
        // Forced after a sign-in, because the cached list may be another user's.
        if (!force && Stopwatch.GetElapsedTime(_friendsAt) < TimeSpan.FromSeconds(5)) return;
        _friends = await _hub.Social.FriendsAsync(uid).ConfigureAwait(false);
        _friendsAt = Stopwatch.GetTimestamp();
    }

    // Under the hub's lock.
    internal void AddSubscription(string key, string[] path) => _subscriptions[key] = (path, null);
    internal void RemoveSubscription(string key) => _subscriptions.Remove(key);

    // Under the hub's lock: sends the subscribed path's value when it changed for this session.
    internal void Notify(string key, Func<string[], JsonNode?> view)
    {
        if (!_subscriptions.TryGetValue(key, out var sub)) return;
        var value = view(sub.Path);
        var text = value?.ToJsonString() ?? "null";
        // Compares serialized text. A new subscription's last text is a null reference, which
        // differs from the text "null", so even an empty path sends its first value; after that
        // only differences go out.
        if (text == sub.Last) return;
        _subscriptions[key] = (sub.Path, text);
        Send(new JsonObject { ["t"] = RealtimeFrames.Value, ["path"] = key, ["value"] = value });
    }

    /// <summary>
    /// The same data object serves several sessions and stays in the queue, so each frame needs its
    /// own copy.
    /// </summary>
    internal void SendPush(string mid, JsonObject data) => Send(new JsonObject { ["t"] = RealtimeFrames.Push, ["mid"] = mid, ["data"] = data.DeepClone() });

    private void Ok(long? id) => Send(new JsonObject { ["t"] = RealtimeFrames.Ok, ["id"] = id });

    private void Refuse(long? id, string error, string message)
    {
        Logger.LogInformation("Realtime {Peer} of {User}: refused {Error}: {Message}", _peer, UserId ?? "nobody", error, message);
        Send(new JsonObject { ["t"] = RealtimeFrames.Error, ["id"] = id, ["error"] = error, ["message"] = message });
    }

    private void Send(JsonObject frame)
    {
        // Must not block, since callers may hold a lock. It fails when the outbox is full or
        // already closed; the latter is a normal end and passes silently.
        if (_outbox.Writer.TryWrite(frame.ToJsonString())) return;
        if (_end.IsCancellationRequested) return;
        // A client that does not read what it asked for is not kept waiting on.
        Logger.LogWarning("Realtime {Peer}: too many frames waiting to go out; dropping the connection", _peer);
        _socket.Abort();
        _end.Cancel();
    }

    private async Task WriteLoopAsync()
    {
        try
        {
            await foreach (var text in _outbox.Reader.ReadAllAsync(_end.Token).ConfigureAwait(false))
                await _socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, _end.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException)
        {
            // The read loop sees the same end.
            _socket.Abort();
            _end.Cancel();
        }
    }

    /// <summary>
    /// Silence is checked once per interval, so with the defaults of 5 and 15 seconds a dead
    /// connection is noticed roughly 15 to 20 seconds after its last frame.
    /// </summary>
    private async Task HeartbeatAsync()
    {
        while (!_end.IsCancellationRequested)
        {
            await Task.Delay(Options.HeartbeatInterval, _end.Token).ConfigureAwait(false);
            if (Stopwatch.GetElapsedTime(Interlocked.Read(ref _lastHeard)) > Options.HeartbeatTimeout)
            {
                Logger.LogInformation("Realtime {Peer} of {User}: no answer to the heartbeat", _peer, UserId ?? "nobody");
                _end.Cancel();
                return;
            }
            Send(new JsonObject { ["t"] = RealtimeFrames.Ping });
            // Sweeps the queues of all devices, so messages for a device that is away expire while
            // any other session is running.
            _hub.Push.Sweep();
            // Friendships change: a long subscription follows within half a minute.
            if (UserId != null && Stopwatch.GetElapsedTime(_friendsAt) > FriendsLifetime)
            {
                await RefreshFriendsAsync(false).ConfigureAwait(false);
                List<string> subs;
                lock (_hub.Gate) subs = [.. _subscriptions.Keys];
                foreach (var sub in subs) _hub.Refresh(this, sub);
            }
        }
    }

    /// <summary>
    /// Gives null for a missing field or one of another type, where reading a number as a string
    /// would throw.
    /// </summary>
    private static string? Text(JsonObject f, string name) =>
        f[name] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    /// <summary>So many per second, with a burst above that.</summary>
    private sealed class TokenBucket(double perSecond, int burst)
    {
        private double _tokens = burst;
        private long _at = Stopwatch.GetTimestamp();

        public bool Take()
        {
            var now = Stopwatch.GetTimestamp();
            // Refills by elapsed time, capped at the burst. At 10 per second and a burst of 20,
            // twenty immediate calls pass, the next is refused, and 0.1 seconds later one more
            // passes. Fractions are kept between calls.
            _tokens = Math.Min(burst, _tokens + Stopwatch.GetElapsedTime(_at, now).TotalSeconds * perSecond);
            _at = now;
            if (_tokens < 1) return false;
            _tokens -= 1;
            return true;
        }
    }
}
