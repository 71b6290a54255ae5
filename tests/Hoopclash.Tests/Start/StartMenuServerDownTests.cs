using System.Net;
using System.Net.Sockets;
using Hoopclash.Backend;
using Hoopclash.Engine;

namespace Hoopclash.Tests.Start;

/// <summary>
/// The start screen pointed at a server that is not there: the error names the server, and the
/// button signs in once the server is up.
/// </summary>
public sealed class StartMenuServerDownTests : IAsyncLifetime
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hc-start-down-" + Guid.NewGuid().ToString("N"));
    private readonly int _port = TestPorts.FreeTcp();
    private BackendApp? _backend;
    private StartScreenClient _client = null!;

    public Task InitializeAsync()
    {
        _client = new StartScreenClient(_dir, "start-down-tests", new Uri($"http://127.0.0.1:{_port}/"), _port,
            new GameLaunch { AiMatchTime = 1, ServerAddress = $"127.0.0.1:{_port}" });
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        _client.Dispose();
        if (_backend != null) await _backend.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private void Until(Func<bool> condition, string what, double seconds = 30) => _client.Until(condition, what, seconds);

    // Also finds hidden objects (GameObject.Find sees only active ones).
    private static GameObject Find(string name) =>
        GameObject.FindObjectOfType<MenuShell>(true)!.Transform.FindDeep(name)?.GameObject ?? throw new InvalidOperationException(name + " not found");
    private static string Status() => Find("Status").GetComponent<Text>()!.Value;

    [Fact]
    public async Task Names_the_unreachable_server_and_signs_in_on_retry_once_it_is_up()
    {
        var menu = GameObject.FindObjectOfType<MenuShell>()!;
        Until(() => Find("Retry").ActiveSelf, "sign-in failed and the retry button shown");
        Assert.False(menu.IsReady);
        Assert.Equal(Localization.GetText("error") + "\n127.0.0.1:" + _port, Status());

        // The address stays under the message in the other language too.
        Localization.Switch();
        _client.Host.Step();
        Assert.Equal(Localization.GetText("error") + "\n127.0.0.1:" + _port, Status());
        Localization.Switch();

        _backend = await BackendApp.StartAsync(new BackendOptions
        {
            Port = _port,
            SqlitePath = Path.Combine(_dir, "backend.db"),
        });
        Find("Retry").GetComponent<Button>()!.Click();
        Assert.False(Find("Retry").ActiveSelf);
        Until(() => menu.IsReady, "signed in after the retry");
        Assert.Equal("", Status());
        Assert.NotNull(Database.User);
    }
}
