/*
 * Compares the relay with the bare forwarder under equal load and prints figures for each step and
 * a summary. The same executable plays every role: the --serve, --clients and --bare-clients
 * switches turn a child into a server or a client process, and without them it is the parent. The
 * parent starts the servers once, then for each step MeasureStep spawns clients, has them measure
 * for a shared window, and combines their RESULT lines with the server's own statistics. All talk
 * between processes is one line per command and one line per answer, so an unread line would be
 * taken for the next answer.
 */
using System.Diagnostics;
using System.Globalization;
using Hoopclash.Relay;
using Hoopclash.Relay.Bench;

// Usage: dotnet bench/Hoopclash.Relay.Bench/bin/Release/net10.0/Hoopclash.Relay.Bench.dll
//          [--rooms 250,500,1000,2000] [--seconds 20] [--mode both|relay|bare] [--rooms-per-proc 125] [--threads 1]
//          [--shards 0 (relay default)] [--relay-cpus 0-3] [--client-cpus 4-7]   (pins the processes with taskset, when given)
// The relay and the bare forwarder (same transport, no relay logic) each run in a child process of their own, the
// clients in as many others as the rooms need, so neither the server's CPU figure nor its latency includes the
// clients' work. Each step measures the relay, then the forwarder, under the same load; the servers live through
// all steps, so their memory is also seen coming back after each step's clients have gone.
int Arg(string name, int fallback) { var i = Array.IndexOf(args, name); return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback; }
string? Text(string name) { var i = Array.IndexOf(args, name); return i >= 0 && i + 1 < args.Length ? args[i + 1] : null; }
// The child roles return here, before any of the parent's set-up. This matters because children
// start from the same executable and would otherwise spawn children of their own.
if (args.Contains("--serve")) return ServerProcess.Run(Arg("--shards", 0), args.Contains("--bare"));
if (args.Contains("--clients"))
    return ClientProcess.Run("127.0.0.1", Arg("--port", 0), Arg("--first-room", 0), Arg("--rooms", 1), Arg("--threads", 1));
if (args.Contains("--bare-clients"))
    return BareForwarder.RunClients("127.0.0.1", Arg("--port", 0), Arg("--first-room", 0), Arg("--rooms", 1), Arg("--threads", 1), Arg("--state-bytes", 40), Arg("--event-bytes", 20));

var steps = (Text("--rooms") ?? "2000").Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
var seconds = Arg("--seconds", 20);
var mode = Text("--mode") ?? "both";
// At least 1, because MeasureStep divides by it.
var roomsPerProc = Math.Max(1, Arg("--rooms-per-proc", 125));
var threads = Arg("--threads", 1);
var shards = Arg("--shards", 0);
var relayCpus = Text("--relay-cpus");
var clientCpus = Text("--client-cpus");
// A few more rooms in a process of their own: their latency is the network's and the server's, not that of a client
// process busy serving a hundred rooms (which is what the load's own latency mostly measures).
var probeRooms = Arg("--probe-rooms", 5);
// Gives "?" where the file does not exist, since a missing file is an IOException too.
static string Load() { try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); } catch (IOException) { return "?"; } }
static string F(double v, string f = "F2") => v.ToString(f, CultureInfo.InvariantCulture);
Console.WriteLine($"host: {Environment.ProcessorCount} cores, load average at start {Load()}; steps {string.Join('/', steps)} rooms, {seconds} s each, mode {mode}");
BenchSnapshot.Register();
CodecCheck.Run();

