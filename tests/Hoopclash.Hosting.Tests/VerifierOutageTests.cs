/*
 * Drives a BackendPlayerVerifier first against a port where nothing listens and then against a
 * real backend started on that same port. The verifier reports through a callback into a list and
 * reads time from a ManualClock, so the test steps over the log interval without waiting. The
 * steps build on each other: the failure counts and list lengths asserted later include everything
 * before them.
 */
using Hoopclash.Backend;
using Hoopclash.Backend.Client;

namespace Hoopclash.Hosting.Tests;

/// <summary>A backend that does not answer: every player is refused, the log says so once per interval, and once when it is back.</summary>
public sealed class VerifierOutageTests : IAsyncLifetime
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hc-outage-" + Guid.NewGuid().ToString("N"));

    public Task InitializeAsync()
    {
        Directory.CreateDirectory(_dir);
        return Task.CompletedTask;
    }

    public Task DisposeAsync()
    {
        // A file still held open leaves the directory behind instead of failing the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
        return Task.CompletedTask;
    }

    [Fact]
    public async Task An_outage_refuses_every_player_and_is_logged_once_per_interval_and_once_when_it_ends()
    {
        // Chosen before anything listens, because the client needs the address now and the backend
        // must take the same port later.
        var port = FreePort.Tcp();
        var key = ServerKeys.NewRandom();
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        var log = new List<string>();
        using var calls = new BackendServerClient(new Uri($"http://127.0.0.1:{port}/"), key);
        var verifier = new BackendPlayerVerifier(calls, line => { lock (log) log.Add(line); }, clock);

        // Five failures at one clock reading give one line: the first is logged, the other four
        // are only counted.
        for (var i = 0; i < 5; i++) Assert.Null(await verifier.VerifyAsync("ticket-during-outage", CancellationToken.None));
        Assert.Single(log);
        Assert.Contains("unavailable", log[0]);

        clock.Advance(BackendPlayerVerifier.OutageLogInterval);
        Assert.Null(await verifier.VerifyAsync("ticket-during-outage", CancellationToken.None));
        Assert.Equal(2, log.Count);
        // Failures 2 to 5 are the four unlogged ones; the sixth, past the interval, writes this
        // line.
        Assert.Contains("4 more", log[1]);

        // The backend comes up where the verifier looks for it.
        await using var backend = await BackendApp.StartAsync(new BackendOptions
        {
            Port = port, SqlitePath = Path.Combine(_dir, "backend.db"), ServerKey = key,
        });
        var api = new BackendClient(new Uri(backend.BaseUrl));
        var login = await api.LoginWithDeviceIdAsync(new LoginWithDeviceIdRequest("outage-" + Guid.NewGuid(), true, null));
        var who = await verifier.VerifyAsync(login.SessionTicket, CancellationToken.None);
        Assert.Equal(login.PlayerId, who?.PlayerId);
        Assert.Equal(3, log.Count);
        // The total covers the whole outage: five failures before the clock moved and one after.
        Assert.Contains("again after 6 failure(s)", log[2]);

        // A refused ticket from a backend that answers is no outage.
        Assert.Null(await verifier.VerifyAsync("not-a-session", CancellationToken.None));
        Assert.Equal(3, log.Count);
        // Session tickets must not reach the log, whether refused or accepted.
        Assert.DoesNotContain(log, l => l.Contains("ticket-during-outage") || l.Contains(login.SessionTicket));
    }
}
