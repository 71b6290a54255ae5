using System.Text.Json;

namespace Hoopclash.Desktop.Tests.Cosmetics;

/// <summary>
/// Two headless game processes with different stored choices meet through the relay on loopback:
/// each must dress its copy of the other player in what that player chose, not in a look of its own.
/// </summary>
public sealed class OpponentLookTests : IAsyncLifetime
{
    private MatchServers _servers = null!;
    private readonly List<GameRun> _games = new();

    public async Task InitializeAsync() => _servers = await MatchServers.StartAsync();

    public async Task DisposeAsync()
    {
        foreach (var g in _games) g.Dispose();
        await _servers.DisposeAsync();
    }

    private static readonly Dictionary<string, string> BlueChoices = new()
    {
        ["skin"] = "skin_03", ["top"] = "top_04", ["bottom"] = "bottom_02", ["shoes"] = "shoes_05", ["ball"] = "ball_06", ["bandana"] = "bandana_03",
    };

    private static readonly Dictionary<string, string> RedChoices = new()
    {
        ["skin"] = "skin_05", ["top"] = "top_06", ["bottom"] = "bottom_04", ["shoes"] = "shoes_02", ["ball"] = "ball_03", ["bandana"] = "bandana_05",
    };

    /// <summary>The device preferences of a profile before its first start, as the customise page leaves them.</summary>
    private void WriteChoices(string profile, Dictionary<string, string> choices)
    {
        var dir = Path.Combine(_servers.DataDir, "Hoopclash", "profiles", profile);
        Directory.CreateDirectory(dir);
        var prefs = new { ints = new Dictionary<string, int>(), floats = new Dictionary<string, float>(), strings = choices };
        File.WriteAllText(Path.Combine(dir, "prefs.json"), JsonSerializer.Serialize(prefs));
    }

    private static string Worn(Dictionary<string, string> c) =>
        $"skin={c["skin"]} top={c["top"]} bottom={c["bottom"]} shoes={c["shoes"]} ball={c["ball"]} bandana={c["bandana"]}";

    [Fact]
    public async Task Each_game_dresses_the_opponent_in_the_opponents_own_choices()
    {
        WriteChoices("blue", BlueChoices);
        WriteChoices("red", RedChoices);
        var blue = GameRun.Start("blue", _servers.Port, _servers.DataDir);
        _games.Add(blue);
        await blue.WaitForLines(MatchMaker.RoomCreatedLine, 1, TimeSpan.FromSeconds(90));
        var red = GameRun.Start("red", _servers.Port, _servers.DataDir);
        _games.Add(red);

        // Each publishes its own choices at sign-in...
        await blue.WaitForLines(Hoopclash.CosmeticRelay.PublishedLine + Worn(BlueChoices), 1, TimeSpan.FromSeconds(90));
        await red.WaitForLines(Hoopclash.CosmeticRelay.PublishedLine + Worn(RedChoices), 1, TimeSpan.FromSeconds(90));
        // ...and dresses the other's avatar in them.
        var limit = TimeSpan.FromMinutes(3);
        await Task.WhenAll(
            blue.WaitForLines(PlayerCosmetic.WearsLine + Worn(RedChoices), 1, limit),
            red.WaitForLines(PlayerCosmetic.WearsLine + Worn(BlueChoices), 1, limit));

        // No copy of the opponent was ever dressed in something else (a look made up locally).
        foreach (var (game, other) in new[] { (blue, RedChoices), (red, BlueChoices) })
        {
            var worn = game.Lines.Where(l => l.Contains(PlayerCosmetic.WearsLine + "skin=")).ToList();
            Assert.True(worn.All(l => l.Contains(Worn(other))), game.Profile + ":\n" + string.Join("\n", game.Lines.Where(l => l.Contains("wears") || l.Contains("Sender team") || l.Contains("published") || l.Contains("MatchMaker") || l.Contains("elay"))));
        }
    }
}