var self = Environment.ProcessPath!;
Process Spawn(string? cpus, params string[] extra)
{
    // Without taskset on the host the child still runs, only unpinned.
    var pin = cpus != null && File.Exists("/usr/bin/taskset");
    var psi = new ProcessStartInfo(pin ? "/usr/bin/taskset" : self) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
    if (pin) { psi.ArgumentList.Add("-c"); psi.ArgumentList.Add(cpus!); psi.ArgumentList.Add(self); }
    // When started through the dotnet host, the process path is the host itself, so the assembly
    // has to come first among the arguments.
    if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(BenchSnapshot).Assembly.Location);
    foreach (var a in extra) psi.ArgumentList.Add(a);
    return Process.Start(psi)!;
}
// Blocks until the child has answered with a line, so a command must not be sent here unless the
// child replies to it.
string Ask(Process p, string cmd) { p.StandardInput.WriteLine(cmd); p.StandardInput.Flush(); return p.StandardOutput.ReadLine()!; }
Dictionary<string, double> Stats(Process server, string cmd = "stats")
{
    var p = Ask(server, cmd).Split(' ');
    var d = new Dictionary<string, double>();
    // The answer is names and numbers in turn: "WS 100 HEAP 40" becomes WS = 100 and HEAP = 40.
    for (int i = 0; i + 1 < p.Length; i += 2) d[p[i]] = double.Parse(p[i + 1], CultureInfo.InvariantCulture);
    return d;
}
const double MB = 1024 * 1024;

var servers = new Dictionary<string, (Process Proc, string Port, Dictionary<string, double> Idle)>();
foreach (var m in new[] { "relay", "bare" })
{
    if (mode != "both" && mode != m) continue;
    // Both servers get the same shard count and the same CPU set, so the comparison leaves only
    // the relay's own work.
    var proc = Spawn(relayCpus, m == "bare" ? ["--serve", "--bare", "--shards", shards.ToString(CultureInfo.InvariantCulture)] : ["--serve", "--shards", shards.ToString(CultureInfo.InvariantCulture)]);
    // The server's first line has the port as word 1, the shard count as word 3 and the buffer
    // size in bytes as word 5. Reading it also waits until the server is up.
    var hello = proc.StandardOutput.ReadLine()!.Split(' ');
    Console.WriteLine($"{m}: port {hello[1]}, {hello[3]} socket shard(s), each with a {int.Parse(hello[5], CultureInfo.InvariantCulture) / 1024} KB receive buffer");
    // Taken before any client connects. MeasureStep subtracts it to get the memory each room adds.
    var idle = Stats(proc, "gc");
    servers[m] = (proc, hello[1], idle);
    Console.WriteLine($"  idle after a full GC: {idle["WS"] / MB:F0} MB working set, {idle["HEAP"] / MB:F1} MB heap of which {idle["LIVE"] / MB:F1} MB live");
}

// A starting value that holds until a relay step replaces it with the size it measured; with
// --mode bare it stays at 40.
var stateBytes = 40;
var eventBytes = 20;
var results = new List<StepResult>();
foreach (var rooms in steps)
{
    // The relay is added to the table before the forwarder and is measured first in a step, which
    // the forwarder's payload size depends on.
    foreach (var (m, server) in servers)
    {
        var r = MeasureStep(m, server.Proc, server.Port, server.Idle, rooms);
        results.Add(r);
        Print(r);
    }
}

Console.WriteLine();
Console.WriteLine("summary (relay / bare forwarder, same run):");
Console.WriteLine("  rooms  mode   offered/s  sent %  delivered %  events %  c2c p50 ms  c2c p99 ms  relay p50/p99 µs  CPU cores  µs CPU/room-s  MB ws  KB/room (ws, heap)  MB after: ws, heap, live");
foreach (var r in results)
    Console.WriteLine($"  {r.Rooms,5}  {r.Mode,-5}  {r.Offered,9:F0}  {r.Sent / r.Offered * 100,6:F1}  {r.DeliveredPct,11:F2}  {r.Events / Math.Max(1, r.Rooms * 2) * 100,8:F1}  {r.P50,10:F2}  {r.P99,10:F2}  {(r.Mode == "relay" ? $"{r.RelayP50:F0}/{r.RelayP99:F0}" : "-"),16}  {r.Cpu,9:F2}  {r.Cpu / Math.Max(1, r.Rooms) * 1e6,13:F0}  {r.WsMb,5:F0}  {r.WsPerRoomKb,8:F1}, {r.HeapPerRoomKb,6:F1}  {r.WsAfterMb,5:F0}, {r.HeapAfterMb,5:F1}, {r.LiveAfterMb,5:F1}");
