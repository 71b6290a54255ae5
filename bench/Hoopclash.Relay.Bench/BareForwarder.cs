/*
 * Measures what the transport can carry when it only passes messages between pairs, and drives the
 * client load for that test. On the server side the transport calls back into the forwarder:
 * pairing messages meet in a waiting table, and everything after that goes straight to the partner
 * found in an array. On the client side RunClients connects, pairs, starts its workers, then
 * leaves stdin and stdout to ClientProcess.Serve, which opens and closes the measuring window.
 * Both ends of a pair share a process, so a receive callback can look up the send time its partner
 * stored.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;

namespace Hoopclash.Relay.Bench;

/// <summary>
/// The limit the relay is measured against: a forwarder on the same transport (same sockets, threads and batching)
/// that knows nothing but pairs. A client's first message names its pair; from then on whatever it sends goes to
/// the other side, on the receive thread, with the delivery it came with.
/// </summary>
public sealed class BareForwarder : ITransportEvents
{
    /// <summary>
    /// The first byte of a message is its kind. Pair is followed by a little-endian pair number,
    /// Paired is a one-byte answer, and the forwarder treats every kind but Pair as payload.
    /// </summary>
    public const byte Pair = 0xB0, Paired = 0xB1, Data = 0xB2;
    private readonly LiteNetServerTransport _transport;
    /// <summary>
    /// Indexed by connection number; 0 means no partner. Connections numbered 131,072 or higher are
    /// ignored by the callbacks.
    /// </summary>
    private readonly int[] _partner = new int[1 << 17];
    /// <summary>
    /// Pair number to the connection that named it first. Touched only under its own lock.
    /// </summary>
    private readonly Dictionary<int, int> _waiting = new();

    public BareForwarder(LiteNetServerTransport transport) => _transport = transport;

    public TransportStats Stats => _transport.Stats;

    public int Start() => _transport.Start("127.0.0.1", 0, this);
    public void Stop() => _transport.Stop();

    public void OnConnected(int connection) { }

    public void OnReceived(int connection, ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (data.Length == 0 || connection >= _partner.Length) return;
        if (data[0] != Pair)
        {
            // Read without the lock, so forwarding never waits for pairing. A message from a
            // connection with no partner is dropped.
            var to = Volatile.Read(ref _partner[connection]);
            if (to != 0) _transport.Send(to, data, delivery);
            return;
        }
        var pair = BinaryPrimitives.ReadInt32LittleEndian(data[1..]);
        int other;
        lock (_waiting)
        {
            // The first to name a pair stores itself and returns; the second takes it out. If
            // connection 7 and then 9 name pair 3, 9 finds other = 7, and the table ends with 9
            // pointing to 7 and 7 to 9.
            if (!_waiting.Remove(pair, out other)) { _waiting[pair] = connection; return; }
            Volatile.Write(ref _partner[connection], other);
            Volatile.Write(ref _partner[other], connection);
        }
        // Answered only after both entries are written, so a client that starts sending on this
        // answer already has its partner in the table.
        _transport.Send(connection, [Paired], Delivery.Reliable);
        _transport.Send(other, [Paired], Delivery.Reliable);
        _transport.Flush();
    }

    public void OnDisconnected(int connection, TransportCloseReason reason, ReadOnlySpan<byte> data)
    {
        if (connection >= _partner.Length) return;
        // Takes the partner and clears the entry in one step, then clears the partner's entry so
        // that its later messages are dropped.
        var other = Interlocked.Exchange(ref _partner[connection], 0);
        if (other != 0) Volatile.Write(ref _partner[other], 0);
    }

    /// <summary>Two raw transports per pair, doing what a relay client's streams do: 60 state messages a second and one reliable event.</summary>
    public static int RunClients(string host, int port, int firstPair, int pairs, int threads, int stateBytes, int eventBytes)
    {
        // Clients 2p and 2p + 1 form pair p; the index arithmetic below depends on it.
        var clients = new LiteNetClientTransport[pairs * 2];
        var sink = new Sink[clients.Length];
        for (int i = 0; i < clients.Length; i++)
        {
            clients[i] = new LiteNetClientTransport(manualMode: true);
            sink[i] = new Sink();
            clients[i].Connect(host, port, sink[i]);
        }
        var deadline = Stopwatch.StartNew();
        void ServiceAll() { foreach (var c in clients) c.Poll(); }
        // Both set-up waits share one 120-second limit. Running out is not an error: unpaired
        // clients are skipped later and READY reports the smaller count.
        while (sink.Any(s => !s.Connected) && deadline.Elapsed.TotalSeconds < 120) { ServiceAll(); Thread.Sleep(1); }
        var hello = new byte[5];
        hello[0] = Pair;
        // i / 2 gives neighbours the same number: with firstPair 100, clients 4 and 5 both send
        // 102.
        for (int i = 0; i < clients.Length; i++) { BinaryPrimitives.WriteInt32LittleEndian(hello.AsSpan(1), firstPair + i / 2); clients[i].Send(hello, Delivery.Reliable); clients[i].Flush(); }
        while (sink.Any(s => !s.Paired) && deadline.Elapsed.TotalSeconds < 120) { ServiceAll(); Thread.Sleep(1); }
        var livePairs = Enumerable.Range(0, pairs).Count(p => sink[p * 2].Paired && sink[p * 2 + 1].Paired);

        // Send times in a ring of 256 per client, indexed by the low byte of the sequence. At 60
        // messages a second it wraps after about 4.3 seconds.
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
            // i ^ 1 flips the lowest bit, so 6 and 7 are each other's peer. The slot t matches the
            // worker that serves client i in Play.
            int peer = i ^ 1, t = i % threads;
            sink[i].OnData = (data, delivery) =>
            {
                var now = Stopwatch.GetTimestamp();
                if (!Volatile.Read(ref measuring) || data.Length < 6) return;
                if (delivery == Delivery.Reliable) { events[t]++; return; }
                received[t]++;
                var seq = BinaryPrimitives.ReadInt32LittleEndian(data[2..]);
                histograms[t].Add((now - sendTicks[peer, seq & 255]) * 1e6 / Stopwatch.Frequency);
            };
        }
        var running = true;
        var period = Stopwatch.Frequency / 60;
        void Play(int t)
        {
            // Six bytes is the least that holds the kind at 0 and the sequence at 2 to 5; the
            // receiver ignores anything shorter.
            var state = new byte[Math.Max(6, stateBytes)];
            var ev = new byte[Math.Max(6, eventBytes)];
            state[0] = ev[0] = Data;
            var seq = new int[clients.Length];
            var nextState = new long[clients.Length];
            var nextEvent = new long[clients.Length];
            while (Volatile.Read(ref running))
            {
                var start = Stopwatch.GetTimestamp();
                for (int i = t; i < clients.Length; i += threads)
                {
                    var c = clients[i];
                    if (!sink[i].Paired) continue;
                    var now = Stopwatch.GetTimestamp();
                    // Same pacing as the relay client's streams: the next tick is a period after this one is served.
                    if (now >= nextState[i])
                    {
                        nextState[i] = now + period;
                        var s = ++seq[i];
                        // Stored before the send, so the time is there when the partner receives
                        // the message.
                        sendTicks[i, s & 255] = now;
                        BinaryPrimitives.WriteInt32LittleEndian(state.AsSpan(2), s);
                        c.Send(state, Delivery.Unreliable);
                        if (Volatile.Read(ref measuring)) sent[t]++;
                    }
                    if (now >= nextEvent[i]) { nextEvent[i] = now + Stopwatch.Frequency; c.Send(ev, Delivery.Reliable); }
                    c.Poll();
                }
                if (Volatile.Read(ref measuring)) { passes[t]++; passTicks[t] += Stopwatch.GetTimestamp() - start; }
                // A millisecond's rest between passes rather than spinning: a dozen client processes must not starve
                // the server. It delays receive callbacks alike in both modes.
                Thread.Sleep(1);
            }
        }
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() => Play(t)) { IsBackground = true, Name = "bare-client-" + t }).ToArray();
        foreach (var w in workers) w.Start();
        Console.WriteLine($"READY {livePairs}");
        ClientProcess.Serve(livePairs, histograms, sent, received, events, passes, passTicks, () => Volatile.Write(ref measuring, true), () => Volatile.Write(ref measuring, false));
        // Workers must end before the clients are disposed, since they poll them until they see
        // this flag.
        Volatile.Write(ref running, false);
        foreach (var w in workers) w.Join();
        foreach (var c in clients) c.Dispose();
        return 0;
    }

    private sealed class Sink : ITransportEvents
    {
        /// <summary>
        /// Volatile because callbacks set them while the set-up loop and the workers read them.
        /// </summary>
        public volatile bool Connected, Paired;
        public ReceiveHandler? OnData;
        public void OnConnected(int connection) => Connected = true;
        public void OnReceived(int connection, ReadOnlySpan<byte> data, Delivery delivery)
        {
            if (data.Length == 1 && data[0] == BareForwarder.Paired) { Paired = true; return; }
            OnData?.Invoke(data, delivery);
        }
        public void OnDisconnected(int connection, TransportCloseReason reason, ReadOnlySpan<byte> data) => Connected = false;
    }

    public delegate void ReceiveHandler(ReadOnlySpan<byte> data, Delivery delivery);
}
