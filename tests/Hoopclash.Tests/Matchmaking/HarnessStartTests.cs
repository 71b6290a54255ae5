using System.Diagnostics;
using Hoopclash.Backend;
using Hoopclash.Engine;
using Hoopclash.Relay;
using Hoopclash.Tests.Start;

namespace Hoopclash.Tests.Matchmaking;

/// <summary>
/// The attack/defend start-up aid in the desktop's main scene, against a real backend (SQLite file) and
/// relay on loopback, the loop stepping at a fixed 1/60 s: on, it searches with the friend room once the
/// player is signed in and falls back to the computer after its long wait; off, it does nothing.
/// </summary>
public sealed class HarnessStartTests : IAsyncLifetime
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hc-harness-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _warnings = new();
    private readonly Action<LogLevel, string> _sink;
    private RelayServer _relay = null!;
    private BackendApp _backend = null!;
    private StartScreenClient? _client;

    public HarnessStartTests()
    {
        _sink = (level, line) => { if (level == LogLevel.Warning) lock (_warnings) _warnings.Add(line); };
    }

    public async Task InitializeAsync()
    {
        _relay = new RelayServer(new RelayServerOptions { AppId = "hoopclash" });
        _relay.Start();
        _backend = await BackendApp.StartAsync(new BackendOptions { SqlitePath = Path.Combine(_dir, "backend.db") });
        Log.AddSink(_sink);
    }

    public async Task DisposeAsync()
    {
        Log.RemoveSink(_sink);
        _client?.Dispose();
        _relay.Stop();
        await _backend.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private StartScreenClient Start(bool harness)
    {
        _client = new StartScreenClient(_dir, "harness-tests", new Uri(_backend.BaseUrl), _relay.Port, new GameLaunch { Harness = harness, AiMatchTime = 1 });
        return _client;
    }

    /// <summary>Fixed steps until the condition holds: at most <paramref name="gameSeconds"/> of game time, and not given up before 20 s of wall time.</summary>
    private static float Until(StartScreenClient client, Func<bool> condition, float gameSeconds, string what)
    {
        var wall = Stopwatch.StartNew();
        float t = 0;
        while (!condition())
        {
            if (t > gameSeconds)
            {
                if (wall.Elapsed.TotalSeconds > 20) throw new TimeoutException("Waited too long for: " + what);
                // Past the game-time budget only the network is still owed.
                Thread.Sleep(1);
            }
            client.Host.Step();
            t += 1f / 60f;
        }
        return t;
    }

    private int WarningsOfTheAid()
    {
        lock (_warnings) return _warnings.Count(w => w == TestAttackDefender.WarningLine);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_sign_in_the_aid_searches_with_the_friend_room_only_when_switched_on(bool on)
    {
        var client = Start(on);
        PlayerPrefs.SetInt(TestAttackDefender.keyRoomMode, 0);
        var mm = MatchMaker.Instance!;
        Until(client, () => Database.User != null, 5, "signed in");
        Until(client, () => !on || mm.WaitsForOpponent, 5, "the aid's room is open");
        // A few more seconds: an aid that is off must still not have started anything.
        for (int i = 0; i < 180; i++) client.Host.Step();

        Assert.Equal(on ? 1 : 0, WarningsOfTheAid());
        Assert.Equal(on ? 1 : 0, PlayerPrefs.GetInt(TestAttackDefender.keyRoomMode, -1));
        Assert.Equal(on, mm.isRegistered);
        Assert.Equal(on, client.Relay.InRoom);
        Assert.Equal(0, mm.MatchedCount);
        if (!on)
        {
            Assert.Equal(1, mm.aiMatchTime);
            Assert.Null(mm.roomProperties);
            Assert.False(client.Relay.IsConnected);
            return;
        }
        Assert.Equal(TestAttackDefender.humanWaitSeconds, mm.aiMatchTime);
        Assert.NotNull(mm.roomProperties);
        Assert.Equal(GameData.FriendAD.Parameter, mm.roomProperties!.Parameter);
        Assert.Equal((int)GameMode.AttackDefend, mm.roomProperties.mode);
        Assert.Equal(0, mm.roomProperties.cost);
        Assert.True(client.Relay.CurrentRoom!.CustomProperties.ContainsKey("attack_defend/"));
    }

    [Fact]
    public void With_no_human_in_its_long_wait_the_aid_plays_the_computer()
    {
        var client = Start(true);
        var mm = MatchMaker.Instance!;
        object? opponent = null;
        GameEvents.Register(Game_Events.OnMatched, (_, args) => opponent = args);
        Until(client, () => mm.WaitsForOpponent, 10, "the aid's room is open");

        // The wait is game time; the room's closing after it is a relay round trip, which the unpaced fixed steps
        // would count as game time too (more of it the cheaper a step is), so it is waited for on its own.
        var waited = Until(client, () => !mm.WaitsForOpponent, TestAttackDefender.humanWaitSeconds + 5, "the end of the wait for a human");
        Until(client, () => opponent != null, 5, "the computer opponent");

        Assert.InRange(waited, TestAttackDefender.humanWaitSeconds - 0.5f, TestAttackDefender.humanWaitSeconds + 1f);
        Assert.True(MatchPlayers.IsBot(opponent));
        Assert.Equal(1, mm.MatchedCount);
        Assert.Equal(GameMode.AttackDefend, GameManager.Mode);
        Assert.Equal(GameData.FriendAD.rule, GameManager.roomProperties!.rule);
    }
}
