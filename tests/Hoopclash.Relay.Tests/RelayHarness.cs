using System.Diagnostics;

namespace Hoopclash.Relay.Tests;

/// <summary>A real relay server with clients over an in-memory loopback or real UDP on 127.0.0.1.</summary>
public sealed class RelayHarness : IDisposable
{
    public const string AppId = "hoopclash-test";
    private readonly List<RelayClient> _clients = new();
    private readonly InMemoryNetwork? _network;

    /// <param name="time">Shared by the server and every client the harness makes (null: the system clock).</param>
    public RelayHarness(bool udp = false, Action<RelayServerOptions>? configure = null, TimeProvider? time = null)
    {
        Time = time ?? TimeProvider.System;
        var options = new RelayServerOptions { AppId = AppId, Port = 0, Logger = line => { lock (Log) Log.Add(line); }, TimeProvider = Time };
        configure?.Invoke(options);
        if (!udp) _network = new InMemoryNetwork();
        Server = new RelayServer(options, _network?.CreateServerTransport());
        Server.Start();
    }

    public RelayServer Server { get; }
    public TimeProvider Time { get; }
    public InMemoryNetwork? Network => _network;
    public List<string> Log { get; } = new();

    public RelayClient NewClient(string nick = "player")
    {
        var c = new RelayClient(_network != null ? _network.CreateClientTransport : null, Time) { NickName = nick, UserId = nick + "-id", SendRate = 100, SerializationRate = 30 };
        _clients.Add(c);
        return c;
    }

    public RelayClient Connected(string nick = "player", string version = "v1", string? ticket = null)
    {
        var c = NewClient(nick);
        c.AuthTicket = ticket;
        c.Connect("127.0.0.1", Server.Port, AppId, version);
        Until(() => c.State == ClientState.ConnectedToMaster, $"{nick} connected");
        return c;
    }

    public RelayClient InNewRoom(string nick, string? room = null, RoomOptions? options = null)
    {
        var c = Connected(nick);
        c.CreateRoom(room, options);
        Until(() => c.InRoom, $"{nick} created a room");
        return c;
    }

    public RelayClient Joined(string nick, string room)
    {
        var c = Connected(nick);
        c.JoinRoom(room);
        Until(() => c.InRoom, $"{nick} joined {room}");
        return c;
    }

    /// <summary>Services every client until the condition holds; generous timeout for loaded CI machines.</summary>
    public void Until(Func<bool> condition, string what, double seconds = 15)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"Timed out waiting for: {what}");
            Pump();
            Thread.Sleep(1);
        }
    }

    /// <summary>Like <see cref="Until"/>, advancing a manual clock by one frame before each pass.</summary>
    public void UntilStepping(ManualClock clock, Func<bool> condition, string what, double frame = 1 / 60.0, double seconds = 15)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"Timed out waiting for: {what}");
            clock.Advance(frame);
            Pump();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// On a manual clock: lets every client take a ping while the clock stands still, so its estimate of the
    /// server's time is exact. On a loaded machine every ping of a stepping wait can span a step, and the
    /// estimate is then half a step off.
    /// </summary>
    public void SettleClocks(ManualClock clock, params RelayClient[] clients)
    {
        clock.Advance(1.1); // past every client's next ping
        Until(() => clients.All(c => Math.Abs(c.ServerTime - Server.Time) < 1e-9), "client clocks settled on the server's");
    }

    /// <summary>Services every client for a while (to show something does not happen).</summary>
    public void PumpFor(double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds) { Pump(); Thread.Sleep(1); }
    }

    public void Pump()
    {
        foreach (var c in _clients.ToArray()) c.Service();
    }

    public void Dispose()
    {
        foreach (var c in _clients) c.Dispose();
        Server.Dispose();
    }
}
