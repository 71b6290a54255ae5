namespace Hoopclash.Relay;

/// <summary>
/// Estimates the server's clock from ping round trips: each pong gives offset = server time + rtt/2 − arrival,
/// and the sample with the smallest round trip among the recent ones is trusted most. Everything is measured
/// on the client's time provider, so a clock a test steps once per frame is followed exactly: a ping answered
/// within the frame it was sent measures a round trip of 0 and gives the offset without error.
/// </summary>
internal sealed class ServerClock
{
    private const int Window = 16;
    private readonly ProviderClock _local;
    private readonly (double Rtt, double Offset, double RealRtt)[] _samples = new (double, double, double)[Window];
    private readonly object _gate = new();
    private int _count, _next;
    private double _offset;

    public ServerClock(ProviderClock local) => _local = local;

    /// <summary>Seconds on the client's time provider.</summary>
    public double LocalNow => _local.Seconds;

    /// <summary>Shortest round trip among the recent pongs, in real (stopwatch) seconds: a measurement, not game time.</summary>
    public double BestRoundTrip { get; private set; } = double.PositiveInfinity;

    public int Samples { get { lock (_gate) return _count; } }

    public double ServerTime
    {
        get { lock (_gate) return LocalNow + _offset; }
    }

    public void Reset()
    {
        lock (_gate) { _count = 0; _next = 0; _offset = 0; BestRoundTrip = double.PositiveInfinity; }
    }

    /// <summary>A first guess from the welcome message, before any round trip is known.</summary>
    public void Seed(double serverTime, double arrivalLocal)
    {
        lock (_gate) if (_count == 0) _offset = serverTime - arrivalLocal;
    }

    public void AddSample(double sentLocal, double serverTime, double arrivalLocal, double realRtt)
    {
        var rtt = arrivalLocal - sentLocal;
        if (rtt < 0 || rtt > 5) return;
        lock (_gate)
        {
            _samples[_next] = (rtt, serverTime + rtt / 2 - arrivalLocal, realRtt);
            _next = (_next + 1) % Window;
            _count = Math.Min(_count + 1, Window);
            // Newest first, so among equally short round trips the latest offset wins and drift is followed.
            var best = _samples[(_next - 1 + Window) % Window];
            var bestReal = double.PositiveInfinity;
            for (int k = 0; k < _count; k++)
            {
                var s = _samples[(_next - 1 - k + 2 * Window) % Window];
                if (s.Rtt < best.Rtt) best = s;
                if (s.RealRtt >= 0) bestReal = Math.Min(bestReal, s.RealRtt);
            }
            _offset = best.Offset;
            BestRoundTrip = double.IsPositiveInfinity(bestReal) ? best.Rtt : bestReal;
        }
    }
}
