namespace Hoopclash.Desktop.Tests;

/// <summary>
/// End to end: a relay and a backend on loopback, and two headless game processes that sign in,
/// are matched into one room and play a whole match with scripted swipes. The backend must then
/// hold the stake of each, the prize paid once to the winner and the statistics of the match.
/// </summary>
public sealed class TwoClientMatchTests : IAsyncLifetime
{
    private MatchServers _servers = null!;
    private readonly List<GameRun> _games = new();

    public async Task InitializeAsync() => _servers = await MatchServers.StartAsync();

    public async Task DisposeAsync()
    {
        foreach (var g in _games) g.Dispose();
        await _servers.DisposeAsync();
    }

    private GameRun StartGame(string profile)
    {
        var game = GameRun.Start(profile, _servers.Port, _servers.DataDir);
        _games.Add(game);
        return game;
    }

    private static int Stat(Backend.Client.CombinedInfo info, string name) => MatchServers.Stat(info, name);

    [Fact]
    public async Task Two_game_processes_play_attack_defend_and_the_backend_holds_stakes_prize_and_statistics()
    {
        var blue = StartGame("blue");
        // The first one opens the room, the second joins it.
        await blue.WaitForLines(MatchMaker.RoomCreatedLine, 1, TimeSpan.FromSeconds(60));
        var red = StartGame("red");
        var limit = TimeSpan.FromMinutes(5);
        var codes = await Task.WhenAll(blue.Finish(limit), red.Finish(limit));
        var results = new[] { (code: codes[0], output: string.Join("\n", blue.Lines)), (code: codes[1], output: string.Join("\n", red.Lines)) };

        foreach (var (code, output) in results) Assert.True(code == 0, $"exit {code}: {Tail(output)}\nrelay:\n{_servers.RelayLog()}");
        bool Won(string output) => output.Contains("MATCH RESULT: Win");
        bool Lost(string output) => output.Contains("MATCH RESULT: Lose");
        Assert.True(Won(results[0].output) ^ Won(results[1].output), "exactly one winner");
        Assert.True(Lost(results[0].output) ^ Lost(results[1].output), "exactly one loser");

        var winnerProfile = Won(results[0].output) ? "blue" : "red";
        var loserProfile = winnerProfile == "blue" ? "red" : "blue";
        var winner = await _servers.Record(winnerProfile);
        var loser = await _servers.Record(loserProfile);
        var start = await _servers.StartingGold();
        const int cost = 50, winxp = 25, losexp = 6, winScore = 15;

        Assert.Equal(start - cost + 2 * cost, winner.Balances!["GO"]); // stake taken, prize paid once
        Assert.Equal(start - cost, loser.Balances!["GO"]);             // stake taken, nothing paid
        Assert.Equal((1, 1, winxp, 2 * cost), (Stat(winner, "totalplayed"), Stat(winner, "win"), Stat(winner, "experience"), Stat(winner, "earnings")));
        Assert.Equal((1, 0, losexp, 0), (Stat(loser, "totalplayed"), Stat(loser, "win"), Stat(loser, "experience"), Stat(loser, "earnings")));
        Assert.True(Stat(winner, "basket") >= winScore, "the winner reached the winning score");
        Assert.True(Stat(loser, "basket") < winScore);
    }

    private static string Tail(string s) => s.Length > 3000 ? s[^3000..] : s;
}
