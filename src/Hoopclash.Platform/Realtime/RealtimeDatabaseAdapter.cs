/*
 * Shares one client subscription per path among several game callbacks. Calls from the game first
 * go through Connect, then to the client; changes come back through ValueChanged, are remembered
 * in _last and are fanned out by Deliver. _gate guards both dictionaries, while client calls and
 * posts to the frame thread happen outside it. Disposing a path's last subscription also ends the
 * client's subscription.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Hoopclash.Engine;
using Hoopclash.Outside.Client;

namespace Hoopclash.Platform;

/// <summary>
/// The game's realtime database port over the realtime connection. It signs in with the player's
/// current social token (asked at every call, so a later login takes effect), connects on first
/// use and keeps ".info/connected" itself. Values reach the game as strings, numbers, bools, and
/// dictionaries of string keys for folders, on the frame thread.
/// </summary>
public sealed class RealtimeDatabaseAdapter : IRealtimeDatabase
{
    private readonly RealtimeClient _client;
    private readonly Func<string?> _socialToken;
    private readonly object _gate = new();
    private readonly Dictionary<string, List<Action<object?>>> _listeners = new(StringComparer.Ordinal);
    /// <summary>
    /// The latest value per path, for listeners that join later. A key holding null means the value
    /// arrived empty; a missing key means nothing has arrived yet.
    /// </summary>
    private readonly Dictionary<string, JsonNode?> _last = new(StringComparer.Ordinal);

    public RealtimeDatabaseAdapter(RealtimeClient client, Func<string?> socialToken)
    {
        _client = client;
        _socialToken = socialToken;
        client.ConnectionChanged += up => Deliver(RealtimePath.InfoConnected, up);
        client.ValueChanged += (path, value) =>
        {
            lock (_gate) _last[path] = value;
            Deliver(path, ToGame(value));
        };
        client.Problem += line => Log.Warning(line);
    }

    public IDisposable Subscribe(string path, Action<object?> onValue)
    {
        path = RealtimePath.Normalize(path);
        Connect();
        bool first, known;
        JsonNode? last;
        lock (_gate)
        {
            if (!_listeners.TryGetValue(path, out var list)) _listeners[path] = list = new();
            first = list.Count == 0;
            list.Add(onValue);
            known = _last.TryGetValue(path, out last);
        }
        // The connection state comes from the client itself, so this path is never subscribed
        // there. For other paths, the first callback opens the client's subscription, a second
        // gets the remembered value, and one that joins before any value arrived just waits for
        // ValueChanged.
        if (path == RealtimePath.InfoConnected)
        {
            var up = _client.IsConnected;
            FrameThread.Post(() => onValue(up));
        }
        else if (first) _client.Subscribe(path);
        else if (known) FrameThread.Post(() => onValue(ToGame(last)));
        return new Subscription(this, path, onValue);
    }

    public void ReadOnce(string path, Action<object?> onValue)
    {
        Connect();
        _ = Complete(async () =>
        {
            var value = await _client.GetAsync(path).ConfigureAwait(false);
            FrameThread.Post(() => onValue(ToGame(value)));
        }, "read " + path);
    }

    public void Set(string path, object? value)
    {
        Connect();
        // Serialized before the work starts, so later changes to the caller's object do not alter
        // what is written.
        var node = JsonSerializer.SerializeToNode(value);
        _ = Complete(() => _client.SetAsync(path, node), "write " + path);
    }

    public void RemoveOnDisconnect(string path)
    {
        Connect();
        _ = Complete(() => _client.RemoveOnDisconnectAsync(path), "on-disconnect removal of " + path);
    }

    private void Connect()
    {
        // The token is set before starting, so a connection begun here already has it.
        _client.SetSocialToken(_socialToken());
        _client.Start();
    }

    // A refusal only reaches the log: the port's callers take no error callback, and a refused read is not an empty one.
    private static async Task Complete(Func<Task> work, string what)
    {
        try { await work().ConfigureAwait(false); }
        catch (RealtimeException e) { Log.Warning($"realtime database: {what} refused: {e.Error} {e.Message}"); }
        catch (Exception e) when (e is IOException or OperationCanceledException) { Log.Warning($"realtime database: {what} not done: {e.Message}"); }
    }

    private void Deliver(string path, object? value)
    {
        List<Action<object?>> to;
        // Copied under the lock because the callbacks run later and may subscribe or dispose
        // meanwhile, which would break a loop over the live list. A callback removed after the
        // copy still gets this value.
        lock (_gate) to = _listeners.TryGetValue(path, out var list) ? [.. list] : [];
        if (to.Count > 0) FrameThread.Post(() => { foreach (var a in to) a(value); });
    }

    private void Unsubscribe(string path, Action<object?> onValue)
    {
        bool last;
        lock (_gate)
        {
            if (!_listeners.TryGetValue(path, out var list) || !list.Remove(onValue)) return;
            last = list.Count == 0;
            if (last)
            {
                _listeners.Remove(path);
                // Forgotten with the last listener, so the next subscriber counts as first and
                // gets a fresh value, not a stale one.
                _last.Remove(path);
            }
        }
        if (last && path != RealtimePath.InfoConnected) _client.Unsubscribe(path);
    }

    /// <summary>A value as the game reads it.</summary>
    public static object? ToGame(JsonNode? value) =>
        value is null ? null : SocialNetworkAdapter.Convert(JsonSerializer.SerializeToElement(value));

    private sealed class Subscription(RealtimeDatabaseAdapter owner, string path, Action<object?> onValue) : IDisposable
    {
        /// <summary>
        /// Remove drops one equal callback per call, so a repeated Dispose would otherwise end
        /// another subscription of the same callback.
        /// </summary>
        private bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            owner.Unsubscribe(path, onValue);
        }
    }
}
