namespace Hoopclash.Desktop.Tests;

/// <summary>A scripted quick start whose search cannot begin ends the run with the reason, instead of waiting for ever.</summary>
public sealed class QuickStartRunTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hc-quick-run-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Theory]
    // A new player has 500 gold: the elite room's stake is more than that, in either mode.
    [InlineData("shooting_race", "shooting_race/elite")]
    [InlineData("attack_defend", "attack_defend/elite")]
    public async Task A_stake_the_player_cannot_pay_ends_the_run_without_a_result(string mode, string key)
    {
        using var run = GameRun.StartWith("quick-" + mode, _dir, "--quick", mode, "elite", "--autoplay", "--exit-after-match");
        var code = await run.Finish(TimeSpan.FromSeconds(120));
        Assert.True(code == 3, $"exit {code}: {run.Tail()}");
        Assert.Equal(1, run.Count($"MATCH ENDED: the room {key} takes a stake of 1500 gold and the player has 500"));
        Assert.Equal(0, run.Count("MATCH RESULT"));
        Assert.Equal(0, run.Count("Exception"));
    }
}
