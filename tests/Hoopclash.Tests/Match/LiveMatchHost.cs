using System.Numerics;
using Hoopclash.Engine;
using Hoopclash.Platform;
using Hoopclash.Relay;

namespace Hoopclash.Tests.Match;

/// <summary>
/// One real game client headless: the match scene, the flow and its HUD, the matchmaker and the relay
/// adapter, against a real relay server on UDP loopback. The loop steps at a fixed 1/60 s, and the relay's
/// server time (which the round and turn clocks read) moves with it: server and client share a clock
/// that each frame advances, so nothing waits for the wall clock.
/// </summary>
public sealed class LiveMatchHost : IDisposable
{
    public const float Frame = 1f / 60f;
    public const string AppId = "hoopclash-match-test";
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "hc-match-" + Guid.NewGuid().ToString("N"));
    /// <summary>The relay's time: the server, this client and any protocol peer read it.</summary>
    public readonly SteppedClock Clock = new();
    private long frames;

    public readonly RelayServer Server;
    public readonly GameHost Host;
    public readonly RelayClientAdapter Relay;
    public readonly GameServices Services;
    public readonly MatchSceneRefs Scene;
    public readonly MatchFlow Flow;
    public readonly MatchMaker MatchMaker;
    public readonly ScriptedInput Pointer = new() { WindowWidth = 540, WindowHeight = 960 };
    /// <summary>The match events of the bus, in the order they were raised.</summary>
    public readonly List<Game_Events> Events = new();
    public ResultArgs? Ended;
    /// <summary>Other parts driven from the loop (a protocol-level peer).</summary>
    public Action? OnFrame;

    /// <summary>Between the client and the relay when the host was made with one: the link can be cut.</summary>
    public readonly Hoopclash.NetProxy.UdpImpairmentProxy? Link;

    /// <param name="throughProxy">Puts a link the test can cut between the client and the relay.</param>
    /// <param name="linkTimeoutMs">
    /// How long a silent link takes to be dropped, on both ends of the UDP transport (its own default when null):
    /// a test about noticing a lost link need not wait out the full default on the wall clock.
    /// </param>
    public LiveMatchHost(bool throughProxy = false, int? linkTimeoutMs = null)
    {
        Environment.SetEnvironmentVariable("HOOPCLASH_DATA_DIR", dataDir);
        DataPaths.Configure("match-tests");
        PlayerPrefs.DeleteAll();
        GameEvents.Dispose();
        MatchRelay.Current = null;
        MatchEconomy.Journal.Clear();
        MatchNotice.Reset();
        // The loop runs many times faster than real time, and with it the clients' send rates; the relay's
        // flood limit counts real seconds, so it is lifted here.
        var serverOptions = new RelayServerOptions { AppId = AppId, TimeProvider = Clock, MaxMessagesPerSecondPerPeer = 1_000_000, Logger = line => Log.Info("relay: " + line) };
        if (linkTimeoutMs is { } serverTimeout) serverOptions.DisconnectTimeoutMs = serverTimeout;
        Server = new RelayServer(serverOptions);
        Server.Start();
        Host = new GameHost();
        Host.GetSystem<InputSystem>()!.Source = Pointer;
        Templates.Clear();
        PlayerTemplate.Register();
        var port = Server.Port;
        if (throughProxy)
        {
            Link = new Hoopclash.NetProxy.UdpImpairmentProxy(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, Server.Port));
            port = Link.EndPoint.Port;
        }
        var client = new RelayClient(null, Clock);
        if (linkTimeoutMs is { } clientTimeout) client.DisconnectTimeoutMs = clientTimeout;
        Relay = new RelayClientAdapter(Host, new RelaySettings { Host = "127.0.0.1", Port = port, AppId = AppId }, client)
            { NickName = "local-player", UserId = "local-player" };
        Services = new GameServices(Relay, null);
        GameScenes.Install(Services);
        new GameObject("Localization").AddComponent<Localization>();
        Scene = MatchSceneBuilder.Build();
        Flow = MatchFlowBuilder.Build(Scene);
        MatchMaker = MatchMaker.Create(Relay);
        foreach (var e in new[] { Game_Events.OnMatched, Game_Events.OnWhistleBegin, Game_Events.OnWhistleCompleted,
                     Game_Events.OnRoundTimeEnd, Game_Events.OnLeftRoom, Game_Events.OnGameEnds })
        {
            var ev = e;
            GameEvents.Register(ev, (_, a) =>
            {
                Events.Add(ev);
                if (a is ResultArgs r) Ended = r;
            });
        }
    }

    public GameManager Manager => Flow.gameManager;
    public HCPlayer? Local => Manager.GetPlayer(Owner.Local);
    public HCPlayer? Remote => Manager.GetPlayer(Owner.Remote);

    public static RoomProperties Room(GameMode mode, int rule) => new()
    {
        cost = 50, rule = rule, winxp = 30, losexp = 10, drawxp = 15, mode = (int)mode, league = "beginner",
    };

    /// <summary>One frame at the fixed step; the relay's clock moves with it.</summary>
    public void Step()
    {
        Host.Step(Frame);
        OnFrame?.Invoke();
        Clock.Advance(Frame);
        frames++;
    }

    /// <summary>
    /// Steps at the pace of the wall clock until the condition holds, failing after <paramref name="maxSeconds"/>:
    /// for waits on what runs in real time (the transport's time-outs and reconnects).
    /// </summary>
    public void UntilInRealTime(Func<bool> condition, float maxSeconds, string what)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        long paced = 0;
        while (!condition())
        {
            if (wall.Elapsed.TotalSeconds > maxSeconds) throw new TimeoutException("Waited too long for: " + what);
            Step();
            paced++;
            var ahead = paced * (double)Frame - wall.Elapsed.TotalSeconds;
            if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
    }

    /// <summary>
    /// However fast the loop steps, a wait is not given up before this much wall-clock time: what crosses the
    /// loopback socket (a connect, a join) takes real time, and on a loaded machine 20 s of game time can pass
    /// in under a second of it.
    /// </summary>
    public static readonly TimeSpan RealTimeFloor = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Steps until the condition holds; fails after <paramref name="maxSeconds"/> of game time, and not before
    /// <see cref="RealTimeFloor"/> of real time has passed.
    /// </summary>
    public void Until(Func<bool> condition, float maxSeconds, string what)
    {
        var limit = frames + (long)(maxSeconds / Frame);
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (frames > limit)
            {
                if (wall.Elapsed > RealTimeFloor) throw new TimeoutException("Waited too long for: " + what);
                // Past the game-time budget only the network is still owed: let it catch up at the wall's pace.
                Thread.Sleep(1);
            }
            Step();
        }
    }

    public void RunFor(float seconds)
    {
        var end = frames + (long)(seconds / Frame);
        while (frames < end) Step();
    }

    /// <summary>An upward swipe over the touch surface whose power is <paramref name="amount"/> (0..1), then lifted.</summary>
    public void Swipe(float amount)
    {
        var start = new Vector2(270, 820);
        var dy = amount * Pointer.WindowHeight / 2f;
        Pointer.PointerPosition = start;
        Pointer.PointerDown = true;
        Step();
        for (int i = 1; i <= 4; i++)
        {
            Pointer.PointerPosition = start - new Vector2(0, dy * i / 4f);
            Step();
        }
        Pointer.PointerDown = false;
        Step();
        Step();
    }

    /// <summary>A short flick: <paramref name="delta"/> in window pixels (y grows downward).</summary>
    public void Flick(Vector2 delta)
    {
        var start = new Vector2(270, 700);
        Pointer.PointerPosition = start;
        Pointer.PointerDown = true;
        Step();
        Pointer.PointerPosition = start + delta;
        Step();
        Pointer.PointerDown = false;
        Step();
        Step();
    }

    public void Dispose()
    {
        try { Relay.Disconnect(); } catch (Exception) { }
        Host.Dispose();
        Templates.Clear();
        GameEvents.Dispose();
        GameScenes.Uninstall();
        Server.Dispose();
        Link?.Dispose();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}
