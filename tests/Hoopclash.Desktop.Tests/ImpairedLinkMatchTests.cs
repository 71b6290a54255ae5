using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Hoopclash.Desktop.Tests;

/// <summary>
/// Two headless game processes play attack/defend with both of them behind a UDP proxy that delays,
/// jitters and drops the relay's datagrams each way (client to relay and relay to client, so a
/// message between the players crosses the bad link twice). The match must still end once, with
/// results both sides and the backend agree on; a cut link must end both games rather than hang them.
/// </summary>
public sealed partial class ImpairedLinkMatchTests(ITestOutputHelper output) : IAsyncLifetime
{
    private static readonly TimeSpan RoomLimit = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan MatchLimit = TimeSpan.FromMinutes(4);
    private static readonly TimeSpan TurnsLimit = TimeSpan.FromSeconds(90);
    /// <summary>The rest of a match that went on after the outage, or the rejoin attempts and the quit of one that did not.</summary>
    private static readonly TimeSpan AfterOutageLimit = TimeSpan.FromMinutes(3);
    private const string TurnLine = "Current turn belongs to ";
    private const string ResultLine = "MATCH RESULT: ";
    private const string EndedLine = "MATCH ENDED: ";
    /// <summary>Exit code of a run asked to quit after its match that ended with no result.</summary>
    private const int NoResultExit = 3;

    /// <summary>Lines the master writes when an outcome lands on the wrong side: never expected, on any link.</summary>
    private static readonly string[] WrongSideLines =
    {
        "Scored team is not attacker!",
        "Missed shot is not belong to attacker!",
        "We steal from ourselves!",
        "We block ourselves!",
        "Local Player is null.",
    };

    private MatchServers _servers = null!;
    private ImpairedLink _link = null!;
    private readonly List<GameRun> _games = new();

    public async Task InitializeAsync()
    {
        _servers = await MatchServers.StartAsync();
        _link = ImpairedLink.Open(_servers.Port, seed: 7);
    }

    public async Task DisposeAsync()
    {
        foreach (var g in _games) g.Dispose(); // kills a game a failed test left running
        _link.Dispose();
        await _servers.DisposeAsync();
    }

    [GeneratedRegex(@"Result is (\w+) , Local score (\d+) ,")]
    private static partial Regex DeclaredResult();

    [GeneratedRegex(@"Matched with (\S+) his team")]
    private static partial Regex MatchedWith();

    /// <summary>The nickname a process plays under, as its opponent logged it when they were matched.</summary>
    private static string NicknameOf(GameRun opponent)
    {
        var names = opponent.Lines.Select(l => MatchedWith().Match(l)).Where(m => m.Success).Select(m => m.Groups[1].Value).Distinct().ToList();
        Assert.True(names.Count == 1, $"{opponent.Profile} was matched with {names.Count} players: {opponent.Tail()}");
        return names[0];
    }

    /// <summary>The first opens the room, the second joins it; both play until their match ends.</summary>
    private async Task<(GameRun blue, GameRun red)> StartMatch()
    {
        var blue = Start("blue");
        await blue.WaitForLines(MatchMaker.RoomCreatedLine, 1, RoomLimit);
        return (blue, Start("red"));
    }

    private GameRun Start(string profile)
    {
        var g = GameRun.Start(profile, _link.Port, _servers.DataDir);
        _games.Add(g);
        return g;
    }

