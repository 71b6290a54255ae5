using System.Diagnostics;
using Hoopclash.Backend;
using Hoopclash.Backend.Client;
using Hoopclash.Hosting;
using Hoopclash.Relay;

namespace Hoopclash.Desktop.Tests;

/// <summary>
/// End to end: a relay and a backend on loopback, and two headless game processes that sign in,
/// are matched into one room and play a whole match with scripted swipes. The backend must then
/// hold the stake of each, the prize paid once to the winner and the statistics of the match.
/// </summary>
public sealed class TwoClientMatchTests : IAsyncLifetime
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hc-e2e-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _relayLog = new();
    private RelayServer _relay = null!;
    private BackendApp _backend = null!;
    private BackendServerClient _serverCalls = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_dir);
        // Wired as the server executable wires them: one credential for both, the backend up first, and the
        // relay on its port number (the game reaches both as one HOST:PORT) verifying players and reporting rooms.
        var serverKey = ServerKeys.NewRandom();
        _backend = await BackendApp.StartAsync(new BackendOptions
        {
            Port = 0,
            SqlitePath = Path.Combine(_dir, "backend.db"),
            ServerKey = serverKey,
            StandinSecret = "e2e-standin",
            StoreSecret = "e2e-store",
        });
        _serverCalls = new BackendServerClient(new Uri(_backend.BaseUrl), serverKey);
        _relay = new RelayServer(GameRelayOptions.Apply(new RelayServerOptions
        {
            AppId = DesktopApp.AppId,
            Port = new Uri(_backend.BaseUrl).Port,
            Logger = line => { lock (_relayLog) _relayLog.Add(line); },
        }, _serverCalls));
        _relay.Start();
    }

    public async Task DisposeAsync()
    {
        _relay.Dispose();
        _serverCalls.Dispose();
        await _backend.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string RelayLog() { lock (_relayLog) return string.Join("\n", _relayLog.TakeLast(40)); }

    private GameOutput StartGame(string profile)
    {
        var dll = typeof(DesktopApp).Assembly.Location;
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[]
        {
            dll, "--headless", "--server", $"127.0.0.1:{_relay.Port}", "--profile", profile,
            "--quick", "attack_defend", "beginner", "--autoplay", "--exit-after-match", "--ai-wait", "120",
        }) psi.ArgumentList.Add(a);
        psi.Environment["HOOPCLASH_DATA_DIR"] = _dir;
        return new GameOutput(Process.Start(psi)!);
    }

    /// <summary>A started game whose output is read as it comes, so a test can wait for one of its lines.</summary>
    private sealed class GameOutput
    {
        private readonly System.Text.StringBuilder _all = new();
        private readonly List<(string text, TaskCompletionSource<bool> seen)> _waits = new();

        public GameOutput(Process p)
        {
            Process = p;
            p.OutputDataReceived += (_, e) => Add(e.Data);
            p.ErrorDataReceived += (_, e) => Add(e.Data);
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
        }

        public Process Process { get; }

        public string Text { get { lock (_all) return _all.ToString(); } }

        private void Add(string? line)
        {
            if (line == null) return;
            lock (_all)
            {
                _all.AppendLine(line);
                foreach (var w in _waits) if (line.Contains(w.text)) w.seen.TrySetResult(true);
            }
        }

        /// <summary>Waits until a line containing <paramref name="text"/> was written, failing after <paramref name="limit"/>.</summary>
        public async Task WaitForLine(string text, TimeSpan limit)
        {
            var seen = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            lock (_all)
            {
                if (_all.ToString().Contains(text)) return;
                _waits.Add((text, seen));
            }
            if (await Task.WhenAny(seen.Task, Process.WaitForExitAsync(), Task.Delay(limit)) != seen.Task)
                throw new TimeoutException($"no \"{text}\" line from the game: {Tail(Text)}");
        }
    }

    private static async Task<(int code, string output)> Finish(GameOutput game, TimeSpan limit)
    {
        var p = game.Process;
        using var cts = new CancellationTokenSource(limit);
        try { await p.WaitForExitAsync(cts.Token); }
        catch (OperationCanceledException)
        {
            p.Kill(true);
            throw new TimeoutException("game client did not finish: " + Tail(game.Text));
        }
        p.WaitForExit(); // the redirected output is complete only after this
        return (p.ExitCode, game.Text);
    }

    private static string Tail(string s) => s.Length > 3000 ? s[^3000..] : s;

    private async Task<Backend.Client.CombinedInfo> Record(string profile)
    {
        var deviceId = (await File.ReadAllTextAsync(Path.Combine(_dir, "Hoopclash", "profiles", profile, "device-id"))).Trim();
        var client = new BackendClient(new Uri(_backend.BaseUrl));
        var login = await client.LoginWithDeviceIdAsync(new LoginWithDeviceIdRequest(deviceId, false, Backend.Client.InfoRequest.All));
        Assert.False(login.NewlyCreated);
        return login.InfoResultPayload;
    }

    private async Task<int> StartingGold()
    {
        var fresh = new BackendClient(new Uri(_backend.BaseUrl));
        var login = await fresh.LoginWithDeviceIdAsync(new LoginWithDeviceIdRequest("e2e-reference-" + Guid.NewGuid(), true, Backend.Client.InfoRequest.All));
        return login.InfoResultPayload.Balances!["GO"];
    }

    private static int Stat(Backend.Client.CombinedInfo info, string name) => info.Statistics!.FirstOrDefault(s => s.Name == name)?.Value ?? 0;

    [Fact]
    public async Task Two_game_processes_play_attack_defend_and_the_backend_holds_stakes_prize_and_statistics()
    {
        var blue = StartGame("blue");
        // The first one opens the room, the second joins it.
        await blue.WaitForLine(MatchMaker.RoomCreatedLine, TimeSpan.FromSeconds(60));
        var red = StartGame("red");
        var limit = TimeSpan.FromMinutes(5);
        var results = await Task.WhenAll(Finish(blue, limit), Finish(red, limit));

        foreach (var (code, output) in results) Assert.True(code == 0, $"exit {code}: {Tail(output)}\nrelay:\n{RelayLog()}");
        bool Won(string output) => output.Contains("MATCH RESULT: Win");
        bool Lost(string output) => output.Contains("MATCH RESULT: Lose");
        Assert.True(Won(results[0].output) ^ Won(results[1].output), "exactly one winner");
        Assert.True(Lost(results[0].output) ^ Lost(results[1].output), "exactly one loser");

        var winnerProfile = Won(results[0].output) ? "blue" : "red";
        var loserProfile = winnerProfile == "blue" ? "red" : "blue";
        var winner = await Record(winnerProfile);
        var loser = await Record(loserProfile);
        var start = await StartingGold();
        const int cost = 50, winxp = 25, losexp = 6, winScore = 15;

        Assert.Equal(start - cost + 2 * cost, winner.Balances!["GO"]); // stake taken, prize paid once
        Assert.Equal(start - cost, loser.Balances!["GO"]);             // stake taken, nothing paid
        Assert.Equal((1, 1, winxp, 2 * cost), (Stat(winner, "totalplayed"), Stat(winner, "win"), Stat(winner, "experience"), Stat(winner, "earnings")));
        Assert.Equal((1, 0, losexp, 0), (Stat(loser, "totalplayed"), Stat(loser, "win"), Stat(loser, "experience"), Stat(loser, "earnings")));
        Assert.True(Stat(winner, "basket") >= winScore, "the winner reached the winning score");
        Assert.True(Stat(loser, "basket") < winScore);
    }
}
