using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Hoopclash.NetProxy;

/// <summary>
/// Holds datagrams until they are due and sends them from one thread. Datagrams due at the same
/// moment leave in arrival order, so without jitter nothing is reordered.
/// </summary>
internal sealed class DelayLine : IDisposable
{
    private readonly object _gate = new();
    private readonly PriorityQueue<Pending, (long Due, long Seq)> _queue = new();
    private readonly Thread _thread;
    private long _seq;
    private bool _stopping;

    private readonly record struct Pending(Socket Socket, EndPoint? To, byte[] Data, ProxyDirection Direction);

    public DelayLine(string name)
    {
        _thread = new Thread(Run) { IsBackground = true, Name = name };
        _thread.Start();
    }

    public bool IsRunning => _thread.IsAlive;

    public int Count
    {
        get { lock (_gate) return _queue.Count; }
    }

    /// <summary>Sends <paramref name="data"/> on <paramref name="socket"/> (to <paramref name="to"/>, or its connected peer) at <paramref name="due"/>.</summary>
    public void Enqueue(long due, Socket socket, EndPoint? to, byte[] data, ProxyDirection direction)
    {
        lock (_gate)
        {
            if (_stopping) return;
            _queue.Enqueue(new Pending(socket, to, data, direction), (due, _seq++));
            Monitor.Pulse(_gate);
        }
    }

    private void Run()
    {
        while (true)
        {
            Pending next;
            lock (_gate)
            {
                while (true)
                {
                    if (_stopping) return;
                    if (_queue.TryPeek(out var p, out var key))
                    {
                        long wait = key.Due - Stopwatch.GetTimestamp();
                        if (wait <= 0)
                        {
                            _queue.Dequeue();
                            next = p;
                            break;
                        }
                        // Whole milliseconds, rounded up: late by a fraction at worst, never early, never spinning.
                        Monitor.Wait(_gate, (int)Math.Min(int.MaxValue, Math.Ceiling(wait * 1000.0 / Stopwatch.Frequency)));
                    }
                    else Monitor.Wait(_gate);
                }
            }
            Send(next);
        }
    }

    private static void Send(Pending p)
    {
        try
        {
            if (p.To == null) p.Socket.Send(p.Data);
            else p.Socket.SendTo(p.Data, p.To);
            p.Direction.CountForwarded();
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            p.Direction.CountFailed();
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _stopping = true;
            _queue.Clear();
            Monitor.PulseAll(_gate);
        }
        if (Thread.CurrentThread != _thread) _thread.Join(TimeSpan.FromSeconds(5));
    }
}
