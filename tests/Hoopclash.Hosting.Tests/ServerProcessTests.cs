/*
 * Runs the built server as a child process, uses it over the network as a player and a metrics
 * scraper would, stops it with a signal and then inspects the database it left. Callbacks on the
 * process's output collect the text under a lock and pick the chosen port out of the startup line,
 * which is what the test waits for before it connects. The order matters: the room must be open
 * when the signal is sent, and the process must have ended before its exit code, full output and
 * database file are examined. Dispose ends a server that a failed test left running.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Hoopclash.Backend;
using Hoopclash.Backend.Client;
using Hoopclash.Relay;

namespace Hoopclash.Hosting.Tests;

/// <summary>
/// The server executable as operators run it, without a configured credential: its relay verifies players with its
/// own backend, and a stop still tells the backend of the rooms it closes.
/// </summary>
public sealed partial class ServerProcessTests : IDisposable
{
    /// <summary>
    /// The server's database lives here and is opened again after the server has exited, so the
    /// folder is deleted only in Dispose.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hc-server-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Appended to by callbacks of two streams, which can run at the same time, so it is touched
    /// only under its own lock.
    /// </summary>
    private readonly System.Text.StringBuilder _output = new();
    /// <summary>
    /// Continuations run asynchronously so that the waiting test does not resume inside the output
    /// callback and hold up the reading of further lines.
    /// </summary>
    private readonly TaskCompletionSource<int> _listening = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Process? _server;

    /// <summary>
    /// The process is ended before the folder is deleted, so that it no longer writes there. The
    /// pattern is false both for a server that never started and for one that has exited. A folder
    /// that cannot be deleted does not fail the test.
    /// </summary>
    public void Dispose()
    {
        if (_server is { HasExited: false }) _server.Kill(true);
        _server?.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Needed because Process.Kill ends a process on Linux with SIGKILL, which gives the server no
    /// chance to close its rooms. Returns 0 when the signal was sent.
    /// </summary>
    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    /// <summary>
    /// Group 1 is the port. With --port 0 the system chooses it, so this line is how the test
    /// learns it.
    /// </summary>
    [GeneratedRegex(@"Hoopclash server: relay udp://127\.0\.0\.1:(\d+)")]
    private static partial Regex ListeningLine();

    [GeneratedRegex("[0-9A-F]{64}")]
    private static partial Regex GeneratedKey();

    private string Output { get { lock (_output) return _output.ToString(); } }

    private async Task<int> StartServerAsync()
    {
        Directory.CreateDirectory(_dir);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The one port printed serves both the relay over UDP and the backend over HTTP.
        foreach (var a in new[] { typeof(Server.Program).Assembly.Location, "--port", "0", "--sqlite", Path.Combine(_dir, "backend.db") }) psi.ArgumentList.Add(a);
        // The child inherits the test run's environment; a key set there would count as a
        // configured credential and defeat the test.
        psi.Environment.Remove(BackendOptions.ServerKeyVariable);
        _server = Process.Start(psi)!;
        // Shared by both streams. A null line marks the end of a stream, and TrySetResult
        // tolerates a second matching line.
        void Line(string? line)
        {
            if (line == null) return;
            lock (_output) _output.AppendLine(line);
            if (ListeningLine().Match(line) is { Success: true } m) _listening.TrySetResult(int.Parse(m.Groups[1].Value));
        }
        _server.OutputDataReceived += (_, e) => Line(e.Data);
        _server.ErrorDataReceived += (_, e) => Line(e.Data);
        _server.BeginOutputReadLine();
        _server.BeginErrorReadLine();
        // Ends on the port, an early exit or 60 seconds, whichever comes first. WhenAny does not
        // throw for the last two; the assertion below turns them into a failure that shows the
        // output.
        await Task.WhenAny(_listening.Task, _server.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(60)));
        Assert.True(_listening.Task.IsCompleted, "the server did not start: " + Output);
        return _listening.Task.Result;
    }

    /// <summary>
    /// The claimed id is deliberately not the account's, so the test can tell which one the relay
    /// uses. The client joins the list before connecting, so it is serviced and disposed with the
    /// others.
    /// </summary>
    private static RelayClient Connect(int port, string? ticket, List<RelayClient> clients)
    {
        var c = new RelayClient { AuthTicket = ticket, UserId = "claimed", NickName = "claimed" };
        clients.Add(c);
        c.Connect("127.0.0.1", port, "hoopclash", "v1");
        return c;
    }

    [Fact]
    public async Task Its_relay_takes_only_players_its_backend_vouches_for_and_a_stop_reports_the_rooms_it_closes()
    {
        if (!OperatingSystem.IsLinux()) return; // the stop is a SIGTERM
        var port = await StartServerAsync();
        var api = new BackendClient(new Uri($"http://127.0.0.1:{port}/"));
        var login = await api.LoginWithDeviceIdAsync(new LoginWithDeviceIdRequest("server-" + Guid.NewGuid(), true, null));

        var clients = new List<RelayClient>();
        try
        {
            void Pump() { foreach (var c in clients) c.Service(); }
            var anonymous = Connect(port, null, clients);
            var player = Connect(port, login.SessionTicket, clients);
            await Wait.UntilAsync(() => anonymous.State == ClientState.Disconnected && player.IsConnectedAndReady, "the relay's answers to both hellos", Pump);
            Assert.Equal(DisconnectCause.AuthenticationFailed, anonymous.DisconnectCause);
            // The id is the backend's player id, not the "claimed" one the client sent.
            Assert.Equal((true, login.PlayerId), (player.IsAuthenticated, player.UserId));

            // The player never leaves this room, so its close can come only from the stop.
            player.CreateRoom("open-at-stop", LiveServices.StakeRoom());
            await Wait.UntilAsync(() => player.InRoom, "a room open on the server", Pump);

            // One node, one scrape: the relay's series beside the backend's on the backend's port.
            using (var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/") })
            {
                var scrape = await http.GetStringAsync(BackendRoutes.Metrics);
                Assert.Contains("hoopclash_relay_rooms_open 1", scrape);
                // Two clients tried to connect but one was refused, so the count is 1.
                Assert.Contains("hoopclash_relay_players_connected 1", scrape);
                Assert.Contains($"hoopclash_backend_request_duration_seconds_count{{route=\"{BackendRoutes.ServerSessionVerify}\",status=\"200\"}} 1", scrape);
            }

            Assert.Equal(0, SendSignal(_server!.Id, 15));
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            // Cancellation after 60 seconds throws, so a server that ignores the signal fails the
            // test instead of hanging it.
            await _server.WaitForExitAsync(cts.Token);
            _server.WaitForExit(); // all output read
            Assert.Equal(0, _server.ExitCode);
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
        Assert.DoesNotMatch(GeneratedKey(), Output); // the credential it made is never printed

        // The backend outlived the relay's stop: the room's close is on record.
        await using var backend = await BackendApp.StartAsync(new BackendOptions { Port = 0, SqlitePath = Path.Combine(_dir, "backend.db") });
        // Player and data can be NULL in the table, so both are checked before reading. The
        // assertions search the list and do not rely on the order of rows that share a tick.
        var reports = await backend.Context.Store.ReadAsync(s => s.QueryAsync(
            "SELECT kind, player_id, data FROM room_reports WHERE room = @p0 ORDER BY at_ticks",
            r => (Kind: r.GetString(0), Player: r.IsDBNull(1) ? null : r.GetString(1), Data: r.IsDBNull(2) ? "" : r.GetString(2)), "open-at-stop"), CancellationToken.None);
        Assert.Contains(reports, x => x.Kind == RoomReportKinds.Created && x.Player == login.PlayerId);
        Assert.Contains(reports, x => x.Kind == RoomReportKinds.Closed && x.Data.Contains("server stopped"));
    }
}
