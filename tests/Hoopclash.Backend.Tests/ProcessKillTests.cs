/*
 * Shows that changes a backend has answered outlive a hard kill of its process. Node runs the test
 * host as a child process, since a backend inside the test's own process could not be killed
 * alone. Eight writers buy items and spend gold while the first node is killed; a second node on
 * the same store is then asked what is left. A change may have been stored although its answer was
 * lost, so the test demands at least the answered changes, and exact agreement between items and
 * their price.
 */
using System.Diagnostics;
using Hoopclash.Backend.Client;

namespace Hoopclash.Backend.Tests;

/// <summary>A backend process killed hard keeps every change it answered as done.</summary>
public abstract class ProcessKillTests(StoreKind kind) : BackendTestBase(kind)
{
    /// <summary>
    /// Owns one child process. The constructor is private, so a Node exists only once its process
    /// listens, and disposing it kills a process that still runs, even after a failed assertion.
    /// </summary>
    private sealed class Node : IAsyncDisposable
    {
        private readonly Process _process;
        public Uri BaseUrl { get; }
        private Node(Process p, Uri url) { _process = p; BaseUrl = url; }

        public static async Task<Node> StartAsync(string[] args)
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "Hoopclash.Backend.TestHost.dll");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardInput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(dll);
            // ArgumentList passes each entry as one argument, so a path or connection string with
            // spaces needs no quoting.
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment[BackendOptions.ServerKeyVariable] = TestBackend.ServerKey;
            var p = Process.Start(psi) ?? throw new InvalidOperationException("The backend test host could not be started.");
            var errors = new System.Collections.Concurrent.ConcurrentQueue<string>();
            // Standard error has to be read all the time, because a child that fills a redirected
            // pipe blocks on its next write. Only the first 50 lines are kept for the failure
            // message.
            p.ErrorDataReceived += (_, e) => { if (e.Data is not null && errors.Count < 50) errors.Enqueue(e.Data); };
            p.BeginErrorReadLine();
            string Errors() => errors.IsEmpty ? "(nothing on stderr)" : string.Join(Environment.NewLine, errors);
            // One limit for the whole start, not for each line: a process that keeps printing
            // other lines still runs into it.
            using var timeout = new CancellationTokenSource(Deadline.Default);
            try
            {
                while (true)
                {
                    // A null line means the output was closed, which here is taken as the process
                    // having ended. Its stderr goes into the message, as the cause is likely to be
                    // there.
                    var line = await p.StandardOutput.ReadLineAsync(timeout.Token)
                               ?? throw new InvalidOperationException($"The backend process ended before it listened: {Errors()}");
                    if (line.StartsWith("LISTENING ")) return new Node(p, new Uri(line["LISTENING ".Length..]));
                }
            }
            catch (OperationCanceledException) when (timeout.IsCancellationRequested)
            {
                // No Node has been handed out yet that could clean up, so the process must be
                // killed here.
                p.Kill(entireProcessTree: true);
                throw new TimeoutException($"The backend process did not print LISTENING within {Deadline.Default.TotalSeconds:0} s: {Errors()}");
            }
        }

        public void KillHard()
        {
            _process.Kill(entireProcessTree: true);
            // Kill only starts the end of the process. Waiting for it keeps the next node from
            // meeting one that still holds the store.
            if (!_process.WaitForExit(30_000)) throw new TimeoutException("The killed backend process had not exited after 30 s.");
        }

        public ValueTask DisposeAsync()
        {
            if (!_process.HasExited) KillHard();
            _process.Dispose();
            return ValueTask.CompletedTask;
        }
    }

    [SkippableFact]
    public async Task EverythingAnsweredBeforeAKillIsThereAfterARestart()
    {
        // Comes first so that a skipped run leaves no folder behind.
        TestDatabase.SkipUnlessAvailable(Kind);
        var folder = Path.Combine(Path.GetTempPath(), "hoopclash-kill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var options = new BackendOptions();
        await TestDatabase.ConfigureAsync(options, Kind, folder);
        // Both starts use these same arguments, and that is what puts the second node on the first
        // one's data.
        string[] args = Kind == StoreKind.Sqlite ? ["--sqlite", options.SqlitePath] : ["--pg", options.PostgresConnectionString!];
        var device = Guid.NewGuid().ToString();
        string playerId;
        var answeredItems = new System.Collections.Concurrent.ConcurrentBag<string>();
        int answeredSubtracts = 0;

        await using (var node = await Node.StartAsync(args))
        {
            using var c = new BackendClient(node.BaseUrl);
            playerId = (await c.LoginWithDeviceIdAsync(new LoginWithDeviceIdRequest(device, true, null))).PlayerId;
            using var server = new BackendServerClient(node.BaseUrl, TestBackend.ServerKey);
            // Together with the 10 a new player holds this makes the 100,010 checked at the end.
            // At 40 a ball it pays for 2,500 purchases, so the buyers do not run dry before the
            // kill.
            await server.AddUserVirtualCurrencyAsync(new ServerAddCurrencyRequest(playerId, "DI", 100_000, "fill"));
            // Writers keep going while the process is killed under them.
            using var stop = new CancellationTokenSource();
            var writers = Enumerable.Range(0, 8).Select(async w =>
            {
                // A writer ends at its first BackendException, which is how the kill stops it. Any
                // other exception surfaces where the writers are awaited.
                while (!stop.IsCancellationRequested)
                {
                    try
                    {
                        if (w % 2 == 0)
                        {
                            var r = await c.PurchaseItemAsync(new PurchaseItemRequest("01", "ball_01", 40, "DI", Guid.NewGuid().ToString()));
                            // Reached only when the answer has arrived, so the bag holds no
                            // purchase whose outcome the client does not know.
                            answeredItems.Add(r.Items.Single().ItemInstanceId);
                        }
                        else
                        {
                            await c.SubtractUserVirtualCurrencyAsync(new ModifyCurrencyRequest("GO", 1));
                            Interlocked.Increment(ref answeredSubtracts);
                        }
                    }
                    catch (BackendException) { return; }
                }
            }).ToArray();
            // Also stops waiting when all the writers have ended, so that an early failure is
            // reported by the next line and not as a time-out.
            await Deadline.UntilAsync(() => answeredItems.Count >= 30 || writers.All(t => t.IsCompleted), Deadline.Default,
                () => $"only {answeredItems.Count} purchases were answered before the kill");
            Assert.True(answeredItems.Count >= 30, $"The writers stopped after {answeredItems.Count} answered purchases, before the kill.");
            // The kill comes before the stop signal so that requests are still under way when the
            // process dies. The other order would let the writers finish in peace and test
            // nothing.
            node.KillHard();
            stop.Cancel();
            await Deadline.WithinAsync(Task.WhenAll(writers), Deadline.Default, "The writers after the kill");
        }

        await using (var restarted = await Node.StartAsync(args))
        {
            using var c = new BackendClient(restarted.BaseUrl);
            var login = await c.LoginWithDeviceIdAsync(new LoginWithDeviceIdRequest(device, false, InfoRequest.All));
            Assert.Equal(playerId, login.PlayerId);
            var owned = login.InfoResultPayload.Inventory!.Select(i => i.ItemInstanceId).ToHashSet();
            // Superset takes the expected subset first: each answered item must be owned, while
            // the player may own more, from purchases stored just before the kill.
            Assert.Superset(answeredItems.ToHashSet(), owned);
            // Money and goods stayed in step: each owned ball cost 40, and at least every answered subtract is there.
            var balances = login.InfoResultPayload.Balances!;
            // Counts the owned balls, not the answered ones, because a stored purchase must have
            // been paid even if its answer was lost. With 32 balls the balance must be 100,010 -
            // 1,280 = 98,730.
            Assert.Equal(100_010 - 40 * owned.Count, balances["DI"]);
            // Only an upper limit: after 25 answered subtracts at most 475 may be left, and less
            // is fine when a subtract was stored without its answer arriving.
            Assert.True(balances["GO"] <= 500 - answeredSubtracts, $"GO {balances["GO"]} after {answeredSubtracts} answered subtracts");
        }
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}

public sealed class ProcessKillTestsOnSqlite() : ProcessKillTests(StoreKind.Sqlite);
public sealed class ProcessKillTestsOnPostgres() : ProcessKillTests(StoreKind.Postgres);
