using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using LiteNetLib;
using LiteNetLib.Layers;
using Xunit;

namespace Hoopclash.Relay.Tests;

/// <summary>The heap check needs the process to itself.</summary>
[CollectionDefinition(nameof(TransportLimitsTests), DisableParallelization = true)]
public sealed class TransportLimitsCollection;

/// <summary>
/// What the UDP transport lets a peer make the server hold in fragments of reliable messages: a message past the
/// limit is refused before it is reassembled and its sender dropped; a peer that starts messages and never finishes
/// them holds no more than one message at the limit.
/// </summary>
[Collection(nameof(TransportLimitsTests))]
public sealed class TransportLimitsTests
{
    private const int Limit = 8 * 1024;

    public static TheoryData<int> OversizedMessages => new() { Limit + 808, 1024 * 1024, 32 * 1024 * 1024 };

    [Theory]
    [MemberData(nameof(OversizedMessages))]
    public void A_message_past_the_limit_is_refused_before_reassembly_and_its_sender_dropped(int bytes)
    {
        using var server = new Server();
        using var peer = new RawUdpPeer(server.Relay.Port);
        peer.WaitConnected();
        peer.Send(new byte[bytes]);

        peer.WaitClosed();
        Assert.Contains(server.Log, l => l.Contains("exceeds the limit of 8192", StringComparison.Ordinal));
        var refused = server.Transport.Stats.FragmentsRefused;
        Assert.InRange(refused, 1, long.MaxValue);
        // Whatever the size, only the fragments that arrived before the drop were looked at.
        Assert.InRange(server.Transport.Stats.FragmentBytesRefused, 1, 64 * 1024);
    }

    [Fact]
    public void A_fragmented_message_within_the_limit_reaches_the_other_player()
    {
        using var h = new RelayHarness(udp: true);
        var a = h.InNewRoom("a", "big");
        var b = h.Joined("b", "big");
        var got = new List<RelayEvent>();
        b.EventReceived += got.Add;
        var payload = Enumerable.Range(0, 7000).Select(i => (byte)i).ToArray();

        a.RaiseEvent(7, [payload], ReceiverGroup.Others, reliable: true);

        h.Until(() => got.Count == 1, "the 7,000-byte event");
        Assert.Equal(payload, Assert.IsType<byte[]>(got[0].Content[0]));
        Assert.Equal(0, h.Server.TransportStats.FragmentsRefused);
    }

    [Fact]
    public void A_peer_that_never_finishes_its_messages_holds_no_more_than_one_message_at_the_limit()
    {
        using var server = new Server();
        // Every message loses its last fragment on the way, so none is ever complete.
        using var peer = new RawUdpPeer(server.Relay.Port, new WithholdLastFragment());
        peer.WaitConnected();
        for (int i = 0; i < 20; i++) peer.Send(new byte[5000]);

        var sw = Stopwatch.StartNew();
        while (server.Transport.Refused(1).Fragments < 20 && sw.Elapsed.TotalSeconds < 15) { peer.Poll(); Thread.Sleep(5); }

        var (fragments, refusedBytes) = server.Transport.Refused(1);
        Assert.True(fragments >= 20, $"only {fragments} fragments refused");
        Assert.True(refusedBytes >= 20 * 900, $"only {refusedBytes} bytes refused");
        Assert.InRange(server.Transport.HeldFragmentBytes(1), 1, Limit);
        Assert.False(peer.Closed, "a peer over its share of fragments is held back, not dropped");
    }

    [Fact]
    public void After_a_flood_of_oversized_messages_the_managed_heap_comes_back()
    {
        using var server = new Server();
        var baseline = SettledHeap();
        Flood(server.Relay.Port, peers: 30, bytes: 1024 * 1024);

        var sw = Stopwatch.StartNew();
        while (server.Relay.PeerCount > 0 && sw.Elapsed.TotalSeconds < 15) Thread.Sleep(10);
        var after = SettledHeap();

        Assert.Equal(0, server.Relay.PeerCount);
        // Without the refusal the server reassembles 30 MB here; what is left is pools and the peers' bookkeeping.
        Assert.True(after - baseline < 8 * 1024 * 1024, $"heap grew from {baseline / 1e6:F1} MB to {after / 1e6:F1} MB");
    }

    /// <summary>Apart, so that nothing of the senders (their queues hold the messages) is still reachable afterwards.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void Flood(int port, int peers, int bytes)
    {
        var all = Enumerable.Range(0, peers).Select(_ => new RawUdpPeer(port)).ToList();
        foreach (var p in all) p.WaitConnected();
        foreach (var p in all) p.Send(new byte[bytes]);
        foreach (var p in all) p.WaitClosed();
        foreach (var p in all) p.Dispose();
    }

    private static long SettledHeap()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    /// <summary>A relay on UDP loopback whose transport the test can ask about its peers.</summary>
    private sealed class Server : IDisposable
    {
        public Server()
        {
            var options = new RelayServerOptions { Port = 0, MaxMessageBytes = Limit, Logger = l => Log.Add(l) };
            Transport = new LiteNetServerTransport(options.DisconnectTimeoutMs, 2, new TransportLimits { MaxMessageBytes = Limit });
            Relay = new RelayServer(options, Transport);
            Relay.Start();
        }

        public LiteNetServerTransport Transport { get; }
        public RelayServer Relay { get; }
        public ConcurrentBag<string> Log { get; } = new();
        public void Dispose() => Relay.Dispose();
    }

    /// <summary>A bare LiteNetLib client: sends whatever bytes it is given as one reliable message.</summary>
    internal sealed class RawUdpPeer : IDisposable
    {
        private readonly NetManager _manager;
        private readonly EventBasedNetListener _listener = new();
        private NetPeer? _server;
        public volatile bool Connected, Closed;

        public RawUdpPeer(int port, PacketLayerBase? layer = null)
        {
            _listener.PeerConnectedEvent += p => { _server = p; Connected = true; };
            _listener.PeerDisconnectedEvent += (_, _) => Closed = true;
            _manager = new NetManager(_listener, layer) { UnsyncedEvents = true, IPv6Enabled = false, DisconnectTimeout = 10000 };
            _manager.Start();
            _manager.Connect("127.0.0.1", port, "");
        }

        public void Send(byte[] message) => _server!.Send(message, DeliveryMethod.ReliableOrdered);
        public void Poll() => _manager.TriggerUpdate();

        public void WaitConnected() => Wait(() => Connected, "connected");
        public void WaitClosed() => Wait(() => Closed, "dropped by the server");

        private static void Wait(Func<bool> condition, string what)
        {
            var sw = Stopwatch.StartNew();
            while (!condition())
            {
                if (sw.Elapsed.TotalSeconds > 20) throw new TimeoutException($"Timed out waiting for: {what}");
                Thread.Sleep(5);
            }
        }

        public void Dispose() => _manager.Stop();
    }

    /// <summary>Drops each outgoing fragment that would finish its message (LiteNetLib's header: property, sequence, channel, id, part, total).</summary>
    private sealed class WithholdLastFragment() : PacketLayerBase(0)
    {
        public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length) { }

        public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
        {
            var p = data.AsSpan(offset, length);
            if (p.Length < 10 || (p[0] & 0x80) == 0 || (p[0] & 0x1F) != 1) return;
            if (BinaryPrimitives.ReadUInt16LittleEndian(p[6..]) == BinaryPrimitives.ReadUInt16LittleEndian(p[8..]) - 1)
                length = 0;
        }
    }
}