foreach (var rooms in steps)
{
    var relay = results.FirstOrDefault(r => r.Rooms == rooms && r.Mode == "relay");
    var bare = results.FirstOrDefault(r => r.Rooms == rooms && r.Mode == "bare");
    // With --mode relay or bare one side is absent, and there is nothing to compare.
    if (relay == null || bare == null) continue;
    Console.WriteLine($"  {rooms} rooms, relay vs bare: delivered {F(relay.DeliveredPct)} % vs {F(bare.DeliveredPct)} % (ratio {F(relay.DeliveredPct / Math.Max(0.01, bare.DeliveredPct), "F4")}), CPU {F(relay.Cpu)} vs {F(bare.Cpu)} cores (x{F(relay.Cpu / Math.Max(0.001, bare.Cpu))}), client-to-client median {F(relay.P50)} vs {F(bare.P50)} ms (+{F(relay.P50 - bare.P50)} ms), p99 {F(relay.P99)} vs {F(bare.P99)} ms");
    // NaN means there were no probe rooms or that they received nothing.
    if (!double.IsNaN(relay.ProbeP50) && !double.IsNaN(bare.ProbeP50))
        Console.WriteLine($"    probe pairs: client-to-client median {F(relay.ProbeP50)} vs {F(bare.ProbeP50)} ms (added by the relay: {F(relay.ProbeP50 - bare.ProbeP50)} ms), p99 {F(relay.ProbeP99)} vs {F(bare.ProbeP99)} ms");
}

foreach (var (_, server) in servers) { Ask(server.Proc, "quit"); server.Proc.WaitForExit(5000); server.Proc.Dispose(); }
return 0;

