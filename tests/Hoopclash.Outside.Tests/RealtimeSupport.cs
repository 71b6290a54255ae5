using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Hoopclash.Outside.Client;

namespace Hoopclash.Outside.Tests;

/// <summary>Things that arrive one after another, and a wait for the first that matches (generous cap, no fixed sleeps).</summary>
public sealed class Arrivals<T>
{
    private readonly List<T> _items = new();
    private readonly List<(Func<T, bool> Match, TaskCompletionSource<T> Done)> _waits = new();

    public static readonly TimeSpan Cap = TimeSpan.FromSeconds(30);

    public void Add(T item)
    {
        List<TaskCompletionSource<T>> hit = new();
        lock (_items)
        {
            _items.Add(item);
            foreach (var w in _waits.Where(w => w.Match(item)).ToList())
            {
                _waits.Remove(w);
                hit.Add(w.Done);
            }
        }
        foreach (var h in hit) h.TrySetResult(item);
    }

    public List<T> All { get { lock (_items) return [.. _items]; } }

    /// <summary>How many have arrived: a mark for <see cref="FirstAsync"/>.</summary>
    public int Count { get { lock (_items) return _items.Count; } }

    /// <summary>The first item, already here or still to come, that matches, ignoring the first <paramref name="after"/> items.</summary>
    public Task<T> FirstAsync(Func<T, bool> match, int after = 0)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_items)
        {
            foreach (var seen in _items.Skip(after))
                if (match(seen)) return Task.FromResult(seen);
            _waits.Add((match, done));
        }
        return done.Task.WaitAsync(Cap);
    }
}

/// <summary>A realtime client that records what it hears: connection changes, values by path, push messages.</summary>
public sealed class WatchedClient : IAsyncDisposable
{
    public WatchedClient(Uri url, string? socialToken)
    {
        Client = new RealtimeClient(url);
        Client.ConnectionChanged += up => Connection.Add(up);
        Client.ValueChanged += (path, value) => Values.Add((path, value?.ToJsonString() ?? "null"));
        Client.PushReceived += data => Pushes.Add(data);
        Client.Problem += line => Problems.Add(line);
        Client.SetSocialToken(socialToken);
    }

    public RealtimeClient Client { get; }
    public Arrivals<bool> Connection { get; } = new();
    public Arrivals<(string Path, string Json)> Values { get; } = new();
    public Arrivals<IReadOnlyDictionary<string, string>> Pushes { get; } = new();
    public Arrivals<string> Problems { get; } = new();

    public async Task<WatchedClient> ConnectedAsync()
    {
        Client.Start();
        await Connection.FirstAsync(up => up);
        return this;
    }

    public ValueTask DisposeAsync() => Client.DisposeAsync();
}

/// <summary>A WebSocket that speaks the realtime frames by hand: for what a well-behaved client never sends, and for going silent.</summary>
public sealed class RawRealtimeSocket : IAsyncDisposable
{
    private readonly ClientWebSocket _socket = new();

    public static async Task<RawRealtimeSocket> ConnectAsync(Uri baseUrl)
    {
        var raw = new RawRealtimeSocket();
        raw._socket.Options.KeepAliveInterval = TimeSpan.Zero;
        await raw._socket.ConnectAsync(new Uri(new UriBuilder(baseUrl) { Scheme = "ws" }.Uri, OutsideRoutes.Realtime), CancellationToken.None);
        return raw;
    }

    public WebSocketState State => _socket.State;
    public WebSocketCloseStatus? CloseStatus => _socket.CloseStatus;

    public Task SendTextAsync(string text) => _socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);
    public Task SendBinaryAsync(byte[] bytes) => _socket.SendAsync(bytes, WebSocketMessageType.Binary, true, CancellationToken.None);

    /// <summary>The next frame other than the server's hello and pings; null when the server closed.</summary>
    public async Task<JsonObject?> ReceiveAsync()
    {
        using var cap = new CancellationTokenSource(Arrivals<int>.Cap);
        var buffer = new byte[64 * 1024];
        while (true)
        {
            using var message = new MemoryStream();
            WebSocketReceiveResult r;
            do
            {
                r = await _socket.ReceiveAsync(buffer, cap.Token);
                if (r.MessageType == WebSocketMessageType.Close) return null;
                message.Write(buffer, 0, r.Count);
            } while (!r.EndOfMessage);
            var frame = JsonNode.Parse(message.ToArray())!.AsObject();
            if (frame["t"]!.GetValue<string>() is RealtimeFrames.Hello or RealtimeFrames.Ping) continue;
            return frame;
        }
    }

    /// <summary>Sends a request and returns its answer.</summary>
    public async Task<JsonObject> AskAsync(JsonObject request)
    {
        await SendTextAsync(request.ToJsonString());
        return (await ReceiveAsync())!;
    }

    public async ValueTask DisposeAsync()
    {
        _socket.Abort();
        _socket.Dispose();
        await Task.CompletedTask;
    }
}

/// <summary>Three players of the social network: Ann and Bob are friends, Cid is nobody's friend.</summary>
public sealed record Trio(SocialAccessTokenResult Ann, SocialAccessTokenResult Bob, SocialAccessTokenResult Cid)
{
    public static async Task<Trio> MakeAsync(OutsideFixture f)
    {
        var ann = await f.NewUserAsync("ann", "Ann Ak");
        var bob = await f.NewUserAsync("bob", "Bob Bay");
        var cid = await f.NewUserAsync("cid", "Cid Can");
        var social = f.Social();
        await social.SendFriendRequestAsync(ann.AccessToken, "bob");
        await social.AcceptFriendRequestAsync(bob.AccessToken, ann.UserId);
        return new Trio(ann, bob, cid);
    }
}
