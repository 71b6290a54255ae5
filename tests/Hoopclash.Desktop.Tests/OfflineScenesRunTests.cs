/*
 * Launches the game as a separate process through GameRun and judges it by the lines it logs,
 * since the tests can't see inside it. Both runs use --autoplay, so no input is needed, and a
 * folder unique to the test instance, deleted in Dispose.
 */
namespace Hoopclash.Desktop.Tests;

/// <summary>The desktop's --scene option, played by the computer: the tutorial through to the menu, and practice with no server at all.</summary>
public sealed class OfflineScenesRunTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hc-offline-run-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public async Task The_tutorial_plays_through_its_four_steps_and_boots_into_the_menu()
    {
        using var run = GameRun.StartWith("tutorial", _dir, "--scene", "tutorial", "--autoplay");
        var limit = TimeSpan.FromSeconds(180);
        // The waits run in order and each gets its own 180 seconds, so the limit applies per step
        // and not to the whole tutorial.
        foreach (var step in new[] { "step_01", "step_02", "step_03", "step_04" })
            await run.WaitForLines($"TutorialHandler.cs {step} shown", 1, limit);
        await run.WaitForLines("tutorial marked as played", 1, limit);
        await run.WaitForLines("the main scene is built", 1, limit);
        Assert.True(run.Count("Shooting with swipe accuracy") >= 4, run.Tail());
        Assert.Equal(1, run.Count("tutorial marked as played"));
        Assert.Equal(0, run.Count("Exception"));
    }

    [Fact]
    public async Task Practice_plays_with_the_server_unreachable()
    {
        // A server address where nothing answers: neither the relay nor the backend is there.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        // Binding to port 0 made the system pick a free port; stopping the listener frees it
        // again, so a connection there should find nobody listening.
        probe.Stop();
        using var run = GameRun.StartWith("practice", _dir, "--scene", "practice", "--autoplay", "--server", $"127.0.0.1:{port}");
        await run.WaitForLines("Shooting with swipe accuracy", 3, TimeSpan.FromSeconds(180));
        Assert.False(run.Process.HasExited, run.Tail());
        Assert.Equal(0, run.Count("Exception"));
        Assert.Equal(0, run.Count("RelayClientAdapter.cs"));
    }
}