StepResult MeasureStep(string m, Process server, string port, Dictionary<string, double> idle, int rooms)
{
    // Rounds up: 251 rooms at 125 per process need 3 processes.
    var procs = (rooms + roomsPerProc - 1) / roomsPerProc;
    var setup = Stopwatch.StartNew();
    var clientProcs = new List<Process>();
    for (int k = 0, first = 0; k < procs; k++)
    {
        // Spreads the remainder over the first processes: 251 rooms over 3 give 84, 84 and 83,
        // with first at 0, 84 and 168, so no two ranges overlap.
        var share = rooms / procs + (k < rooms % procs ? 1 : 0);
        var common = new[] { "--port", port, "--first-room", first.ToString(CultureInfo.InvariantCulture), "--rooms", share.ToString(CultureInfo.InvariantCulture), "--threads", threads.ToString(CultureInfo.InvariantCulture) };
        clientProcs.Add(m == "bare"
            ? Spawn(clientCpus, [.. new[] { "--bare-clients", "--state-bytes", stateBytes.ToString(CultureInfo.InvariantCulture), "--event-bytes", eventBytes.ToString(CultureInfo.InvariantCulture) }, .. common])
            : Spawn(clientCpus, [.. new[] { "--clients" }, .. common]));
        first += share;
    }
    Process? probe = null;
    if (probeRooms > 0)
    {
        // Numbered from 100,000 past the room count, clear of the load's own rooms.
        var common = new[] { "--port", port, "--first-room", (rooms + 100_000).ToString(CultureInfo.InvariantCulture), "--rooms", probeRooms.ToString(CultureInfo.InvariantCulture), "--threads", "1" };
        probe = m == "bare"
            ? Spawn(clientCpus, [.. new[] { "--bare-clients", "--state-bytes", stateBytes.ToString(CultureInfo.InvariantCulture), "--event-bytes", eventBytes.ToString(CultureInfo.InvariantCulture) }, .. common])
            : Spawn(clientCpus, [.. new[] { "--clients" }, .. common]);
    }
    // Each read waits for that process's READY line, so the load is set up before the warm-up
    // begins. The sum can be lower than the rooms asked for.
    var liveRooms = clientProcs.Sum(p => int.Parse(p.StandardOutput.ReadLine()!.Split(' ')[1], CultureInfo.InvariantCulture));
    // The probe's READY line has to be read as well, or it would later be taken for its RESULT.
    probe?.StandardOutput.ReadLine();
    Console.WriteLine($"[{m} {rooms}] setup: {liveRooms}/{rooms} rooms of two over {procs} client processes x {threads} thread(s), {setup.Elapsed.TotalSeconds:F1} s");
    Thread.Sleep(3000); // warm-up: JIT, socket buffers, the first pings
    Ask(server, "reset");
    // Running totals such as CPU, messages and bytes are compared between s0 and s1; the relay's
    // percentiles are read from s1 as they stand.
    var s0 = Stats(server);
    var udp0 = UdpCounters.Read();
    // Added last, after the live rooms were summed, so that its result is lines[^1] below and
    // stays out of the load's room count.
    if (probe != null) clientProcs.Add(probe);
    // Every process gets the command before any answer is awaited, so their windows run side by
    // side.
    foreach (var p in clientProcs) { p.StandardInput.WriteLine($"measure {seconds}"); p.StandardInput.Flush(); }
    var window = Stopwatch.StartNew();
    var pending = clientProcs.Select(p => p.StandardOutput.ReadLineAsync()).ToArray();
    Thread.Sleep(seconds * 1000);
    var elapsed = window.Elapsed.TotalSeconds;
    // Read as the window ends and before the clients are told to quit, so memory is seen with the
    // rooms still open.
    var s1 = Stats(server);
    var udp1 = UdpCounters.Read();
    var lines = pending.Select(r => r.Result!.Split(' ')).ToArray();
    var probeHist = new LatencyHistogram();
    double probePass = 0;
    if (probe != null)
    {
        var f = lines[^1];
        // The probe is taken out so that it counts neither in the load's rates nor in its
        // latencies.
        lines = lines[..^1];
        probeHist.Merge(LatencyHistogram.Decode(f[Array.IndexOf(f, "hist") + 1]));
        probePass = double.Parse(f[Array.IndexOf(f, "pass") + 1], CultureInfo.InvariantCulture);
    }

    var hist = new LatencyHistogram();
    double sent = 0, received = 0, events = 0, clientCpu = 0, pass = 0;
    foreach (var f in lines)
    {
        double V(string key) => double.Parse(f[Array.IndexOf(f, key) + 1], CultureInfo.InvariantCulture);
        var el = V("elapsed");
        // Each process's counts are divided by its own window and then added, giving rates per
        // second for the whole load. The pass time is averaged instead, each process adding its
        // share of the mean.
        sent += V("sent") / el; received += V("received") / el; events += V("events") / el; clientCpu += V("cpu") / el; pass += V("pass") / lines.Length;
        hist.Merge(LatencyHistogram.Decode(f[Array.IndexOf(f, "hist") + 1]));
    }
    foreach (var p in clientProcs) { p.StandardInput.WriteLine("quit"); p.StandardInput.Flush(); }
    // A client that has not left within 20 seconds is killed, so that it cannot load the next
    // step.
    foreach (var p in clientProcs) { if (!p.WaitForExit(20000)) p.Kill(); p.Dispose(); }
    Thread.Sleep(m == "relay" ? 6000 : 1000); // the relay notices the goodbyes; rooms close
    // Asked for with "gc" like the idle figure, so the two can be compared to see whether memory
    // came back.
    var after = Stats(server, "gc");

    var inMsgs = s1["INMSGS"] - s0["INMSGS"];
    if (m == "relay") stateBytes = (int)Math.Round((s1["INBYTES"] - s0["INBYTES"]) / Math.Max(1, inMsgs)); // the bare forwarder then carries the same bytes
    // Offered load is two clients per live room at 60 a second, so 1,000 rooms offer 120,000.
    // Server CPU arrives in milliseconds: 30,000 more over 20 seconds is 1.5 cores. Max(1, ...)
    // keeps a step without rooms or messages from dividing by zero.
    return new StepResult(m, liveRooms, elapsed, liveRooms * 2 * 60.0, sent, received, events,
        hist.QuantileMs(0.5), hist.QuantileMs(0.99), hist.QuantileMs(0.999), s1["P50"], s1["P99"], s1["N"],
        (s1["CPU"] - s0["CPU"]) / 1000.0 / elapsed, (s1["BUSY"] - s0["BUSY"]) / 1000.0 / elapsed, clientCpu, pass,
        s1["WS"] / MB, (s1["WS"] - idle["WS"]) / 1024 / Math.Max(1, liveRooms), (s1["HEAP"] - idle["HEAP"]) / 1024 / Math.Max(1, liveRooms),
        after["WS"] / MB, after["HEAP"] / MB, after["LIVE"] / MB, after["ROOMS"], after["PEERS"],
        (s1["ALLOC"] - s0["ALLOC"]) / Math.Max(1, inMsgs), s1["GC2"] - s0["GC2"],
        (udp1.RcvbufErrors - udp0.RcvbufErrors), (s1["INBYTES"] - s0["INBYTES"]) / Math.Max(1, inMsgs), (s1["OUTBYTES"] - s0["OUTBYTES"]) / Math.Max(1, s1["OUTMSGS"] - s0["OUTMSGS"]),
        probe != null ? probeHist.QuantileMs(0.5) : double.NaN, probe != null ? probeHist.QuantileMs(0.99) : double.NaN, probePass);
}

