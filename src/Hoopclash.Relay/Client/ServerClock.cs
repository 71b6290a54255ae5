using System.Diagnostics;

namespace Hoopclash.Relay;

/// <summary>
/// Estimates the server's clock from ping round trips: each pong gives offset = server time + rtt/2 −
/// arrival, and the sample with the smallest round trip among the recent ones is trusted most.
/// </summary>
internal sealed class ServerClock
{
    private const int Window = 16;
    private readonly (double Rtt, double Offset)[] _samples = new (double, double)[Window];
    private int _count, _next;
    private double _offset;
    private readonly object _gate = new();

    public static double LocalSeconds(long ticks) => ticks / (double)Stopwatch.Frequency;

    public double BestRoundTrip { get; private set; } = double.PositiveInfinity;

    public double ServerTime
    {
        get { lock (_gate) return LocalSeconds(Stopwatch.GetTimestamp()) + _offset; }
    }

    public void Reset()
    {
        lock (_gate) { _count = 0; _next = 0; _offset = 0; BestRoundTrip = double.PositiveInfinity; }
    }

    /// <summary>A first guess from the welcome message, before any round trip is known.</summary>
    public void Seed(double serverTime, long arrivalTicks)
    {
        lock (_gate) if (_count == 0) _offset = serverTime - LocalSeconds(arrivalTicks);
    }

    public void AddSample(double sentLocal, double serverTime, long arrivalTicks)
    {
        var arrival = LocalSeconds(arrivalTicks);
        var rtt = arrival - sentLocal;
        if (rtt < 0 || rtt > 5) return;
        lock (_gate)
        {
            _samples[_next] = (rtt, serverTime + rtt / 2 - arrival);
            _next = (_next + 1) % Window;
            _count = Math.Min(_count + 1, Window);
            var best = _samples[0];
            for (int i = 1; i < _count; i++) if (_samples[i].Rtt < best.Rtt) best = _samples[i];
            _offset = best.Offset;
            BestRoundTrip = best.Rtt;
        }
    }
}
