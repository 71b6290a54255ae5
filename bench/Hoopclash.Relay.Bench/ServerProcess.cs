/*
 * Runs one server under test and answers measurement commands over standard input and output. A
 * transport is built first and handed to either the relay or the forwarder, so both modes run on
 * the same settings and their traffic counters come from the same object. Once the server has
 * started, a PORT line tells the parent where to connect, and then one command is read at a time
 * until "quit" or the end of input.
 */
using System.Diagnostics;
using System.Runtime;

namespace Hoopclash.Relay.Bench;

/// <summary>
/// The relay, or the bare forwarder, in a process of its own, so its CPU time and memory are measured apart from
/// the clients'. Commands on stdin: "reset" (latency histogram), "stats", "gc" (full compacting collection, then
/// stats), "quit".
/// </summary>
public static class ServerProcess
{
    public static int Run(int shards, bool bare)
    {
        // Zero or a negative count selects the default; the PORT line reports the count chosen.
        shards = shards > 0 ? shards : RelayServerOptions.DefaultTransportShards;
        RelayServer? relay = null;
        BareForwarder? forwarder = null;
        var options = new RelayServerOptions
        {
            AppId = "bench", Port = 0, MaxPeers = 20000, MaxRooms = 20000, MaxMessagesPerSecondPerPeer = 1000,
            TransportShards = shards,
            // Every bench client comes from loopback: one address stands for thousands of players here.
            MaxRoomsPerAddress = int.MaxValue,
            Logger = l => Console.Error.WriteLine(l),
        };
        var transport = new LiteNetServerTransport(options.DisconnectTimeoutMs, shards, new TransportLimits
        {
            MaxMessageBytes = options.MaxMessageBytes, SocketBufferBytes = options.TransportSocketBufferBytes,
        });
        int port;
        if (bare)
        {
            forwarder = new BareForwarder(transport);
            port = forwarder.Start();
        }
        else
        {
            relay = new RelayServer(options, transport);
            relay.Start();
            port = relay.Port;
        }
        // Printed only after Start, because the port is read from the running server. Log lines go
        // to stderr, so they do not mix with these replies.
        Console.WriteLine($"PORT {port} SHARDS {shards} RCVBUF {transport.ReceiveBufferBytes}");
        var proc = Process.GetCurrentProcess();
        var stats = transport.Stats;
        string? line;
        // ReadLine gives null when the parent closes the pipe, so the child then stops instead of
        // lingering. An unknown command gets no reply.
        while ((line = Console.ReadLine()) != null)
        {
            switch (line.Trim())
            {
                case "reset":
                    relay?.Stats.ResetLatency();
                    Console.WriteLine("OK");
                    break;
                case "gc":
                    // CompactOnce applies to the next blocking full collection and then reverts,
                    // so it is set again before each Collect.
                    GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
                    GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                    GC.WaitForPendingFinalizers();
                    goto case "stats";
                case "stats":
                    // Process caches its figures; without Refresh, later replies would repeat an
                    // old working set.
                    proc.Refresh();
                    var gc = GC.GetGCMemoryInfo(); // as of the last collection: after "gc", the live heap
                    // The bare forwarder has no relay statistics, so its latency, room and peer
                    // figures are zeros.
                    var p50 = relay?.Stats.ForwardLatencyPercentile(0.5) ?? (0, 0);
                    var p99 = relay?.Stats.ForwardLatencyPercentile(0.99) ?? (0, 0);
                    Console.WriteLine(string.Join(' ',
                        "CPU", proc.TotalProcessorTime.TotalMilliseconds.ToString("F0"),
                        "BUSY", ((relay?.Stats.BusyTicks ?? 0) * 1000.0 / Stopwatch.Frequency).ToString("F0"),
                        "P50", p50.Micros, "P99", p99.Micros, "N", p50.Samples,
                        "OUTBYTES", stats.BytesSent, "OUTMSGS", stats.MessagesSent,
                        "INBYTES", stats.BytesReceived, "INMSGS", stats.MessagesReceived,
                        "ALLOC", GC.GetTotalAllocatedBytes(false), "GC0", GC.CollectionCount(0), "GC2", GC.CollectionCount(2),
                        "WS", proc.WorkingSet64, "HEAP", gc.HeapSizeBytes, "LIVE", gc.HeapSizeBytes - gc.FragmentedBytes,
                        "ROOMS", relay?.RoomCount ?? 0, "PEERS", relay?.PeerCount ?? 0, "DROPPED", relay?.Stats.PeersDropped ?? 0));
                    break;
                case "quit":
                    relay?.Stop();
                    forwarder?.Stop();
                    return 0;
            }
        }
        relay?.Stop();
        forwarder?.Stop();
        return 0;
    }
}
