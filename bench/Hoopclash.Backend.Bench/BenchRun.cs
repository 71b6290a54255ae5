using System.Diagnostics;
using Hoopclash.Backend.Client;

namespace Hoopclash.Backend.Bench;

/// <summary>
/// The phases against one node. Closed loop: N clients that each keep one request in flight.
/// Open loop: requests sent on a fixed schedule whatever the answers do, each timed from the
/// moment it was due, so a slow server shows as latency instead of as a lower offered load.
/// Readers and buyers are separate players, so reads see a steady, game-sized record (a few
/// items and statistics) instead of one that grows with every purchase of the run.
/// </summary>
public sealed class BenchRun(BenchServer server, string serverKey, BenchArgs args) : IDisposable
{
    private readonly HttpClient _http = new(new SocketsHttpHandler { MaxConnectionsPerServer = 1024, PooledConnectionIdleTimeout = TimeSpan.FromMinutes(5) }) { BaseAddress = server.Url };
    private Uri Url => server.Url;
    private TimeSpan Duration => TimeSpan.FromSeconds(args.Seconds);

    public async Task<List<PhaseResult>> RunAsync()
    {
        var n = args.Clients;
        var closed = $"{n} clients";
        var readers = Enumerable.Range(0, n).Select(_ => new BackendClient(Url, _http)).ToArray();
        var buyers = Enumerable.Range(0, n).Select(_ => new BackendClient(Url, _http)).ToArray();
        var results = new List<PhaseResult>
        {
            await ClosedAsync("login", closed, async i =>
                await readers[i].LoginWithDeviceIdAsync(new LoginWithDeviceIdRequest(Guid.NewGuid().ToString(), true, InfoRequest.All))),
        };
        await Task.WhenAll(buyers.Select(b => b.LoginWithDeviceIdAsync(new LoginWithDeviceIdRequest(Guid.NewGuid().ToString(), true, InfoRequest.All))));
        await SetUpAsync(readers, buyers);

        results.Add(await ClosedAsync("combined-info", closed, i => readers[i].GetPlayerCombinedInfoAsync(InfoRequest.All)));
        // What the relay asks at every hello.
        var relay = new BackendServerClient(Url, serverKey, _http);
        results.Add(await ClosedAsync("verify-session", closed, i => relay.VerifySessionAsync(readers[i].SessionTicket!)));
        results.Add(await ClosedAsync("purchase", closed, i => Purchase(buyers[i])));

        var infoLoad = $"{args.InfoRate:0}/s offered";
        var purchaseLoad = $"{args.PurchaseRate:0}/s offered";
        if (args.InfoRate > 0) results.Add(await OpenAsync("combined-info", infoLoad, args.InfoRate, i => readers[i % n].GetPlayerCombinedInfoAsync(InfoRequest.All)));
        if (args.PurchaseRate > 0) results.Add(await OpenAsync("purchase", purchaseLoad, args.PurchaseRate, i => Purchase(buyers[i % n])));
        if (args.InfoRate > 0 && args.PurchaseRate > 0)
        {
            // Both at once: what one node meets when players browse and buy together.
            var cpu = server.CpuTime;
            var info = OpenAsync("combined-info", infoLoad + ", mixed", args.InfoRate, i => readers[i % n].GetPlayerCombinedInfoAsync(InfoRequest.All));
            var buy = OpenAsync("purchase", purchaseLoad + ", mixed", args.PurchaseRate, i => Purchase(buyers[i % n]));
            var (read, bought) = (await info, await buy);
            // The node's CPU cannot be split between the two; both rows show it per operation of either kind.
            var perOp = (server.CpuTime - cpu).TotalMicroseconds / Math.Max(1, read.PerSecond * args.Seconds + bought.PerSecond * args.Seconds);
            results.Add(read with { ServerCpuUsPerOp = perOp });
            results.Add(bought with { ServerCpuUsPerOp = perOp });
        }
        return results;
    }

