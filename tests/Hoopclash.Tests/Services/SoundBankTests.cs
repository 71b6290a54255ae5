/*
 * Checks the synthesised sound clips by measuring their samples: length, peak, loudness, edges,
 * strongest frequency and spectral balance. SoundBank.Get returns a clip by id, and Synthesize
 * builds the set again for comparison. The frequency tests rest on Goertzel, which measures the
 * power at one frequency; BandShare adds it up over a grid to weigh a band against the whole.
 */
using Hoopclash.Engine;

namespace Hoopclash.Tests.Services;

public class SoundBankTests
{
    [Theory]
    [InlineData("click", 0.02, 0.1, 0.3, 0.8)]
    [InlineData("buzzer", 0.9, 1.1, 0.4, 0.9)]
    [InlineData("appear", 0.3, 1.0, 0.3, 0.8)]
    [InlineData("ball_11", 0.15, 0.4, 0.5, 1.0)]
    [InlineData("ball_22", 0.15, 0.4, 0.5, 1.0)]
    [InlineData("hit_board", 0.15, 0.4, 0.5, 1.0)]
    [InlineData("hit_ring", 0.4, 1.0, 0.5, 1.0)]
    [InlineData("basket", 0.3, 0.8, 0.5, 1.0)]
    [InlineData("main", 8.0, 30.0, 0.3, 0.8)]
    public void EveryClipHasItsLengthAndALevelInRangeAndNoBadSamples(string id, double minSeconds, double maxSeconds, double minPeak, double maxPeak)
    {
        var clip = SoundBank.Get(id);

        Assert.Equal(44100, clip.SampleRate);
        Assert.InRange(clip.Length, minSeconds, maxSeconds);
        // A NaN or an infinity would make the peak and loudness figures below meaningless.
        Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s)));
        Assert.InRange(clip.Samples.Max(MathF.Abs), minPeak, maxPeak);
        // One stray spike could satisfy the peak check; the lower RMS bound also asks for sound
        // across the clip.
        Assert.InRange(Rms(clip.Samples), 0.01, 1.0);
    }

    [Theory]
    [InlineData("click")]
    [InlineData("buzzer")]
    [InlineData("appear")]
    [InlineData("ball_11")]
    [InlineData("ball_22")]
    [InlineData("hit_board")]
    [InlineData("hit_ring")]
    [InlineData("basket")]
    public void EffectsStartAndEndInSilence(string id)
    {
        var s = SoundBank.Get(id).Samples;
        Assert.True(MathF.Abs(s[0]) < 0.05f, $"first sample {s[0]}");
        // The end is held to a tighter limit than the start, 0.01 against 0.05, because a clip cut
        // off above silence is heard as a click.
        Assert.True(MathF.Abs(s[^1]) < 0.01f, $"last sample {s[^1]}");
    }

    [Fact]
    public void TheBuzzerSoundsAtAbout400Hz()
    {
        var clip = SoundBank.Get("buzzer");
        // Takes the middle half, from one quarter to three quarters, so that the start and the end
        // of the sound do not blur the measurement.
        var middle = clip.Samples.AsSpan(clip.Samples.Length / 4, clip.Samples.Length / 2).ToArray();

        // k runs from 10 to 399, so the candidates are 50, 55 and so on up to 1995 Hz. An overtone
        // stronger than the base tone would win and fail the test.
        var best = Enumerable.Range(10, 390).Select(k => k * 5.0)
            .MaxBy(hz => Goertzel(middle, hz, clip.SampleRate));

        Assert.InRange(best, 390.0, 410.0);
    }

    [Fact]
    public void TheBounceIsLowAndTheRimIsHigh()
    {
        // A thump lives below 250 Hz; a metal clank carries most of its energy above 500 Hz.
        Assert.True(BandShare(SoundBank.Get("ball_11"), 30, 250) > 0.5);
        Assert.True(BandShare(SoundBank.Get("hit_ring"), 500, 8000) > 0.5);
    }

    [Fact]
    public void TheMenuTuneLoopsWithoutASeam()
    {
        var s = SoundBank.Get("main").Samples;
        float largestStep = 0f;
        // The tune's own largest step between neighbouring samples serves as the limit for the
        // seam, so no fixed threshold is needed.
        for (int i = 1; i < s.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(s[i] - s[i - 1]));

        // Going from the last sample back to the first is no bigger a step than any inside the tune.
        Assert.True(MathF.Abs(s[0] - s[^1]) <= largestStep, $"seam {MathF.Abs(s[0] - s[^1])}, largest step {largestStep}");
    }

    [Fact]
    public void SynthesisIsDeterministic()
    {
        var again = SoundBank.Synthesize();
        // Samples must be equal, not merely close, so noise drawn from an unseeded random source
        // would fail here.
        foreach (var (id, clip) in SoundBank.Clips)
            Assert.True(clip.Samples.AsSpan().SequenceEqual(again[id].Samples), id + " differs between two syntheses");
    }

    private static double Rms(float[] s) => Math.Sqrt(s.Average(x => (double)x * x));

    /// <summary>
    /// Runs the Goertzel recurrence, keeping the last two values, and returns the squared magnitude
    /// at hz. For 1, 0, -1, 0 at a quarter of the rate c is about 0, the values run 1, 0, -2, 0 and
    /// the result is 4. It is not divided by the length, so compare results only over the same
    /// samples.
    /// </summary>
    private static double Goertzel(ReadOnlySpan<float> s, double hz, int rate)
    {
        double w = 2 * Math.PI * hz / rate, c = 2 * Math.Cos(w), q1 = 0, q2 = 0;
        foreach (var x in s)
        {
            var q0 = c * q1 - q2 + x;
            q2 = q1;
            q1 = q0;
        }
        return q1 * q1 + q2 * q2 - c * q1 * q2;
    }

    /// <summary>Share of the clip's spectral power (sampled every 10 Hz up to 10 kHz) inside a band.</summary>
    private static double BandShare(AudioClip clip, double lowHz, double highHz)
    {
        double inside = 0, total = 0;
        for (double hz = 20; hz <= 10000; hz += 10)
        {
            var p = Goertzel(clip.Samples, hz, clip.SampleRate);
            total += p;
            if (hz >= lowHz && hz <= highHz) inside += p;
        }
        // A silent clip gives 0 / 0, which is NaN; every comparison with it is false, so the
        // callers' assertions fail.
        return inside / total;
    }
}
