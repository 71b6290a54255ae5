using System.Diagnostics;

namespace Hoopclash.Relay.Bench;

/// <summary>The relay in a process of its own, so its CPU time is measured apart from the clients'.</summary>
public static class ServerProcess
{
    public static int Run(int shards)
    {
        var server = new RelayServer(new RelayServerOptions
        {
            AppId = "bench", Port = 0, MaxPeers = 20000, MaxRooms = 20000, MaxMessagesPerSecondPerPeer = 1000,
            TransportShards = shards > 0 ? shards : new RelayServerOptions().TransportShards,
            Logger = l => Console.Error.WriteLine(l),
        });
        server.Start();
        Console.WriteLine($"PORT {server.Port} SHARDS {(shards > 0 ? shards : new RelayServerOptions().TransportShards)}");
        var proc = Process.GetCurrentProcess();
        string? line;
        while ((line = Console.ReadLine()) != null)
        {
            switch (line.Trim())
            {
                case "reset":
                    server.Stats.ResetLatency();
                    Console.WriteLine("OK");
                    break;
                case "stats":
                    proc.Refresh();
                    var p50 = server.Stats.ForwardLatencyPercentile(0.5);
                    var p99 = server.Stats.ForwardLatencyPercentile(0.99);
                    Console.WriteLine(string.Join(' ',
                        "CPU", proc.TotalProcessorTime.TotalMilliseconds.ToString("F0"),
                        "BUSY", (server.Stats.BusyTicks * 1000.0 / Stopwatch.Frequency).ToString("F0"),
                        "P50", p50.Micros, "P99", p99.Micros, "N", p50.Samples,
                        "OUTBYTES", server.TransportStats.BytesSent, "OUTMSGS", server.TransportStats.MessagesSent,
                        "INBYTES", server.TransportStats.BytesReceived, "INMSGS", server.TransportStats.MessagesReceived,
                        "ALLOC", GC.GetTotalAllocatedBytes(false), "GC0", GC.CollectionCount(0), "GC2", GC.CollectionCount(2),
                        "ROOMS", server.RoomCount, "PEERS", server.PeerCount, "DROPPED", server.Stats.PeersDropped));
                    break;
                case "quit":
                    server.Stop();
                    return 0;
            }
        }
        server.Stop();
        return 0;
    }
}
