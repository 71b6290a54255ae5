using Hoopclash.Backend.Bench;

// One backend node under load on loopback: logins, combined-info reads, the relay's session checks
// and purchases per second
// with p50/p99, on SQLite and (with --pg or HOOPCLASH_TEST_PG) PostgreSQL. The node runs in a
// child process, so the load clients' CPU and GC do not count as server latency.
//   dotnet run -c Release --project bench/Hoopclash.Backend.Bench -- [--clients 64] [--seconds 5]
//       [--pg CONN] [--store sqlite|postgres|both] [--info-rate 5000] [--purchase-rate 1000] [--in-process]
// With --flood [--flood-calls 10000] [--flood-concurrency 64] [--flood-players 20]: real players'
// latency (one call each per 100 ms, --seconds of quiet) on a quiet node and during a flood of forged session tickets, production rate limits on.
var bench = BenchArgs.Parse(args);
if (bench.FloodSend is { } target)
{
    await FloodRun.SendFloodAsync(target, bench.FloodCalls, bench.FloodConcurrency);
    return;
}
if (bench.Serve)
{
    await ServeMode.RunAsync();
    return;
}

var folder = Path.Combine(Path.GetTempPath(), "hoopclash-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(folder);
var stores = new List<(string Name, string Store)>();
if (bench.Stores is "sqlite" or "both") stores.Add(("sqlite", "sqlite:" + Path.Combine(folder, "bench.db")));
if (bench.Stores is "postgres" or "both")
{
    if (!string.IsNullOrEmpty(bench.Postgres)) stores.Add(("postgres", "postgres:" + await BenchDatabase.FreshSchemaAsync(bench.Postgres)));
    else Console.WriteLine("PostgreSQL skipped: give --pg CONN or set HOOPCLASH_TEST_PG.");
}

if (bench.Flood)
{
    Console.WriteLine($"forged-ticket flood: {bench.FloodCalls} calls, {bench.FloodConcurrency} in flight, {bench.FloodPlayers} players at 10 calls/s each, production rate limits, {Environment.ProcessorCount} cores, server {(bench.InProcess ? "in this process" : "in its own process")}");
    Console.WriteLine($"{"store",-9} {"player calls",-14} {"count",7} {"p50 ms",8} {"p99 ms",8} {"max ms",8} {"errors",7}");
    foreach (var (name, store) in stores)
    {
        await using var server = await BenchServer.StartAsync(store, "bench-" + Guid.NewGuid().ToString("N"), bench.InProcess, productionLimits: true);
        using var run = new FloodRun(server, bench);
        var r = await run.RunAsync();
        foreach (var p in new[] { r.Quiet, r.Flooded })
            Console.WriteLine($"{name,-9} {p.Load,-14} {p.Count,7} {p.P50Ms,8:0.00} {p.P99Ms,8:0.00} {p.MaxMs,8:0.0} {p.Errors,7}");
        var ratio = r.Flooded.P50Ms / Math.Max(0.001, r.Quiet.P50Ms);
        // The node's CPU in the flood phase less what the players' own calls cost on the quiet node: what refusing took.
        var floodCpuUs = (r.Flooded.ServerCpuUsPerOp - r.Quiet.ServerCpuUsPerOp) * r.Flooded.Count / r.FloodCalls;
        Console.WriteLine($"{name,-9} node CPU per forged call {floodCpuUs:0} us (player call on the quiet node {r.Quiet.ServerCpuUsPerOp:0} us)");
        Console.WriteLine($"{name,-9} flood of {r.FloodCalls} in {r.FloodSeconds:0.00} s ({r.FloodCalls / r.FloodSeconds:0}/s), answers {string.Join(", ", r.FloodAnswers.OrderBy(x => x.Key).Select(x => $"{x.Key}: {x.Value}"))}; player p50 during/quiet {ratio:0.00}x ({(ratio <= 2 ? "within" : "NOT within")} 2x)");
    }
    try { Directory.Delete(folder, true); } catch (IOException) { }
    return;
}


Console.WriteLine($"{bench.Clients} clients, {bench.Seconds:0.#} s per phase, {Environment.ProcessorCount} cores, server {(bench.InProcess ? "in this process" : "in its own process")}");
Console.WriteLine($"{"store",-9} {"operation",-14} {"load",-24} {"ops/s",8} {"p50 ms",8} {"p99 ms",8} {"max ms",8} {"errors",7} {"cpu us/op",10}");
foreach (var (name, store) in stores)
{
    var serverKey = "bench-" + Guid.NewGuid().ToString("N");
    await using var server = await BenchServer.StartAsync(store, serverKey, bench.InProcess);
    using var run = new BenchRun(server, serverKey, bench);
    foreach (var r in await run.RunAsync())
        Console.WriteLine($"{name,-9} {r.Operation,-14} {r.Load,-24} {r.PerSecond,8:0} {r.P50Ms,8:0.00} {r.P99Ms,8:0.00} {r.MaxMs,8:0.0} {r.Errors,7} {r.ServerCpuUsPerOp,10:0}");
}
try { Directory.Delete(folder, true); } catch (IOException) { }
