using System.Diagnostics;
using Hoopclash.Backend;
using Hoopclash.Backend.Client;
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
    private RelayServer _relay = null!;
    private BackendApp _backend = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_dir);
        _relay = new RelayServer(new RelayServerOptions { AppId = DesktopApp.AppId });
        _relay.Start();
        // The game reaches both on one port number: UDP for the relay, TCP for the backend.
        _backend = await BackendApp.StartAsync(new BackendOptions
        {
            Port = _relay.Port,
            SqlitePath = Path.Combine(_dir, "backend.db"),
            StandinSecret = "e2e-standin",
            StoreSecret = "e2e-store",
        });
    }

    public async Task DisposeAsync()
    {
        _relay.Stop();
        await _backend.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private Process StartGame(string profile)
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
        return Process.Start(psi)!;
    }

    private static async Task<(int code, string output)> Finish(Process p, TimeSpan limit)
    {
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(limit);
        try { await p.WaitForExitAsync(cts.Token); }
        catch (OperationCanceledException)
        {
            p.Kill(true);
            throw new TimeoutException("game client did not finish: " + Tail(await stderr));
        }
        return (p.ExitCode, await stdout + await stderr);
    }

    private static string Tail(string s) => s.Length > 3000 ? s[^3000..] : s;

    private async Task<CombinedInfo> Record(string profile)
    {
        var deviceId = (await File.ReadAllTextAsync(Path.Combine(_dir, "Hoopclash", "profiles", profile, "device-id"))).Trim();
        var client = new BackendClient(new Uri(_backend.BaseUrl));
        var login = await client.LoginWithDeviceIdAsync(new LoginWithDeviceIdRequest(deviceId, false, InfoRequest.All));
        Assert.False(login.NewlyCreated);
        return login.InfoResultPayload;
    }

    private async Task<int> StartingGold()
    {
        var fresh = new BackendClient(new Uri(_backend.BaseUrl));
        var login = await fresh.LoginWithDeviceIdAsync(new LoginWithDeviceIdRequest("e2e-reference-" + Guid.NewGuid(), true, InfoRequest.All));
        return login.InfoResultPayload.Balances!["GO"];
    }

    private static int Stat(CombinedInfo info, string name) => info.Statistics!.FirstOrDefault(s => s.Name == name)?.Value ?? 0;

    [Fact]
    public async Task Two_game_processes_play_attack_defend_and_the_backend_holds_stakes_prize_and_statistics()
    {
        var blue = StartGame("blue");
        await Task.Delay(1500); // the first one opens the room, the second joins it
        var red = StartGame("red");
        var limit = TimeSpan.FromMinutes(5);
        var results = await Task.WhenAll(Finish(blue, limit), Finish(red, limit));

        foreach (var (code, output) in results) Assert.True(code == 0, $"exit {code}: {Tail(output)}");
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