    private static Task<PurchaseItemResult> Purchase(BackendClient c) =>
        c.PurchaseItemAsync(new PurchaseItemRequest("01", "ball_01", 40, "DI", Guid.NewGuid().ToString()));

    private async Task SetUpAsync(BackendClient[] readers, BackendClient[] buyers)
    {
        var admin = new BackendServerClient(Url, serverKey, _http);
        await Task.WhenAll(readers.Concat(buyers).Select(p =>
            admin.AddUserVirtualCurrencyAsync(new ServerAddCurrencyRequest(p.PlayerId!, "DI", 1_000_000_000, Guid.NewGuid().ToString()))));
        // A reader owns what a player a few weeks in owns: some items and every statistic.
        await Task.WhenAll(readers.Select(async (p, i) =>
        {
            await p.UpdateUserTitleDisplayNameAsync($"reader{i:0000}{Guid.NewGuid().ToString("N")[..6]}");
            foreach (var item in new[] { "ball_01", "ball_02", "ball_01", "ball_02", "ball_01", "ball_02", "ball_01", "ball_02" })
                await p.PurchaseItemAsync(new PurchaseItemRequest("01", item, item == "ball_01" ? 40 : 60, "DI", Guid.NewGuid().ToString()));
            await p.UpdatePlayerStatisticsAsync([new("basket", 120), new("earnings", 900), new("experience", 300), new("shootingrace", 41),
                new("win", 1), new("totalplayed", 1), new("monthly", 250)]);
        }));
    }

    private async Task<PhaseResult> ClosedAsync(string name, string load, Func<int, Task> op)
    {
        await Task.WhenAll(Enumerable.Range(0, args.Clients).Select(op)); // warm-up
        var latencies = new List<double>[args.Clients];
        var errors = 0;
        var cpu = server.CpuTime;
        var total = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, args.Clients).Select(async i =>
        {
            var mine = latencies[i] = new List<double>();
            while (total.Elapsed < Duration)
            {
                var t = Stopwatch.GetTimestamp();
                try { await op(i); } catch (BackendException) { Interlocked.Increment(ref errors); }
                mine.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
        }));
        return PhaseResult.From(name, load, latencies.SelectMany(l => l).ToArray(), total.Elapsed.TotalSeconds, errors, server.CpuTime - cpu);
    }

    private async Task<PhaseResult> OpenAsync(string name, string load, double rate, Func<int, Task> op)
    {
        var count = (int)(rate * Duration.TotalSeconds);
        var latencies = new double[count];
        var errors = 0;
        var tasks = new Task[count];
        var ticksPerRequest = Stopwatch.Frequency / rate;
        var started = new TaskCompletionSource<long>();
        // A dedicated thread keeps the schedule; the pool threads only carry the requests.
        var pacer = new Thread(() =>
        {
            var start = Stopwatch.GetTimestamp();
            started.SetResult(start);
            for (var i = 0; i < count; i++)
            {
                var due = start + (long)(i * ticksPerRequest);
                while (true)
                {
                    var ahead = due - Stopwatch.GetTimestamp();
                    if (ahead <= 0) break;
                    if (ahead > Stopwatch.Frequency / 500) Thread.Sleep(1); else Thread.SpinWait(50);
                }
                var index = i;
                tasks[i] = Task.Run(async () =>
                {
                    try { await op(index); } catch (BackendException) { Interlocked.Increment(ref errors); }
                    latencies[index] = (Stopwatch.GetTimestamp() - due) * 1000.0 / Stopwatch.Frequency;
                });
            }
        }) { IsBackground = true, Name = "bench pacer " + name };
        var cpu = server.CpuTime;
        pacer.Start();
        var begin = await started.Task;
        await Task.Run(pacer.Join);
        await Task.WhenAll(tasks);
        var seconds = Math.Max(Duration.TotalSeconds, (Stopwatch.GetTimestamp() - begin) / (double)Stopwatch.Frequency);
        return PhaseResult.From(name, load, latencies, seconds, errors, server.CpuTime - cpu);
    }

    public void Dispose() => _http.Dispose();
}
