using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;

namespace Hoopclash.Outside.Realtime;

/// <summary>
/// The realtime database's shared state: the tree, the open sessions and their subscriptions.
/// Every change and every session's view of it is computed under one lock, so a subscriber sees
/// the changes in the order they were made.
/// </summary>
public sealed class RealtimeHub
{
    private readonly RealtimeTree _tree = new();
    private readonly HashSet<RealtimeSession> _sessions = new();
    // Which session last wrote each value (presence entries are one a player).
    private readonly Dictionary<string, RealtimeSession> _writers = new(StringComparer.Ordinal);

    public RealtimeHub(RealtimeOptions options, SocialDirectory social, PushService push, ILogger logger)
    {
        Options = options; Social = social; Push = push; Logger = logger;
    }

    public RealtimeOptions Options { get; }
    public SocialDirectory Social { get; }
    public PushService Push { get; }
    internal ILogger Logger { get; }
    /// <summary>Ends with the service: every session closes.</summary>
    public CancellationTokenSource Stopping { get; } = new();

    /// <summary>Guards the tree and every session's subscriptions.</summary>
    internal object Gate { get; } = new();

    public int SessionCount { get { lock (Gate) return _sessions.Count; } }

    internal void Add(RealtimeSession s)
    {
        lock (Gate) _sessions.Add(s);
    }

    /// <summary>
    /// A session ended: its on-disconnect removals are carried out, except where another open
    /// session wrote the value since (the same player back on a new connection before the server
    /// noticed the old one had gone): that value is the new connection's, and goes when it ends.
    /// </summary>
    internal void Remove(RealtimeSession s, IReadOnlyList<string[]> onDisconnect)
    {
        lock (Gate)
        {
            _sessions.Remove(s);
            foreach (var path in onDisconnect)
            {
                var key = string.Join('/', path);
                if (_writers.TryGetValue(key, out var w) && w != s && _sessions.Contains(w)) continue;
                Change(path, null);
            }
            foreach (var key in _writers.Where(e => e.Value == s).Select(e => e.Key).ToList()) _writers.Remove(key);
        }
        SessionEnded?.Invoke(s.UserId);
    }

    /// <summary>A connection ended and its removals are done: the user it was signed in as, or null.</summary>
    public event Action<string?>? SessionEnded;

    internal JsonNode? Read(string[] path, IReadOnlySet<string> friends)
    {
        lock (Gate) return RealtimeRules.View(path, _tree.Get(path), friends);
    }

    internal void Write(RealtimeSession by, string[] path, JsonNode? value)
    {
        lock (Gate)
        {
            var key = string.Join('/', path);
            if (value is null) _writers.Remove(key);
            else _writers[key] = by;
            Change(path, value);
        }
    }

    /// <summary>The value at a path as the server holds it (operators and tests).</summary>
    public JsonNode? Peek(string path)
    {
        lock (Gate) return _tree.Get(Client.RealtimePath.Split(path) ?? []);
    }

    internal void Subscribe(RealtimeSession s, string key, string[] path)
    {
        lock (Gate)
        {
            s.AddSubscription(key, path);
            s.Notify(key, p => RealtimeRules.View(p, _tree.Get(p), s.Friends));
        }
    }

    internal void Unsubscribe(RealtimeSession s, string key)
    {
        lock (Gate) s.RemoveSubscription(key);
    }

    /// <summary>Sends a session's subscribed path as it sees it now, when that differs from what it last got.</summary>
    internal void Refresh(RealtimeSession s, string path)
    {
        lock (Gate) s.Notify(path, p => RealtimeRules.View(p, _tree.Get(p), s.Friends));
    }

    // Under the gate.
    private void Change(string[] path, JsonNode? value)
    {
        _tree.Set(path, value);
        var changed = string.Join('/', path);
        foreach (var s in _sessions)
            foreach (var sub in s.SubscribedPaths)
                if (Client.RealtimePath.Overlap(sub, changed)) s.Notify(sub, p => RealtimeRules.View(p, _tree.Get(p), s.Friends));
    }
}
