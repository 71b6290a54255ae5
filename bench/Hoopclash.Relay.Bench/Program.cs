using System.Diagnostics;
using System.Globalization;
using Hoopclash.Relay;
using Hoopclash.Relay.Bench;

// Usage: dotnet bench/Hoopclash.Relay.Bench/bin/Release/net10.0/Hoopclash.Relay.Bench.dll
//          [--rooms 2000] [--seconds 20] [--procs 6] [--threads 2] [--shards 0 (relay default)]
//          [--relay-cpus 0-3] [--client-cpus 4-14]   (pins the processes with taskset, when given)
// The relay runs in one child process, the clients in --procs others (each with --threads service threads),
// so neither the relay's CPU figure nor its latency includes the clients' work.
int Arg(string name, int fallback) { var i = Array.IndexOf(args, name); return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback; }
if (args.Contains("--serve")) return ServerProcess.Run(Arg("--shards", 0));
if (args.Contains("--clients"))
    return ClientProcess.Run("127.0.0.1", Arg("--port", 0), Arg("--first-room", 0), Arg("--rooms", 1), Arg("--threads", 2));

var rooms = Arg("--rooms", 2000);
var seconds = Arg("--seconds", 20);
var procs = Math.Max(1, Math.Min(Arg("--procs", 6), rooms));
var threads = Arg("--threads", 2);
var shards = Arg("--shards", 0);
string? Text(string name) { var i = Array.IndexOf(args, name); return i >= 0 && i + 1 < args.Length ? args[i + 1] : null; }
var relayCpus = Text("--relay-cpus");
var clientCpus = Text("--client-cpus");
static string Load() { try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); } catch (IOException) { return "?"; } }
Console.WriteLine($"host load average at start: {Load()}");
BenchSnapshot.Register();
CodecCheck.Run();

var self = Environment.ProcessPath!;
Process Spawn(string? cpus, params string[] extra)
{
    var pin = cpus != null && File.Exists("/usr/bin/taskset");
    var psi = new ProcessStartInfo(pin ? "/usr/bin/taskset" : self) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
    if (pin) { psi.ArgumentList.Add("-c"); psi.ArgumentList.Add(cpus!); psi.ArgumentList.Add(self); }
    if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(BenchSnapshot).Assembly.Location);
    foreach (var a in extra) psi.ArgumentList.Add(a);
    return Process.Start(psi)!;
}
string Ask(Process p, string cmd) { p.StandardInput.WriteLine(cmd); p.StandardInput.Flush(); return p.StandardOutput.ReadLine()!; }

using var server = Spawn(relayCpus, "--serve", "--shards", shards.ToString(CultureInfo.InvariantCulture));
var hello = server.StandardOutput.ReadLine()!.Split(' ');
var port = hello[1];
Dictionary<string, double> Stats() { var p = Ask(server, "stats").Split(' '); var d = new Dictionary<string, double>(); for (int i = 0; i + 1 < p.Length; i += 2) d[p[i]] = double.Parse(p[i + 1], CultureInfo.InvariantCulture); return d; }

var setup = Stopwatch.StartNew();
var clientProcs = new List<Process>();
for (int k = 0, first = 0; k < procs; k++)
{
    var share = rooms / procs + (k < rooms % procs ? 1 : 0);
    clientProcs.Add(Spawn(clientCpus, "--clients", "--port", port, "--first-room", first.ToString(CultureInfo.InvariantCulture),
        "--rooms", share.ToString(CultureInfo.InvariantCulture), "--threads", threads.ToString(CultureInfo.InvariantCulture)));
    first += share;
}
var liveRooms = clientProcs.Sum(p => int.Parse(p.StandardOutput.ReadLine()!.Split(' ')[1], CultureInfo.InvariantCulture));
Console.WriteLine($"setup: {liveRooms}/{rooms} rooms of two over {procs} client processes x {threads} threads, relay with {hello[3]} socket shard(s), {setup.Elapsed.TotalSeconds:F1} s");

Thread.Sleep(3000); // warm-up: JIT, socket buffers, the first pings
Ask(server, "reset");
var s0 = Stats();
var udp0 = UdpCounters.Read();
foreach (var p in clientProcs) { p.StandardInput.WriteLine($"measure {seconds}"); p.StandardInput.Flush(); }
var window = Stopwatch.StartNew();
var results = clientProcs.Select(p => p.StandardOutput.ReadLineAsync()).ToArray();
Thread.Sleep(seconds * 1000);
var elapsed = window.Elapsed.TotalSeconds;
var s1 = Stats();
var udp1 = UdpCounters.Read();
var lines = results.Select(r => r.Result!.Split(' ')).ToArray();

