using System.Diagnostics;
using Hoopclash.Relay.Protocol;
using Hoopclash.Relay.Protocol.Messages;

namespace Hoopclash.Relay;

/// <summary>The client's beat: dispatching what arrived, pings, serialization ticks and the outgoing queue.</summary>
public sealed partial class RelayClient
{
    private const int PingRing = 16;
    private readonly OutgoingQueue _outgoing = new();
    private readonly long[] _pingRealTicks = new long[PingRing];
    private double _nextSendAt, _nextSerializeAt, _nextPingAt;
    private uint _pingsSent;
    private bool _flushRequested;
    private Thread? _serviceThread;
    private volatile bool _serviceThreadRunning;

    /// <summary>Dispatches what arrived, runs due serialization ticks and pings, and sends at the send rate.</summary>
    public void Service()
    {
        _transport?.Poll();
        var n = _inbox.Count;
        while (n-- > 0 && _inbox.TryDequeue(out var item))
        {
            try { Handle(item); }
            finally { item.Release(); }
        }
        CheckConnectDeadline();
        if (!IsConnected) return;
        var now = _clock.LocalNow;
        if (now >= _nextPingAt) SendPing(now);
        if (InRoom && SerializationRate > 0 && now >= _nextSerializeAt)
        {
            _nextSerializeAt = NextTick(_nextSerializeAt, now, 1.0 / SerializationRate);
            RunSerialization();
        }
        if (_flushRequested || (SendRate > 0 && now >= _nextSendAt))
        {
            _nextSendAt = NextTick(_nextSendAt, now, 1.0 / Math.Max(1, SendRate));
            _flushRequested = false;
            FlushQueue();
        }
    }

    /// <summary>
    /// The tick after <paramref name="due"/> on a fixed schedule, so a rate is kept however late within its
    /// interval the frame that ran it came; a client that fell a whole interval behind starts a new schedule
    /// from now instead of sending a burst.
    /// </summary>
    private static double NextTick(double due, double now, double interval)
    {
        var next = due + interval;
        return next > now ? next : now + interval;
    }

    /// <summary>Pongs the server clock estimate is built from (up to its window).</summary>
    internal int ClockSamples => _clock.Samples;

    /// <summary>Sends everything queued now instead of at the next send tick.</summary>
    public void SendOutgoingCommands()
    {
        _flushRequested = false;
        FlushQueue();
    }

    /// <summary>Runs <see cref="Service"/> on a thread of its own; callbacks are then raised on that thread.</summary>
    public void StartBackgroundService(int intervalMs = 1)
    {
        if (_serviceThread != null) return;
        _serviceThreadRunning = true;
        _serviceThread = new Thread(() =>
        {
            while (_serviceThreadRunning)
            {
                try { Service(); } catch (Exception) { /* the owner's handlers threw; keep serving */ }
                Thread.Sleep(intervalMs);
            }
        }) { IsBackground = true, Name = "relay-client" };
        _serviceThread.Start();
    }

    public void StopBackgroundService()
    {
        _serviceThreadRunning = false;
        if (_serviceThread != null && _serviceThread != Thread.CurrentThread) _serviceThread.Join(2000);
        _serviceThread = null;
    }

    private void SendPing(double now)
    {
        // A burst at first for a quick estimate, then a steady trickle to follow drift.
        _nextPingAt = now + (_pingsSent < 8 ? 0.05 : 1.0);
        if (State == ClientState.Connecting || _transport == null) return;
        var seq = ++_pingsSent;
        _pingRealTicks[seq % PingRing] = Stopwatch.GetTimestamp();
        SendNow(new MsgPing(seq, _clock.LocalNow), Delivery.Unreliable);
    }

    private void OnPong(in MsgPong m, in Inbound item)
    {
        // The round trip on the stopwatch is only a statistic; the clock itself is measured on the time provider.
        var realRtt = m.Sequence <= _pingsSent && _pingsSent - m.Sequence < PingRing
            ? (item.ArrivalTicks - _pingRealTicks[m.Sequence % PingRing]) / (double)Stopwatch.Frequency : -1;
        _clock.AddSample(m.ClientTime, m.ServerTime, item.ArrivalLocal, realRtt);
    }

    // ---- outgoing queue ---------------------------------------------------------------------------

    /// <summary>Writes straight to the transport, ahead of the queue (hello and pings).</summary>
    private void SendNow<T>(in T message, Delivery delivery) where T : struct, IClientMessage<T>
    {
        if (_transport == null) return;
        _out.Reset();
        message.Write(_out);
        _transport.Send(_out.WrittenSpan, delivery);
        _transport.Flush();
    }

    private void Enqueue<T>(in T message, Delivery delivery) where T : struct, IClientMessage<T>
    {
        _out.Reset();
        message.Write(_out);
        EnqueueWritten(delivery);
    }

    /// <summary>Queues the message that is in the write buffer (on <paramref name="queue"/>, the outgoing one unless told).</summary>
    private void EnqueueWritten(Delivery delivery, OutgoingQueue? queue = null)
    {
        lock (_outgoing) (queue ?? _outgoing).Add(_out.WrittenSpan, delivery);
    }

    private void FlushQueue()
    {
        var t = _transport;
        lock (_outgoing)
        {
            if (t != null) _outgoing.SendTo(t);
            _outgoing.Clear();
        }
        t?.Flush();
    }

    private void ClearOutgoing()
    {
        lock (_outgoing) _outgoing.Clear();
    }
}
