/*
 * Collects latencies as bucket counts, so memory stays fixed however many samples arrive and
 * histograms add up exactly. Add fills one, Merge sums those of several threads, and Encode and
 * Decode carry one between processes as text. It takes no locks, so each instance needs a single
 * writer.
 */
using System.Globalization;
using System.Text;

namespace Hoopclash.Relay.Bench;

/// <summary>Counts of latencies in 10 µs buckets up to 200 ms; merged across threads and processes through a text line.</summary>
public sealed class LatencyHistogram
{
    public const double BucketMicros = 10;
    private const int Buckets = 20_000;
    /// <summary>
    /// The extra last slot takes everything from 200 ms up.
    /// </summary>
    private readonly long[] _counts = new long[Buckets + 1];

    public long Count { get; private set; }

    public void Add(double micros)
    {
        // Zero and below go to bucket 0. 25 µs falls in bucket 2, which QuantileMs reports as its
        // upper edge, 0.03 ms.
        var b = micros <= 0 ? 0 : micros >= Buckets * BucketMicros ? Buckets : (int)(micros / BucketMicros);
        _counts[b]++;
        Count++;
    }

    public void Merge(LatencyHistogram other)
    {
        for (int i = 0; i <= Buckets; i++) _counts[i] += other._counts[i];
        Count += other.Count;
    }

    /// <summary>Upper edge of the bucket holding quantile <paramref name="q"/>, in milliseconds.</summary>
    public double QuantileMs(double q)
    {
        if (Count == 0) return double.NaN;
        // The rank of the sample wanted: with 10 samples, q = 0.5 stops at the fifth and q = 0.99
        // at the tenth.
        var target = (long)Math.Ceiling(Count * q);
        long acc = 0;
        for (int i = 0; i <= Buckets; i++)
        {
            acc += _counts[i];
            if (acc >= target) return (i + 1) * BucketMicros / 1000.0;
        }
        return Buckets * BucketMicros / 1000.0;
    }

    public string Encode()
    {
        var sb = new StringBuilder();
        // Only filled buckets are written, as in "2:5,7:1"; an empty histogram becomes "-" so that
        // it is still one word on the line.
        for (int i = 0; i <= Buckets; i++)
            if (_counts[i] != 0) sb.Append(i).Append(':').Append(_counts[i]).Append(',');
        return sb.Length == 0 ? "-" : sb.ToString(0, sb.Length - 1);
    }

    public static LatencyHistogram Decode(string text)
    {
        var h = new LatencyHistogram();
        if (text == "-") return h;
        foreach (var pair in text.Split(','))
        {
            var colon = pair.IndexOf(':');
            var b = int.Parse(pair.AsSpan(0, colon), CultureInfo.InvariantCulture);
            var n = long.Parse(pair.AsSpan(colon + 1), CultureInfo.InvariantCulture);
            h._counts[b] += n;
            h.Count += n;
        }
        return h;
    }
}
