using System.Diagnostics;
using Hoopclash.Relay;
using Hoopclash.Relay.Bench;

// Usage: dotnet run -c Release --project bench/Hoopclash.Relay.Bench -- [--rooms 2000] [--seconds 20] [--threads 8]
if (args.Contains("--serve")) return ServerProcess.Run();

int Arg(string name, int fallback) { var i = Array.IndexOf(args, name); return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1]) : fallback; }
var rooms = Arg("--rooms", 2000);
var seconds = Arg("--seconds", 20);
var threads = Arg("--threads", 8);
BenchSnapshot.Register();

// 1. Codec allocation per snapshot.
{
    var w = new ValueWriter();
    var s = new BenchSnapshot { Sequence = 1, X = 1, Y = 2, Z = 3, Active = true };
    w.WriteCustom(s);
    var r0 = new ValueReader(w.WrittenSpan); r0.ReadCustom<BenchSnapshot>();
    const int n = 1_000_000;
    var before = GC.GetAllocatedBytesForCurrentThread();
    var sw = Stopwatch.StartNew();
    for (int i = 0; i < n; i++)
    {
        w.Reset(); s.Sequence = i; w.WriteCustom(s);
        var r = new ValueReader(w.WrittenSpan);
        if (r.ReadCustom<BenchSnapshot>().Sequence != i) throw new Exception("codec round trip failed");
    }
    var alloc = GC.GetAllocatedBytesForCurrentThread() - before;
    Console.WriteLine($"codec: {alloc / (double)n:F3} bytes allocated per snapshot encode+decode, {sw.Elapsed.TotalNanoseconds / n:F0} ns each");
}

// 2. The relay in its own process.
var self = Environment.ProcessPath!;
var psi = new ProcessStartInfo(self) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
if (self.EndsWith("dotnet")) { psi.ArgumentList.Add(typeof(BenchSnapshot).Assembly.Location); }
psi.ArgumentList.Add("--serve");
using var server = Process.Start(psi)!;
var port = int.Parse(server.StandardOutput.ReadLine()!.Split(' ')[1]);
string Ask(string cmd) { server.StandardInput.WriteLine(cmd); server.StandardInput.Flush(); return server.StandardOutput.ReadLine()!; }
Dictionary<string, double> Stats() { var p = Ask("stats").Split(' '); var d = new Dictionary<string, double>(); for (int i = 0; i + 1 < p.Length; i += 2) d[p[i]] = double.Parse(p[i + 1]); return d; }

// 3. Clients: manual-mode transports, serviced by a few threads.
var clients = new RelayClient[rooms * 2];
var sendTicks = new long[rooms * 2, 256];
var latencies = new List<double>[threads];
for (int t = 0; t < threads; t++) latencies[t] = new List<double>(1 << 20);
long eventsReceived = 0, snapshotsReceived = 0;
volatile_bool.Measuring = false;

for (int i = 0; i < clients.Length; i++)
{
    var c = new RelayClient(() => new LiteNetClientTransport(manualMode: true)) { NickName = "c" + i, SendRate = 1000, SerializationRate = 60 };
    clients[i] = c;
}

void ServiceSlice(int t, Func<bool> keepGoing)
{
    while (keepGoing())
    {
        for (int i = t; i < clients.Length; i += threads) clients[i].Service();
        Thread.Sleep(0);
    }
}

// Connect and pair up in batches so the handshakes do not all land at once.
var setupDone = false;
var workers = Enumerable.Range(0, threads).Select(t => new Thread(() => ServiceSlice(t, () => !Volatile.Read(ref setupDone))) { IsBackground = true }).ToArray();
var setup = Stopwatch.StartNew();
for (int i = 0; i < clients.Length; i++) clients[i].Connect("127.0.0.1", port, "bench", "v1");
foreach (var w in workers) w.Start();
while (clients.Any(c => c.State != ClientState.ConnectedToMaster) && setup.Elapsed.TotalSeconds < 120) Thread.Sleep(50);
var connected = clients.Count(c => c.State == ClientState.ConnectedToMaster);
Console.WriteLine($"setup: {connected}/{clients.Length} clients connected in {setup.Elapsed.TotalSeconds:F1} s");
Volatile.Write(ref setupDone, true);
foreach (var w in workers) w.Join();

// Room operations from this thread only (clients are not shared while no worker runs).
for (int room = 0; room < rooms; room++) clients[room * 2].CreateRoom("room-" + room, new RoomOptions { MaxPlayers = 2 });
var until = Stopwatch.StartNew();
while (until.Elapsed.TotalSeconds < 60)
{
    foreach (var c in clients) c.Service();
    if (Enumerable.Range(0, rooms).All(r => clients[r * 2].InRoom)) break;
}
for (int room = 0; room < rooms; room++) if (clients[room * 2].InRoom) clients[room * 2 + 1].JoinRoom("room-" + room);
while (until.Elapsed.TotalSeconds < 120)
{
    foreach (var c in clients) c.Service();
    if (Enumerable.Range(0, rooms).All(r => !clients[r * 2].InRoom || clients[r * 2 + 1].InRoom)) break;
}
var liveRooms = Enumerable.Range(0, rooms).Count(r => clients[r * 2].InRoom && clients[r * 2 + 1].InRoom);
Console.WriteLine($"setup: {liveRooms}/{rooms} rooms of two in {setup.Elapsed.TotalSeconds:F1} s");