    [Theory]
    [InlineData(50, 10, 2)]
    [InlineData(150, 30, 5)]
    public async Task Through_a_slow_lossy_link_the_match_ends_once_and_both_sides_and_the_backend_agree(int delayMs, int jitterMs, int lossPercent)
    {
        _link.Impair(TimeSpan.FromMilliseconds(delayMs), TimeSpan.FromMilliseconds(jitterMs), lossPercent / 100.0);
        var (blue, red) = await StartMatch();
        var codes = await FinishBoth(blue, red, MatchLimit);
        Report(blue, red);

        var games = new[] { blue, red };
        for (int i = 0; i < 2; i++) Assert.True(codes[i] == 0, $"{games[i].Profile} exit {codes[i]}: {games[i].Tail()}\nrelay:\n{_servers.RelayLog()}");

        // Each process declares one result, and reports that same one.
        var declared = games.Select(g =>
        {
            var lines = g.Lines.Select(l => DeclaredResult().Match(l)).Where(m => m.Success).ToList();
            Assert.True(lines.Count == 1, $"{g.Profile} declared {lines.Count} results: {g.Tail()}");
            var reported = g.Lines.Where(l => l.StartsWith(ResultLine, StringComparison.Ordinal)).ToList();
            Assert.Equal(new[] { ResultLine + lines[0].Groups[1].Value }, reported);
            return (profile: g.Profile, nick: NicknameOf(g == blue ? red : blue), result: lines[0].Groups[1].Value, score: int.Parse(lines[0].Groups[2].Value));
        }).ToArray();
        var results = declared.Select(d => d.result).Order().ToArray();
        Assert.NotEqual(declared[0].nick, declared[1].nick);
        Assert.True(results.SequenceEqual(new[] { "Lose", "Win" }) || results.SequenceEqual(new[] { "Draw", "Draw" }),
            $"results disagree: {string.Join(", ", declared.Select(d => $"{d.profile} {d.result}"))}");

        foreach (var g in games)
            foreach (var line in WrongSideLines)
                Assert.True(g.Count(line) == 0, $"{g.Profile} logged \"{line}\": {g.Tail()}");

        var start = await _servers.StartingGold();
        const int cost = MatchServers.Cost;
        if (results[0] == "Draw")
        {
            foreach (var d in declared)
            {
                var record = await _servers.Record(d.profile);
                Assert.Equal(start, record.Balances!["GO"]); // the stake given back
                Assert.Equal(1, MatchServers.Stat(record, "totalplayed"));
            }
            return;
        }

        var winner = declared.Single(d => d.result == "Win");
        var loser = declared.Single(d => d.result == "Lose");
        Assert.Equal(MatchServers.WinScore, winner.score);
        Assert.True(loser.score < MatchServers.WinScore, $"loser's score {loser.score}");
        // Only the master counts baskets (its avatars are named "N - nickname - side"), and each
        // side's own final score is 3 for every basket the master counted for it.
        var counting = games.Where(g => g.Count(" is scored.") > 0).Select(g => g.Profile).ToList();
        Assert.True(counting.Count == 1, $"baskets counted by {counting.Count} processes ({string.Join(", ", counting)})");
        var master = games.Single(g => g.Profile == counting[0]);
        int Baskets(string nick) => master.Lines.Count(l => l.Contains($" - {nick} - ", StringComparison.Ordinal) && l.EndsWith(" is scored.", StringComparison.Ordinal));
        Assert.Equal(3 * Baskets(loser.nick), loser.score);
        Assert.Equal(3 * Baskets(winner.nick), winner.score);

        var won = await _servers.Record(winner.profile);
        var lost = await _servers.Record(loser.profile);
        Assert.Equal(start - cost + 2 * cost, won.Balances!["GO"]); // stake taken, prize paid once
        Assert.Equal(start - cost, lost.Balances!["GO"]);           // stake taken, nothing paid
        Assert.Equal((1, 1), (MatchServers.Stat(won, "totalplayed"), MatchServers.Stat(won, "win")));
        Assert.Equal((1, 0), (MatchServers.Stat(lost, "totalplayed"), MatchServers.Stat(lost, "win")));
    }

    /// <summary>A match under way: a few turns given on both sides.</summary>
    private async Task<(GameRun blue, GameRun red)> MidMatch()
    {
        var (blue, red) = await StartMatch();
        await Task.WhenAll(blue.WaitForLines(TurnLine, 3, TurnsLimit), red.WaitForLines(TurnLine, 3, TurnsLimit));
        return (blue, red);
    }

