/*
 * In-memory implementations of the realtime database, push messaging and cloud functions, which
 * tests drive and inspect. Every callback runs synchronously inside the call that causes it, so no
 * waiting is needed. Writes, disconnect removals and function calls are recorded in order for
 * later assertions. Subscribers hear the current value when they subscribe, and afterwards only
 * connection changes made through Connected.
 */
namespace Hoopclash.Tests.Social;

/// <summary>A realtime database in memory: values by path, subscriptions fired by the test, the writes and removals asked for.</summary>
public sealed class MemoryRealtime : IRealtimeDatabase
{
    public readonly Dictionary<string, object?> Values = new(StringComparer.Ordinal);
    public readonly List<string> Writes = new();
    public readonly List<string> DisconnectRemovals = new();
    private readonly Dictionary<string, List<Action<object?>>> _subscribers = new(StringComparer.Ordinal);

    public IDisposable Subscribe(string path, Action<object?> onValue)
    {
        if (!_subscribers.TryGetValue(path, out var list)) _subscribers[path] = list = new();
        list.Add(onValue);
        // A path with no value reports null at once.
        onValue(Values.GetValueOrDefault(path));
        return new Unsubscribe(() => list.Remove(onValue));
    }

    public void ReadOnce(string path, Action<object?> onValue)
    {
        // A folder reads as the map of its children.
        var prefix = path + "/";
        // With "a/b" and "a/c/d" stored, reading "a" gives the keys "b" and "c/d": deeper paths
        // stay flat. Children win over a value stored at "a" itself.
        var children = Values.Where(kv => kv.Key.StartsWith(prefix, StringComparison.Ordinal))
            .ToDictionary(kv => kv.Key[prefix.Length..], kv => kv.Value);
        onValue(children.Count > 0 ? (IReadOnlyDictionary<string, object?>)children : Values.GetValueOrDefault(path));
    }

    public void Set(string path, object? value)
    {
        // Setting null keeps the key with a null value, so it still counts as a child in ReadOnce.
        // Subscribers are not called.
        Values[path] = value;
        Writes.Add(path + "=" + value);
    }

    public void RemoveOnDisconnect(string path) => DisconnectRemovals.Add(path);

    /// <summary>The connection's state changes as the database client would report it; a drop carries out the removals.</summary>
    public void Connected(bool on)
    {
        if (!on)
        {
            // The list is not emptied, so another drop removes the same paths again.
            foreach (var p in DisconnectRemovals) Values.Remove(p);
        }
        Values[ClientCommunication.ConnectedPath] = on;
        // Iterating over a copy lets a callback subscribe or unsubscribe without breaking the
        // loop.
        foreach (var s in _subscribers.GetValueOrDefault(ClientCommunication.ConnectedPath)?.ToList() ?? new()) s(on);
    }

    private sealed class Unsubscribe(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}

public sealed class MemoryPush : IPushMessaging
{
    public bool Enabled;
    public void EnableTokenRegistration() => Enabled = true;
    public event Action<string>? TokenReceived;
    public event Action<IReadOnlyDictionary<string, string>>? MessageReceived;
    public void Token(string token) => TokenReceived?.Invoke(token);
    public void Deliver(IReadOnlyDictionary<string, string> data) => MessageReceived?.Invoke(data);
}

public sealed class MemoryFunctions : ICloudFunctions
{
    public readonly List<(string name, string body)> Calls = new();
    public void Call(string functionName, string jsonBody, Action<bool>? onDone = null)
    {
        Calls.Add((functionName, jsonBody));
        // Success is reported before Call returns, whatever the function name or body.
        onDone?.Invoke(true);
    }
}
