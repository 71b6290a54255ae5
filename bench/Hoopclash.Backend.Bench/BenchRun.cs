using System.Diagnostics;
using Hoopclash.Backend.Client;

namespace Hoopclash.Backend.Bench;

public sealed record PhaseResult(string Operation, double PerSecond, double P50Ms, double P99Ms, int Errors);

/// <summary>Runs the three phases with N clients that each keep one request in flight.</summary>
public static class BenchRun
{
    public static async Task<List<PhaseResult>> RunAsync(Uri url, string serverKey, int clients, TimeSpan duration)
    {
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2 }) { BaseAddress = url };
        var players = Enumerable.Range(0, clients).Select(_ => new BackendClient(url, http)).ToArray();
        var results = new List<PhaseResult>
        {
            await PhaseAsync("login", clients, duration, async i =>
                await players[i].LoginWithDeviceIdAsync(new LoginWithDeviceIdRequest(Guid.NewGuid().ToString(), true, InfoRequest.All))),
        };
        // Fund every player so purchases do not run dry.
        var server = new BackendServerClient(url, serverKey, http);
        await Task.WhenAll(players.Select(p => server.AddUserVirtualCurrencyAsync(new ServerAddCurrencyRequest(p.PlayerId!, "DI", 1_000_000_000, Guid.NewGuid().ToString()))));
        results.Add(await PhaseAsync("combined-info", clients, duration, i => players[i].GetPlayerCombinedInfoAsync(InfoRequest.All)));
        results.Add(await PhaseAsync("purchase", clients, duration, i =>
            players[i].PurchaseItemAsync(new PurchaseItemRequest("01", "ball_01", 40, "DI", Guid.NewGuid().ToString()))));
        return results;
    }

    private static async Task<PhaseResult> PhaseAsync(string name, int clients, TimeSpan duration, Func<int, Task> op)
    {
        // Warm-up, then the measured window.
        await Task.WhenAll(Enumerable.Range(0, clients).Select(op));
        var latencies = new List<double>[clients];
        var errors = 0;
        var total = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(async i =>
        {
            var mine = latencies[i] = new List<double>();
            while (total.Elapsed < duration)
            {
                var t = Stopwatch.GetTimestamp();
                try { await op(i); } catch (BackendException) { Interlocked.Increment(ref errors); }
                mine.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
        }));
        var elapsed = total.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        return new PhaseResult(name, all.Length / elapsed, Percentile(all, 0.50), Percentile(all, 0.99), errors);
    }

    private static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
}