    [Fact]
    public async Task A_six_second_outage_mid_match_ends_both_games_with_a_result_or_a_clear_message()
    {
        var (blue, red) = await MidMatch();
        _link.Proxy.Down();
        output.WriteLine($"link down {blue.Elapsed.TotalSeconds:0.0} s into blue's run; {_link}");
        await Task.Delay(TimeSpan.FromSeconds(6));
        _link.Proxy.Up();
        output.WriteLine($"link up; {_link}");

        var codes = await FinishBoth(blue, red, AfterOutageLimit);
        Report(blue, red);
        output.WriteLine("relay:\n" + _servers.RelayLog(20));
        var games = new[] { blue, red };
        for (int i = 0; i < 2; i++)
        {
            var g = games[i];
            Assert.True(codes[i] is 0 or NoResultExit, $"{g.Profile} exit {codes[i]}: {g.Tail()}");
            var said = codes[i] == 0 ? ResultLine : EndedLine;
            Assert.True(g.Lines.Count(l => l.StartsWith(said, StringComparison.Ordinal)) == 1, $"{g.Profile} exit {codes[i]} without one \"{said}\" line: {g.Tail()}");
        }
        foreach (var p in new[] { "blue", "red" })
        {
            var r = await _servers.Record(p);
            output.WriteLine($"{p}: GO {r.Balances!["GO"]}, played {MatchServers.Stat(r, "totalplayed")}, won {MatchServers.Stat(r, "win")}");
        }
        output.WriteLine($"a new player starts with GO {await _servers.StartingGold()}");
    }

    [Fact]
    public async Task A_server_gone_for_good_mid_match_ends_both_games_with_the_no_result_exit_and_its_message()
    {
        var (blue, red) = await MidMatch();
        _link.Proxy.Down(); // not a datagram more from the relay, nor to it: to the games it is dead
        output.WriteLine($"link down for good {blue.Elapsed.TotalSeconds:0.0} s into blue's run");

        var codes = await FinishBoth(blue, red, AfterOutageLimit);
        Report(blue, red);
        var games = new[] { blue, red };
        for (int i = 0; i < 2; i++)
        {
            var g = games[i];
            Assert.True(codes[i] == NoResultExit, $"{g.Profile} exit {codes[i]}: {g.Tail()}");
            int Starting(string line) => g.Lines.Count(l => l.StartsWith(line, StringComparison.Ordinal));
            Assert.True(Starting(EndedLine) == 1 && Starting(ResultLine) == 0, $"{g.Profile} without one \"{EndedLine}\" line and no result: {g.Tail()}");
        }
    }

    /// <summary>Both exit codes; when either game did not finish, one failure that tells of both.</summary>
    private async Task<int[]> FinishBoth(GameRun blue, GameRun red, TimeSpan limit)
    {
        var both = new[] { blue.Finish(limit), red.Finish(limit) };
        try { return await Task.WhenAll(both); }
        catch (TimeoutException)
        {
            output.WriteLine(_link.ToString());
            throw new TimeoutException(string.Join("\n\n", both.Select(t => t.Exception?.InnerException?.Message ?? $"finished with exit {t.Result}")));
        }
    }

    private void Report(params GameRun[] games)
    {
        foreach (var g in games)
        {
            var declared = g.Lines.FirstOrDefault(l => DeclaredResult().IsMatch(l)) ?? "no result declared";
            var end = g.Lines.LastOrDefault(l => l.StartsWith(ResultLine, StringComparison.Ordinal) || l.StartsWith(EndedLine, StringComparison.Ordinal)) ?? "no end line";
            output.WriteLine($"{g.Profile}: exit {(g.Process.HasExited ? g.Process.ExitCode : -1)} after {g.Duration.TotalSeconds:0.0} s; {end}; {declared}; " +
                $"turns {g.Count(TurnLine)}, baskets counted {g.Count(" is scored.")}, refused inputs logged {g.Count(" refused (")}, " +
                $"events dropped logged {g.Count(" dropped: ")}, late baskets ignored {g.Count("after the result ignored")}, lost connection {g.Count("connection was lost")}");
        }
        output.WriteLine(_link.ToString());
    }
}
