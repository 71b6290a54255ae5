using Hoopclash.Backend.Bench;

// One backend node under load on loopback: logins, combined-info reads, the relay's session checks
// and purchases per second
// with p50/p99, on SQLite and (with --pg or HOOPCLASH_TEST_PG) PostgreSQL. The node runs in a
// child process, so the load clients' CPU and GC do not count as server latency.
//   dotnet run -c Release --project bench/Hoopclash.Backend.Bench -- [--clients 64] [--seconds 5]
//       [--pg CONN] [--store sqlite|postgres|both] [--info-rate 5000] [--purchase-rate 1000] [--in-process]
var bench = BenchArgs.Parse(args);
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
