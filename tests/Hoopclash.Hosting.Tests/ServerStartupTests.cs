using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Hoopclash.Backend;
using Hoopclash.Backend.Client;
using Hoopclash.Outside.Client;

namespace Hoopclash.Hosting.Tests;

/// <summary>
/// The server executable checks its configuration before anything listens: a bad one ends it with
/// one line on stderr and a non-zero exit, with neither the relay nor the backend ever listening.
/// Stand-ins are served only when asked for.
/// </summary>
public sealed partial class ServerStartupTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hc-startup-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Sockets that keep a port occupied; they must stay open until the server has tried to bind,
    /// so they are released only in Dispose.
    /// </summary>
    private readonly List<IDisposable> _held = [];

    public ServerStartupTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        foreach (var h in _held) h.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [GeneratedRegex(@"Hoopclash server: relay udp://127\.0\.0\.1:(\d+)")]
    private static partial Regex ListeningLine();

    /// <summary>
    /// Each name selects a case of the switch in the test below. "TCP port taken" has no case of
    /// its own and runs as the default, and so would a new name added here without one.
    /// </summary>
    public static TheoryData<string> BadConfigurations => new()
    {
        "unreachable PostgreSQL",
        "malformed PostgreSQL connection string",
        "SQLite file in a place that cannot hold one",
        "server key too short",
        "store key that is no key",
        "address that is no address",
        "UDP port taken",
        "TCP port taken",
        "backend node of several without the shared server credential",
        "relay node without the server credential",
        "relay node on every address without a public host",
        "metrics key too short",
    };

    /// <summary>
    /// Starts from arguments that are valid, spoils one thing per case and sets the text the error
    /// line must contain. The assertions after the switch are shared by all cases.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadConfigurations))]
    public async Task A_bad_configuration_ends_the_server_with_one_line_before_anything_listens(string configuration)
    {
        // Cases overwrite values by position: args[1] is the port and args[3] the SQLite path, so
        // this order must be kept.
        var args = new List<string> { "--port", "0", "--sqlite", Path.Combine(_dir, "backend.db") };
        var env = new Dictionary<string, string>();
        string expected;
        switch (configuration)
        {
            case "unreachable PostgreSQL":
                // The port was released a moment ago, so nothing should answer there. The password
                // is recognisable so that the check below can look for it in the output.
                args.AddRange(["--pg", $"Host=127.0.0.1;Port={FreePort.Tcp()};Username=u;Password=secret-password-1;Database=d;Timeout=5"]);
                expected = "PostgreSQL database cannot be reached";
                break;
            case "malformed PostgreSQL connection string":
                // The secret is the value of an unknown keyword, where an error message that
                // quotes the string would show it.
                args.AddRange(["--pg", "Host=127.0.0.1;NoSuchKeyword=secret-password-2"]);
                expected = "PostgreSQL connection string is malformed";
                break;
            case "SQLite file in a place that cannot hold one":
                // On Linux no folder can be created under /proc, not even by root, so the case
                // does not depend on the test user's rights.
                args[3] = "/proc/self/no-such-folder/backend.db";
                expected = "SQLite file";
                break;
            case "server key too short":
                // The expected text is the variable's name: the error line has to tell the
                // operator which setting to change.
                env[BackendOptions.ServerKeyVariable] = "short";
                expected = BackendOptions.ServerKeyVariable;
                break;
            case "store key that is no key":
                env[BackendOptions.StoreKeyVariable] = "not-a-public-key";
                expected = BackendOptions.StoreKeyVariable;
                break;
            case "backend node of several without the shared server credential":
                // The flag alone is enough, because Start removes the server key from the child's
                // environment.
                args.Add("--backend-only");
                expected = BackendOptions.ServerKeyVariable;
                break;
            case "relay node without the server credential":
                // The backend address is given so that the credential is the only thing missing.
                args.AddRange(["--relay-only", "--backend-url", $"http://127.0.0.1:{FreePort.Tcp()}/"]);
                expected = BackendOptions.ServerKeyVariable;
                break;
            case "relay node on every address without a public host":
                args.AddRange(["--relay-only", "--backend-url", $"http://127.0.0.1:{FreePort.Tcp()}/", "--address", "0.0.0.0"]);
                // The credential is supplied here so that the start gets past that check and fails
                // on the missing public host.
                env[BackendOptions.ServerKeyVariable] = "a-shared-server-credential";
                expected = "--public-host";
                break;
            case "metrics key too short":
                env[BackendOptions.MetricsKeyVariable] = "tiny";
                expected = BackendOptions.MetricsKeyVariable;
                break;
            case "address that is no address":
                args.AddRange(["--address", "not-an-address"]);
                expected = "not an IP address";
                break;
            case "UDP port taken":
            {
                // Port 0 lets the system pick a free port; the server is then told to use that
                // same number while this socket still holds it.
                var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
                _held.Add(udp);
                args[1] = ((IPEndPoint)udp.Client.LocalEndPoint!).Port.ToString();
                expected = "UDP port";
                break;
            }
            default:
            {
                var tcp = new TcpListener(IPAddress.Loopback, 0);
                tcp.Start();
                // Stopper lets the listener's Stop run from the same list as the UDP client.
                _held.Add(new Stopper(tcp.Stop));
                args[1] = ((IPEndPoint)tcp.LocalEndpoint).Port.ToString();
                expected = "TCP port";
                break;
            }
        }

        var (exit, stdout, stderr) = await RunAsync(args, env);
        Assert.NotEqual(0, exit);
        // Exactly one line that is not empty, so a stack trace or a second message on stderr fails
        // the case.
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Hoopclash server cannot start: ", line);
        Assert.Contains(expected, line);
        // The common start of both PostgreSQL passwords, looked for in both streams.
        Assert.DoesNotContain("secret-password", stdout + stderr);
        Assert.DoesNotMatch(ListeningLine(), stdout);
        Assert.DoesNotContain("listening", stdout + stderr, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("Exception", stdout + stderr);
    }

    /// <summary>
    /// Most of these lines combine options that do not fit or leave out one that is needed; the
    /// last two give a single option a value that is refused. Lines are split on spaces, so a value
    /// here cannot contain one. Assert.Throws wants exactly ArgumentException, and a derived type
    /// would fail.
    /// </summary>
    [Theory]
    [InlineData("--relay-only")]
    [InlineData("--backend-only --relay-only --backend-url http://127.0.0.1:28001/")]
    [InlineData("--backend-url http://127.0.0.1:28001/")]
    [InlineData("--relay-only --backend-url http://127.0.0.1:28001/ --standins")]
    [InlineData("--backend-only --public-host 10.0.0.1")]
    [InlineData("--relay-only --backend-url ftp://127.0.0.1/")]
    [InlineData("--relay-capacity 0")]
    [InlineData("--node-id relay/a")]
    public void Node_options_that_cannot_go_together_are_refused(string line)
    {
        Assert.Throws<ArgumentException>(() => Server.ServerOptions.Parse(line.Split(' ')));
    }

    /// <summary>
    /// The same server is started with and without the flag. With it, a purchase, a watched ad and
    /// a platform sign-in go through from end to end; without it, the backend answers that it has
    /// nothing to check them with.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_stand_ins_are_served_only_when_started_with_them(bool standins)
    {
        var args = new List<string> { "--port", "0", "--sqlite", Path.Combine(_dir, "backend.db") };
        if (standins) args.Add("--standins");
        // The ad below is loaded once, without a retry, so the server runs with a no-fill rate of
        // 0.
        using var server = Start(args, new() { ["HOOPCLASH_ADS_NO_FILL_RATE"] = "0" });
        var port = await server.ListeningAsync();
        using var backend = new BackendClient(new Uri($"http://127.0.0.1:{port}/"));
        if (standins)
        {
            // The store runs beside the backend, which credits its receipts checked with the store's published key.
            using var store = new StoreClient(await server.OutsideAsync());
            var account = await store.CreateAccountAsync();
            var sheet = await store.BeginAsync(account, "com.hoopclash.tickets_pack_02", "en");
            var bought = await store.AnswerAsync(account, sheet.PurchaseId, "buy", "card");
            // The login comes before the redeem because the receipt is credited to the player
            // signed in on this client, whose id the ad view also uses.
            await backend.LoginWithDeviceIdAsync(new LoginWithDeviceIdRequest(Guid.NewGuid().ToString(), true, null));
            Assert.Equal(120, (await backend.RedeemStoreReceiptAsync(bought.Receipt!)).BalanceChange);
            // So does the ad network: a video watched to its end pays the first free reward.
            using var ads = new AdNetworkClient(await server.OutsideAsync());
            // The view names the player and the item dg_x1; the purchase below redeems its token
            // for that same item.
            var view = await ads.StartAsync((await ads.LoadAsync("hoopclash-ads", "rewarded")).AdId!, backend.PlayerId!, "reward:dg_x1");
            // Completing too early raises NotFinished, which becomes null so that the wait asks
            // again. Other errors pass through and fail the test at once.
            var token = await Wait.UntilAsync(async () =>
            {
                try { return (await ads.CompleteAsync(view.ViewId)).RewardToken; }
                catch (OutsideException e) when (e.Error.Error == "NotFinished") { return null; }
            }, t => t is not null, _ => "the end of the video", limit: TimeSpan.FromSeconds(30));
            // This compares the whole balance, whereas the receipt check above compares only the
            // change.
            Assert.Equal(550, (await backend.PurchaseRewardItemAsync(new PurchaseRewardItemRequest("01", "dg_x1", token!))).Balance);
            // The platform game services run beside the backend, which redeems their codes with them.
            using var platform = new PlatformClient(await server.OutsideAsync());
            var code = await platform.SignInAsync(await platform.CreateAccountAsync(null), "hoopclash");
            var login = await backend.LoginWithPlatformCodeAsync(new LoginWithPlatformCodeRequest(code.ServerAuthCode, true, InfoRequest.All));
            // The link must hold the id the platform gave the account, which shows that the code
            // was exchanged for the right player.
            Assert.Equal(code.PlayerId, login.InfoResultPayload.AccountInfo!.PlatformLink!.PlatformUserId);
        }
        else
        {
            // No outside service to check with: refused, not trusted.
            var e = await Assert.ThrowsAsync<BackendException>(() => backend.LoginWithPlatformCodeAsync(new LoginWithPlatformCodeRequest("4/any", true, null)));
            // Both refusals in this branch have status 503, so the error code is what tells them
            // apart.
            Assert.Equal((503, BackendErrorCode.SignInServiceUnavailable), (e.Error.HttpStatus, e.Error.Code));
            // A device login needs no outside service, so it works here and gives the client a
            // session for the receipt call.
            await backend.LoginWithDeviceIdAsync(new LoginWithDeviceIdRequest(Guid.NewGuid().ToString(), true, null));
            e = await Assert.ThrowsAsync<BackendException>(() => backend.RedeemStoreReceiptAsync("any.receipt"));
            Assert.Equal((503, BackendErrorCode.VerifierNotConfigured), (e.Error.HttpStatus, e.Error.Code));
        }
    }

    private sealed class Stopper(Action stop) : IDisposable { public void Dispose() => stop(); }

    /// <summary>
    /// Owns a started process and its output. Begin must be called once before the output or the
    /// port is awaited; Dispose ends the process if it still runs.
    /// </summary>
    private sealed class ServerRun(Process process) : IDisposable
    {
        /// <summary>
        /// The streams are kept apart because the tests make separate claims about stderr. Each
        /// builder is guarded by a lock on itself.
        /// </summary>
        private readonly System.Text.StringBuilder _out = new(), _err = new();
        private readonly TaskCompletionSource<int> _listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Process Process { get; } = process;
        public string Stdout { get { lock (_out) return _out.ToString(); } }
        public string Stderr { get { lock (_err) return _err.ToString(); } }

        public void Begin()
        {
            Process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null) return;
                // The line is stored before the port is published, so Stdout already holds it when
                // ListeningAsync returns.
                lock (_out) _out.AppendLine(e.Data);
                if (ListeningLine().Match(e.Data) is { Success: true } m) _listening.TrySetResult(int.Parse(m.Groups[1].Value));
            };
            Process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_err) _err.AppendLine(e.Data); };
            // Both streams are read all the time; a redirected pipe that nobody reads can fill up
            // and block the server.
            Process.BeginOutputReadLine();
            Process.BeginErrorReadLine();
        }

        public async Task<int> ListeningAsync()
        {
            // An early exit ends the wait at once, so a server that fails to start is reported
            // with its output and not after the full minute.
            await Task.WhenAny(_listening.Task, Process.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(60)));
            Assert.True(_listening.Task.IsCompleted, "the server did not start: " + Stdout + Stderr);
            return _listening.Task.Result;
        }

        /// <summary>The outside services' address the server printed after it started.</summary>
        public async Task<Uri> OutsideAsync()
        {
            // The address is printed separately from the listening line, so knowing the port does
            // not mean it is there yet. Stdout is polled every 50 ms for up to 30 seconds.
            var limit = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            while (DateTime.UtcNow < limit)
            {
                // Skips to the first colon after the words and takes the text up to the next white
                // space. Lines are appended whole, so half an address is not matched.
                if (Regex.Match(Stdout, @"outside services [^:]*: (\S+)") is { Success: true } m) return new Uri(m.Groups[1].Value);
                await Task.Delay(50);
            }
            throw new Xunit.Sdk.XunitException("the server printed no outside services' address: " + Stdout);
        }

        public void Dispose()
        {
            // Kill(true) also ends child processes; a server that has already exited is only
            // released.
            if (!Process.HasExited) Process.Kill(true);
            Process.Dispose();
        }
    }

    private static ServerRun Start(List<string> args, Dictionary<string, string> env)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(Server.Program).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Settings inherited from the test run would change the outcome, for example by supplying
        // a missing credential. They are removed before the case's own values are set; the other
        // way round would wipe those.
        foreach (var v in new[] { BackendOptions.ServerKeyVariable, BackendOptions.SocialUrlVariable, BackendOptions.PlatformUrlVariable, BackendOptions.StoreKeyVariable, BackendOptions.AdNetworkKeyVariable, BackendOptions.PostgresVariable, BackendOptions.MetricsKeyVariable })
            psi.Environment.Remove(v);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        var run = new ServerRun(Process.Start(psi)!);
        run.Begin();
        return run;
    }

    /// <summary>
    /// For servers that should end by themselves. If the 90 seconds run out, the wait throws and
    /// disposing the run kills the process.
    /// </summary>
    private static async Task<(int Exit, string Stdout, string Stderr)> RunAsync(List<string> args, Dictionary<string, string> env)
    {
        using var run = Start(args, env);
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        await run.Process.WaitForExitAsync(limit.Token);
        // The wait with a token need not be relied on for the last output callbacks; this overload
        // returns after both streams have ended, so the single error line is there to be checked.
        run.Process.WaitForExit(); // all output read
        return (run.Process.ExitCode, run.Stdout, run.Stderr);
    }
}
