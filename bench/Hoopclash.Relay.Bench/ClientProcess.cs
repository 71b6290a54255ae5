/*
 * Plays both ends of a share of the relay's rooms and reports what got through and how late. Run
 * brings the clients through connect, create, join and mutual sight in that order, registers a
 * sending and a receiving stream on each, and starts workers that service them. Serve then runs on
 * the main thread, answering commands from stdin, while the workers fill per-thread counters and
 * histograms. The measuring flag, switched by Serve through two callbacks, decides whether a
 * sample counts; traffic flows either way.
 */
using System.Diagnostics;
using System.Globalization;

namespace Hoopclash.Relay.Bench;

/// <summary>
/// A share of the rooms in a process of its own: both clients of each room live here, so the sender's and the
/// receiver's clocks are the same. Protocol on stdin/stdout: prints READY once every room streams, waits for
/// "measure SECONDS", prints one RESULT line with counters and the latency histogram.
/// </summary>
public static class ClientProcess
{
    public static int Run(string host, int port, int firstRoom, int rooms, int threads)
    {
        BenchSnapshot.Register();
        var clients = new RelayClient[rooms * 2];
        for (int i = 0; i < clients.Length; i++)
            clients[i] = new RelayClient(() => new LiteNetClientTransport(manualMode: true)) { NickName = "c" + i, SendRate = 1000, SerializationRate = 60 };

        // One 120-second limit covers all the set-up waits. Rooms that are not ready by then are
        // left out rather than failing the run.
        var deadline = Stopwatch.StartNew();
        void ServiceAll() { foreach (var c in clients) c.Service(); }
        foreach (var c in clients) c.Connect(host, port, "bench", "v1");
        while (clients.Any(c => c.State != ClientState.ConnectedToMaster) && deadline.Elapsed.TotalSeconds < 120) { ServiceAll(); Thread.Sleep(1); }
        // Even clients create and odd ones join. Names count from firstRoom, which keeps processes
        // given separate ranges out of each other's rooms.
        for (int r = 0; r < rooms; r++) clients[r * 2].CreateRoom("room-" + (firstRoom + r), new RoomOptions { MaxPlayers = 2 });
        while (!Enumerable.Range(0, rooms).All(r => clients[r * 2].InRoom) && deadline.Elapsed.TotalSeconds < 120) { ServiceAll(); Thread.Sleep(1); }
        // Joins only rooms whose creator got in; the next wait counts the others as done, so one
        // failed room does not hold up the rest.
        for (int r = 0; r < rooms; r++) if (clients[r * 2].InRoom) clients[r * 2 + 1].JoinRoom("room-" + (firstRoom + r));
        while (!Enumerable.Range(0, rooms).All(r => !clients[r * 2].InRoom || clients[r * 2 + 1].InRoom) && deadline.Elapsed.TotalSeconds < 120) { ServiceAll(); Thread.Sleep(1); }
        // Both sides must see each other before they pick the view they read (a view of actor 0 would be a room view).
        bool Paired(int r) => clients[r * 2].InRoom && clients[r * 2 + 1].InRoom && clients[r * 2].CurrentRoom!.Players.Count == 2 && clients[r * 2 + 1].CurrentRoom!.Players.Count == 2;
        while (!Enumerable.Range(0, rooms).All(r => Paired(r) || !clients[r * 2 + 1].InRoom) && deadline.Elapsed.TotalSeconds < 120) { ServiceAll(); Thread.Sleep(1); }
        var liveRooms = Enumerable.Range(0, rooms).Count(Paired);

        // Send times by client and low byte of the sequence, a ring of 256 that lasts about 4.3
        // seconds at 60 snapshots a second.
        var sendTicks = new long[clients.Length, 256];
        var histograms = Enumerable.Range(0, threads).Select(_ => new LatencyHistogram()).ToArray();
        var sent = new long[threads];
        var received = new long[threads];
        var events = new long[threads];
        var passes = new long[threads];
        var passTicks = new long[threads];
        var measuring = false;
        for (int i = 0; i < clients.Length; i++)
        {
            var c = clients[i];
            if (!Paired(i / 2)) continue;
            // Declared inside the loop, so each client's callbacks capture their own set; seq in
            // particular counts per client.
            int me = i, peer = i ^ 1, t = i % threads, seq = 0;
            // Each side sends on the first view after its actor's base number. The peer computes
            // the same id from this actor's number, which is how the two streams meet.
            var myView = c.LocalPlayer.ActorNumber * ViewIds.PerActor + 1;
            var otherActor = c.CurrentRoom!.Players.Keys.FirstOrDefault(a => a != c.LocalPlayer.ActorNumber);
            c.RegisterStream(myView, s =>
            {
                seq++;
                // Stamped before the snapshot is queued, so the latency includes the sender's
                // encoding and any wait before it goes out.
                sendTicks[me, seq & 255] = Stopwatch.GetTimestamp();
                s.SendNext(new BenchSnapshot { Sequence = seq, X = seq, Y = 1, Z = 2, Active = true });
                if (Volatile.Read(ref measuring)) sent[t]++;
            });
            c.RegisterStream(otherActor * ViewIds.PerActor + 1, s =>
            {
                var snap = s.ReceiveNext<BenchSnapshot>();
                var now = Stopwatch.GetTimestamp();
                if (!Volatile.Read(ref measuring)) return;
                received[t]++;
                // The sequence finds the peer's send time. Both stamps come from this process's
                // clock, and the factor turns ticks into microseconds.
                histograms[t].Add((now - sendTicks[peer, snap.Sequence & 255]) * 1e6 / Stopwatch.Frequency);
            });
            c.EventReceived += _ => { if (Volatile.Read(ref measuring)) events[t]++; };
        }

        var running = true;
        var nextEvent = new long[clients.Length];
        void Play(int t)
        {
            while (Volatile.Read(ref running))
            {
                var start = Stopwatch.GetTimestamp();
                for (int i = t; i < clients.Length; i += threads)
                {
                    var c = clients[i];
                    // Frequency is one second in ticks, so each client raises one event a second.
                    // nextEvent starts at zero, which makes the first one due on the first pass.
                    if (c.InRoom && start >= nextEvent[i])
                    {
                        nextEvent[i] = start + Stopwatch.Frequency;
                        c.RaiseEvent(1, [(byte)1, 0.5f], ReceiverGroup.Others, reliable: true);
                    }
                    c.Service();
                }
                if (Volatile.Read(ref measuring)) { passes[t]++; passTicks[t] += Stopwatch.GetTimestamp() - start; }
                // A millisecond's rest between passes rather than spinning: a dozen client processes must not starve
                // the server. It delays receive callbacks alike in both modes.
                Thread.Sleep(1);
            }
        }
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() => Play(t)) { IsBackground = true, Name = "bench-client-" + t }).ToArray();
        foreach (var w in workers) w.Start();
        Console.WriteLine($"READY {liveRooms}");
        Serve(liveRooms, histograms, sent, received, events, passes, passTicks, () => Volatile.Write(ref measuring, true), () => Volatile.Write(ref measuring, false));
        Volatile.Write(ref running, false);
        foreach (var w in workers) w.Join();
        foreach (var c in clients) c.Dispose();
        return 0;
    }

    /// <summary>The stdin/stdout protocol of a client process: "measure SECONDS" answers one RESULT line, "quit" ends.</summary>
    internal static void Serve(int liveRooms, LatencyHistogram[] histograms, long[] sent, long[] received, long[] events, long[] passes, long[] passTicks, Action start, Action stop)
    {
        string? line;
        // A null line means stdin was closed, so the loop also ends when the parent goes away
        // without sending quit.
        while ((line = Console.ReadLine()) != null)
        {
            var parts = line.Split(' ');
            if (parts[0] == "quit") break;
            if (parts[0] != "measure") continue;
            var seconds = double.Parse(parts[1], CultureInfo.InvariantCulture);
            var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
            var window = Stopwatch.StartNew();
            start();
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            stop();
            // Read before the 50 ms wait, so that rates are divided by the window alone.
            var elapsed = window.Elapsed.TotalSeconds;
            Thread.Sleep(50); // let the workers finish the sample they are in
            var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalSeconds;
            var merged = new LatencyHistogram();
            foreach (var h in histograms) merged.Merge(h);
            // Mean length of one worker pass in milliseconds, or 0 when no pass was counted, which
            // avoids dividing by zero.
            var meanPassMs = passes.Sum() == 0 ? 0 : passTicks.Sum() * 1000.0 / Stopwatch.Frequency / passes.Sum();
            // The parent finds each value as the word after its name, so names and values must
            // hold no spaces, and the invariant culture keeps the decimal point.
            Console.WriteLine(FormattableString.Invariant(
                $"RESULT rooms {liveRooms} elapsed {elapsed:F3} sent {sent.Sum()} received {received.Sum()} events {events.Sum()} cpu {cpu:F3} pass {meanPassMs:F3} hist {merged.Encode()}"));
        }
    }
}
