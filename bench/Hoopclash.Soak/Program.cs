/*
 * Drives a whole soak run from the command line to the exit code. After the short paths for help,
 * book checking and the self-test, it prepares the database and the server nodes, lets SoakRun
 * play, and gathers each node's metrics before stopping it. Then it prints the figures and checks
 * the books, whose result decides the exit code. The PostgreSQL holder is disposed only when the
 * program returns, so a private cluster is still up for that check.
 */
using System.Globalization;
using Hoopclash.Soak;

SoakArgs opts;
try
{
    opts = SoakArgs.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(SoakArgs.Usage);
    return 2;
}
if (opts.Help)
{
    Console.WriteLine(SoakArgs.Usage);
    return 0;
}

// Handled before PgCluster is opened, so a mere check starts no cluster.
if (opts.Check != null)
{
    var report = await Books.CheckAsync(opts.Check);
    Books.Print(report, Console.Out);
    return report.Balanced ? 0 : 1;
}

await using var pg = await PgCluster.OpenAsync(opts.Postgres);
if (opts.SelfTest) return await BooksSelfTest.RunAsync(pg) ? 0 : 1;

// Everything in the work directory from before is lost. This has to precede the node starts, which
// create their folders and logs in it.
if (Directory.Exists(opts.Work)) Directory.Delete(opts.Work, recursive: true);
Directory.CreateDirectory(opts.Work);
var nodes = new List<ServerNode>();
string database;
List<string> servers;
try
{
    if (opts.Server != null)
    {
        // The books of a running server are in the database named for it, so no schema is made.
        // The node list stays empty, and the later loops over it do nothing.
        database = pg.ConnectionString;
        servers = [opts.Server];
    }
    else
    {
        database = await pg.FreshSchemaAsync("soak");
        var env = ServerNode.Secrets(database);
        // Each node takes its port and the one above it, so steps of 10 keep them apart: 27100 and
        // 27101, then 27110 and 27111. All of them get the same env, hence the same database and
        // keys.
        for (var i = 0; i < opts.Nodes; i++)
            nodes.Add(await ServerNode.StartAsync($"node{i + 1}", opts.Port + 10 * i, env, opts.Work, directory: opts.Nodes > 1));
        servers = nodes.Select(n => $"127.0.0.1:{n.Port}").ToList();
    }
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine("soak: " + e.Message);
    // Disposes the nodes that came up before the failing one, which StartAsync has already
    // disposed itself.
    foreach (var n in nodes) n.Dispose();
    return 3;
}

var run = new SoakRun(opts, servers, nodes);
var metrics = new Dictionary<string, string>();
try
{
    await run.RunAsync();
}
finally
{
    // Runs even when the play throws, and in two passes: all metrics are read first, while every
    // node can still answer.
    foreach (var n in nodes) metrics[n.Name] = await NodeMetrics.SummaryAsync(n.Port);
    // Stopped before the books are read: the relay's last reports reach the backend first.
    foreach (var n in nodes) await n.StopAsync();
}
foreach (var n in nodes) n.Dispose();

var f = run.Figures;
var minutes = run.Played.TotalMinutes;
var o = Console.Out;
o.WriteLine();
o.WriteLine($"soak: {opts.Clients} clients, {minutes:0.#} min, {servers.Count} server node(s), logs in {opts.Work}");
o.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"matches: {f.Matches} ({f.Matches / minutes:0.0} per minute): {f.HumanRooms.Count} between two clients, {f.ComputerMatches} against the computer; {f.Results} results reported"));
o.WriteLine("matches by room key (client results; a match of two clients counts twice): " + string.Join(", ", f.MatchesByKey.Select(kv => $"{kv.Key} {kv.Value}")));
o.WriteLine($"simultaneous pair searches: {f.PairsSent} sent; {f.PairsMet} met each other, {f.PairsWithComputer} got the computer, {f.PairsWithOthers} met other clients, {f.PairsFailed} did not play");
if (servers.Count > 1) o.WriteLine($"  of those, pairs with their two clients on different nodes: {f.CrossPairsSent} sent, {f.CrossPairsMet} met each other");
o.WriteLine($"lone searches: {f.SoloSearches}, of which {f.SoloWithPeople} met another client");
var (both, agree) = f.ClientPairResults();
o.WriteLine($"client-reported results of matches between two clients: {agree} of {both} agree");
o.WriteLine($"shop: {f.ShopVisits} visits, {f.Purchases} purchases, {f.Receipts.Count} store receipts credited, {f.BagsOpened} bags opened ({f.VideosNotFilled} videos the ad network had none for)");
o.WriteLine(f.Errors.Count == 0 ? "errors: none" : "errors by kind: " + string.Join(", ", f.Errors.Select(kv => $"{kv.Key} {kv.Value}")));
foreach (var n in nodes) o.WriteLine($"{n.Name}: {n.Errors} failure lines in its log, {n.Disputes} match disputes logged; {metrics.GetValueOrDefault(n.Name)}");
foreach (var (name, samples) in run.Samples)
{
    if (samples.Count < 2) continue;
    o.WriteLine($"{name} over time (CPU % of one core, resident memory):");
    // Thins long runs to about twenty rows: 200 samples give a step of 10 and 19 rows. Under 40
    // samples the step is 1, and each sample after the first gets a row.
    var step = Math.Max(1, samples.Count / 20);
    var cpus = new List<double>();
    for (var i = step; i < samples.Count; i += step)
    {
        // CPU is averaged over the whole step, so the peak printed below is the highest of these
        // averages, not a momentary one.
        var cpu = ProcSampler.CpuPercent(samples[i - step], samples[i]);
        cpus.Add(cpu);
        o.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {(samples[i].At - samples[0].At).TotalSeconds,5:0}s  cpu {cpu,5:0}%  rss {samples[i].RssBytes / 1048576.0,6:0} MB  threads {samples[i].Threads}"));
    }
    o.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"  mean cpu {ProcSampler.CpuPercent(samples[0], samples[^1]):0}%, peak {cpus.DefaultIfEmpty(0).Max():0}%; rss peak {samples.Max(s => s.RssBytes) / 1048576.0:0} MB, at the end {samples[^1].RssBytes / 1048576.0:0} MB"));
}

var books = await Books.CheckAsync(database, f.Receipts);
Books.Print(books, o);
// Unbalanced books outrank a run without matches: if both hold, the exit code is 1.
if (!books.Balanced) return 1;
if (f.Matches == 0)
{
    o.WriteLine("soak: no match was played");
    return 3;
}
return 0;