void Print(StepResult r)
{
    Console.WriteLine($"[{r.Mode} {r.Rooms}] {r.Elapsed:F1} s measured, host load average {Load()}; relay pinned to {relayCpus ?? "any"}, clients to {clientCpus ?? "any"}");
    Console.WriteLine($"  snapshots: offered {r.Offered:F0}/s, sent by clients {r.Sent:F0}/s ({r.Sent / r.Offered * 100:F1} % of offered), delivered {r.Received:F0}/s ({r.DeliveredPct:F2} % of sent); reliable events delivered {r.Events:F0}/s (offered {r.Rooms * 2}/s)");
    Console.WriteLine($"  server CPU {r.Cpu:F2} cores = {r.Cpu / Math.Max(1, r.Rooms) * 1e6:F0} µs per room-second; relay loop busy {r.LoopBusy * 100:F1} %; {r.AllocPerMsg:F1} bytes allocated per message in, gen2 GCs {r.Gc2}");
    if (r.Mode == "relay") Console.WriteLine($"  in-relay forwarding time (arrival on the socket thread to hand-off to the transport): median {r.RelayP50} µs, p99 {r.RelayP99} µs over {r.RelaySamples} state messages");
    Console.WriteLine($"  client-to-client latency (send call to receive callback): median {r.P50:F2} ms, p99 {r.P99:F2} ms, p99.9 {r.P999:F2} ms; a client service pass {r.Pass:F2} ms; clients use {r.ClientCpu:F1} cores");
    Console.WriteLine($"  memory: working set {r.WsMb:F0} MB under load ({r.WsPerRoomKb:F1} KB per room over idle, managed heap {r.HeapPerRoomKb:F1} KB per room); after the clients left and a full GC: {r.WsAfterMb:F0} MB working set, {r.HeapAfterMb:F1} MB heap of which {r.LiveAfterMb:F1} MB live, {r.RoomsAfter} rooms, {r.PeersAfter} peers");
    Console.WriteLine($"  host UDP receive-buffer drops in the window: {r.RcvbufDrops}; payload bytes per message in {r.InBytes:F1}, out {r.OutBytes:F1}");
    if (!double.IsNaN(r.ProbeP50)) Console.WriteLine($"  probe pairs ({probeRooms} rooms in a process of their own): client-to-client median {r.ProbeP50:F2} ms, p99 {r.ProbeP99:F2} ms; their service pass {r.ProbePass:F2} ms");
}

/// <summary>
/// One step of one server. Sent, Received and Events are per second, client latencies are in
/// milliseconds and the relay's own in microseconds; the probe's percentiles are NaN when no probe
/// ran.
/// </summary>
record StepResult(string Mode, int Rooms, double Elapsed, double Offered, double Sent, double Received, double Events,
    double P50, double P99, double P999, double RelayP50, double RelayP99, double RelaySamples,
    double Cpu, double LoopBusy, double ClientCpu, double Pass,
    double WsMb, double WsPerRoomKb, double HeapPerRoomKb, double WsAfterMb, double HeapAfterMb, double LiveAfterMb, double RoomsAfter, double PeersAfter,
    double AllocPerMsg, double Gc2, long RcvbufDrops, double InBytes, double OutBytes,
    double ProbeP50, double ProbeP99, double ProbePass)
{
    /// <summary>
    /// Compares with what clients really sent, not with the offered load, so a slow client does not
    /// look like a lossy server: 995 received of 1,000 sent is 99.5.
    /// </summary>
    public double DeliveredPct => Received / Math.Max(1, Sent) * 100;
}