var hist = new LatencyHistogram();
double sent = 0, received = 0, events = 0, clientCpu = 0, pass = 0;
foreach (var f in lines)
{
    double V(string key) => double.Parse(f[Array.IndexOf(f, key) + 1], CultureInfo.InvariantCulture);
    var el = V("elapsed");
    sent += V("sent") / el; received += V("received") / el; events += V("events") / el; clientCpu += V("cpu") / el; pass += V("pass") / lines.Length;
    hist.Merge(LatencyHistogram.Decode(f[Array.IndexOf(f, "hist") + 1]));
}

var serverCpu = (s1["CPU"] - s0["CPU"]) / 1000.0 / elapsed;
var outMsgs = s1["OUTMSGS"] - s0["OUTMSGS"];
var inMsgs = s1["INMSGS"] - s0["INMSGS"];
var offered = liveRooms * 2 * 60;
Console.WriteLine($"rooms: {liveRooms} of two clients, {elapsed:F1} s measured, {Environment.ProcessorCount} cores, host load average now {Load()}; relay pinned to {relayCpus ?? "any"}, clients to {clientCpus ?? "any"}");
Console.WriteLine($"snapshots: offered {offered}/s, sent by clients {sent:F0}/s, delivered {received:F0}/s ({received / Math.Max(1, sent) * 100:F2} % of sent); reliable events delivered {events:F0}/s (offered {liveRooms * 2}/s)");
Console.WriteLine($"relay CPU: {serverCpu:F3} cores = {serverCpu / Math.Max(1, liveRooms) * 1e6:F0} µs CPU per room-second -> {(serverCpu > 0 ? liveRooms / serverCpu : double.NaN):F0} rooms per core; loop thread busy {(s1["BUSY"] - s0["BUSY"]) / 1000.0 / elapsed * 100:F1} %");
Console.WriteLine($"relay allocations: {(s1["ALLOC"] - s0["ALLOC"]) / Math.Max(1, inMsgs):F1} bytes per message in, gen0 GCs {s1["GC0"] - s0["GC0"]}, gen2 GCs {s1["GC2"] - s0["GC2"]}");
Console.WriteLine($"in-relay forwarding time (arrival on the socket thread to hand-off to the transport): median {s1["P50"]} µs, p99 {s1["P99"]} µs over {s1["N"]} state messages");
Console.WriteLine($"client-to-client snapshot latency (send call to receive callback, through the relay): median {hist.QuantileMs(0.5):F2} ms, p99 {hist.QuantileMs(0.99):F2} ms, p99.9 {hist.QuantileMs(0.999):F2} ms over {hist.Count} samples");
Console.WriteLine($"  harness share: a client service pass takes {pass:F2} ms on average (the receive side waits up to one pass); client processes use {clientCpu:F1} cores");
Console.WriteLine($"payload bytes per message: in {(s1["INBYTES"] - s0["INBYTES"]) / Math.Max(1, inMsgs):F1}, out {(s1["OUTBYTES"] - s0["OUTBYTES"]) / Math.Max(1, outMsgs):F1}");
Console.WriteLine($"UDP on this host during the window: {(udp1.OutDatagrams - udp0.OutDatagrams) / elapsed:F0} datagrams/s sent, {(udp1.InDatagrams - udp0.InDatagrams) / elapsed:F0}/s received, {udp1.RcvbufErrors - udp0.RcvbufErrors} dropped for a full receive buffer");
Console.WriteLine($"  wire bytes per snapshot, relay to client (payload + 1 byte LiteNetLib unreliable header + 28 UDP/IP), if unmerged: {(s1["OUTBYTES"] - s0["OUTBYTES"]) / Math.Max(1, outMsgs) + 1 + 28:F0}");

foreach (var p in clientProcs) { p.StandardInput.WriteLine("quit"); p.StandardInput.Flush(); }
foreach (var p in clientProcs) { if (!p.WaitForExit(10000)) p.Kill(); p.Dispose(); }
Ask(server, "quit");
server.WaitForExit(5000);
return 0;
