using Hoopclash.Backend;
using Hoopclash.Backend.Bench;

// 64 concurrent clients on loopback against one backend node: logins, combined-info reads and
// purchases per second with p50/p99, on SQLite and (with --pg or HOOPCLASH_TEST_PG) PostgreSQL.
//   dotnet run -c Release --project bench/Hoopclash.Backend.Bench -- [--clients 64] [--seconds 5] [--pg CONN]
var clients = 64;
var seconds = 5.0;
string? pg = Environment.GetEnvironmentVariable("HOOPCLASH_TEST_PG");
for (var i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--clients": clients = int.Parse(args[i + 1]); break;
        case "--seconds": seconds = double.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture); break;
        case "--pg": pg = args[i + 1]; break;
    }
}

var folder = Path.Combine(Path.GetTempPath(), "hoopclash-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(folder);
var runs = new List<(string Name, BackendOptions Options)>
{
    ("sqlite", new BackendOptions { SqlitePath = Path.Combine(folder, "bench.db") }),
};
if (!string.IsNullOrEmpty(pg)) runs.Add(("postgres", new BackendOptions { PostgresConnectionString = await BenchDatabase.FreshSchemaAsync(pg) }));
else Console.WriteLine("PostgreSQL skipped: give --pg CONN or set HOOPCLASH_TEST_PG.");

Console.WriteLine($"{clients} clients, {seconds:0.#} s per phase, {Environment.ProcessorCount} cores");
Console.WriteLine($"{"store",-9} {"operation",-14} {"ops/s",9} {"p50 ms",8} {"p99 ms",8} {"errors",7}");
foreach (var (name, options) in runs)
{
    options.RateLimitPermits = options.LoginRateLimitPermits = int.MaxValue;
    options.ServerKey = "bench-" + Guid.NewGuid().ToString("N");
    await using var app = await BackendApp.StartAsync(options);
    foreach (var r in await BenchRun.RunAsync(new Uri(app.BaseUrl), options.ServerKey, clients, TimeSpan.FromSeconds(seconds)))
        Console.WriteLine($"{name,-9} {r.Operation,-14} {r.PerSecond,9:0} {r.P50Ms,8:0.00} {r.P99Ms,8:0.00} {r.Errors,7}");
}
try { Directory.Delete(folder, true); } catch (IOException) { }