// Streams and the reliable event.
var threadOf = new int[clients.Length];
for (int i = 0; i < clients.Length; i++) threadOf[i] = i % threads;
for (int i = 0; i < clients.Length; i++)
{
    var c = clients[i];
    if (!c.InRoom) continue;
    var me = i;
    var peer = i ^ 1;
    var seq = 0;
    var myView = c.LocalPlayer.ActorNumber * ViewIds.PerActor + 1;
    var otherActor = c.CurrentRoom!.Players.Keys.FirstOrDefault(a => a != c.LocalPlayer.ActorNumber);
    c.RegisterStream(myView, s =>
    {
        seq++;
        sendTicks[me, seq & 255] = Stopwatch.GetTimestamp();
        s.SendNext(new BenchSnapshot { Sequence = seq, X = seq, Y = 1, Z = 2, Active = true });
    });
    c.RegisterStream(otherActor * ViewIds.PerActor + 1, s =>
    {
        var snap = s.ReceiveNext<BenchSnapshot>();
        var now = Stopwatch.GetTimestamp();
        Interlocked.Increment(ref snapshotsReceived);
        if (volatile_bool.Measuring) latencies[threadOf[me]].Add((now - sendTicks[peer, snap.Sequence & 255]) * 1000.0 / Stopwatch.Frequency);
    });
    c.EventReceived += _ => Interlocked.Increment(ref eventsReceived);
}

var running = true;
var nextEvent = new long[clients.Length];
void Play(int t)
{
    while (Volatile.Read(ref running))
    {
        var now = Stopwatch.GetTimestamp();
        for (int i = t; i < clients.Length; i += threads)
        {
            var c = clients[i];
            if (c.InRoom && now >= nextEvent[i])
            {
                nextEvent[i] = now + Stopwatch.Frequency;
                c.RaiseEvent(1, [(byte)1, 0.5f], ReceiverGroup.Others, reliable: true);
            }
            c.Service();
        }
        Thread.Sleep(0);
    }
}
var players = Enumerable.Range(0, threads).Select(t => new Thread(() => Play(t)) { IsBackground = true }).ToArray();
foreach (var p in players) p.Start();
Thread.Sleep(3000); // warm-up
Ask("reset");
var s0 = Stats();
var cpuClients0 = Process.GetCurrentProcess().TotalProcessorTime;
volatile_bool.Measuring = true;
var window = Stopwatch.StartNew();
var snaps0 = Interlocked.Read(ref snapshotsReceived);
Thread.Sleep(seconds * 1000);
volatile_bool.Measuring = false;
var elapsed = window.Elapsed.TotalSeconds;
var s1 = Stats();
var snaps = Interlocked.Read(ref snapshotsReceived) - snaps0;
Volatile.Write(ref running, false);
foreach (var p in players) p.Join();

var all = latencies.SelectMany(l => l).OrderBy(x => x).ToArray();
double Pct(double q) => all.Length == 0 ? double.NaN : all[Math.Min(all.Length - 1, (int)(q * all.Length))];
var serverCpu = (s1["CPU"] - s0["CPU"]) / 1000.0;
var coresUsed = serverCpu / elapsed;
var outMsgs = s1["OUTMSGS"] - s0["OUTMSGS"];
var outBytes = s1["OUTBYTES"] - s0["OUTBYTES"];
var inMsgs = s1["INMSGS"] - s0["INMSGS"];
var inBytes = s1["INBYTES"] - s0["INBYTES"];
Console.WriteLine($"rooms: {liveRooms} of two clients, {elapsed:F1} s measured, {Environment.ProcessorCount} cores");
Console.WriteLine($"snapshots received: {snaps / elapsed:F0}/s (expected {liveRooms * 2 * 60}/s), reliable events {Interlocked.Read(ref eventsReceived)} in total");
Console.WriteLine($"relay CPU: {coresUsed:F3} cores = {coresUsed / Math.Max(1, liveRooms) * 1e6:F0} µs CPU per room-second ({coresUsed / Math.Max(1, liveRooms) * 100:F4} % of a core per room) -> {(coresUsed > 0 ? liveRooms / coresUsed : double.NaN):F0} rooms per core");
Console.WriteLine($"relay loop busy: {(s1["BUSY"] - s0["BUSY"]) / 1000.0 / elapsed * 100:F1} % of its thread");
Console.WriteLine($"in-relay forwarding time (arrival to hand-off): median {s1["P50"]} µs, p99 {s1["P99"]} µs over {s1["N"]} state messages");
Console.WriteLine($"client-to-client snapshot latency through the relay (includes the bench's own polling): median {Pct(0.5):F2} ms, p99 {Pct(0.99):F2} ms over {all.Length} samples");
Console.WriteLine($"payload bytes per message: in {inBytes / Math.Max(1, inMsgs):F1}, out {outBytes / Math.Max(1, outMsgs):F1} (a snapshot message is 31 bytes in and 43 out; UDP/IP adds 28 and LiteNetLib 1-4 per datagram, small messages share datagrams)");
Ask("quit");
server.WaitForExit(5000);
foreach (var c in clients) c.Dispose();
return 0;

static class volatile_bool { public static volatile bool Measuring; }
