using System.Diagnostics;

namespace Hoopclash.NetProxy;

/// <summary>
/// What one direction of the proxy does to the datagrams that cross it: a one-way delay, a
/// uniform jitter around it (which also reorders), a loss probability and an outage switch.
/// Settings may change from any thread while traffic flows; each datagram is judged once, when
/// it arrives, so a datagram already on its way is delivered even if an outage begins.
/// </summary>
public sealed class ProxyDirection
{
    private readonly object _gate = new();
    private readonly Random _random;
    private TimeSpan _delay;
    private TimeSpan _jitter;
    private double _loss;
    private long _downUntil; // Stopwatch timestamp; long.MaxValue while switched down
    private long _received, _forwarded, _dropped, _failed;

    internal ProxyDirection(string name, int seed)
    {
        Name = name;
        _random = new Random(seed);
    }

    public string Name { get; }

    /// <summary>Time every datagram waits before it is sent on.</summary>
    public TimeSpan Delay
    {
        get { lock (_gate) return _delay; }
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, TimeSpan.Zero);
            lock (_gate) _delay = value;
        }
    }

    /// <summary>Each datagram's delay moves by a uniform amount in ±Jitter (never below zero in all).</summary>
    public TimeSpan Jitter
    {
        get { lock (_gate) return _jitter; }
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, TimeSpan.Zero);
            lock (_gate) _jitter = value;
        }
    }

    /// <summary>Probability, 0 to 1, that a datagram is dropped.</summary>
    public double Loss
    {
        get { lock (_gate) return _loss; }
        set
        {
            if (!(value >= 0 && value <= 1)) throw new ArgumentOutOfRangeException(nameof(value), value, "Loss is a probability from 0 to 1.");
            lock (_gate) _loss = value;
        }
    }

    /// <summary>True while every datagram is dropped.</summary>
    public bool IsDown
    {
        get { lock (_gate) return Stopwatch.GetTimestamp() < _downUntil; }
    }

    /// <summary>Drops everything until <see cref="Up"/>.</summary>
    public void Down()
    {
        lock (_gate) _downUntil = long.MaxValue;
    }

    /// <summary>Ends an outage at once.</summary>
    public void Up()
    {
        lock (_gate) _downUntil = 0;
    }

    /// <summary>Drops everything for <paramref name="duration"/> from now.</summary>
    public void Outage(TimeSpan duration)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(duration, TimeSpan.Zero);
        long until = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        lock (_gate) _downUntil = until;
    }

    /// <summary>Datagrams that arrived at this direction.</summary>
    public long Received => Interlocked.Read(ref _received);
    /// <summary>Datagrams sent on.</summary>
    public long Forwarded => Interlocked.Read(ref _forwarded);
    /// <summary>Datagrams dropped by loss or an outage.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);
    /// <summary>Datagrams whose sending failed (the far side's socket is gone).</summary>
    public long Failed => Interlocked.Read(ref _failed);

    /// <summary>Judges one arrival: the Stopwatch timestamp at which to send it, or null to drop it.</summary>
    internal long? Admit(long now)
    {
        Interlocked.Increment(ref _received);
        lock (_gate)
        {
            // Draw both numbers for every datagram, so one seed gives one sequence whatever the settings.
            double lossDraw = _random.NextDouble();
            double jitterDraw = _random.NextDouble() * 2 - 1;
            if (now < _downUntil || lossDraw < _loss)
            {
                Interlocked.Increment(ref _dropped);
                return null;
            }
            double wait = _delay.TotalSeconds + jitterDraw * _jitter.TotalSeconds;
            return now + (long)(Math.Max(0, wait) * Stopwatch.Frequency);
        }
    }

    internal void CountForwarded() => Interlocked.Increment(ref _forwarded);
    internal void CountFailed() => Interlocked.Increment(ref _failed);

    public override string ToString() =>
        $"{Name}: received {Received}, forwarded {Forwarded}, dropped {Dropped}, failed {Failed}";
}
