namespace Hoopclash;

/// <summary>
/// The small toolbox the game's sounds are made with: a sine table, a seeded noise source,
/// biquad filters and a mixer that wraps tails round, so a loop has no seam.
/// </summary>
internal static class SoundSynth
{
    public const int SampleRate = 44100;
    private const int TableSize = 4096;
    private static readonly float[] SineTable = BuildSineTable();

    /// <summary>One sine cycle in 4096 steps, indexed by the top 12 bits of a 32-bit phase.</summary>
    public static float[] Table => SineTable;

    /// <summary>Per-sample phase step of a 32-bit accumulator for <paramref name="hz"/>.</summary>
    public static uint PhaseStep(double hz) => (uint)(long)Math.Round(hz * 4294967296.0 / SampleRate);

    /// <summary>Per-sample factor of exp(-t / tau).</summary>
    public static float DecayFactor(float tau) => MathF.Exp(-1f / (tau * SampleRate));

    public static float[] Buffer(float seconds) => new float[BufferLength(seconds)];

    public static int BufferLength(float seconds) => (int)MathF.Round(seconds * SampleRate);

    /// <summary>Sine of a phase given in cycles (any value; only the fraction counts).</summary>
    public static float Sine(double phase)
    {
        var p = phase * TableSize;
        var whole = Math.Floor(p);
        int i = (int)(long)whole;
        var frac = (float)(p - whole);
        var a = SineTable[i & (TableSize - 1)];
        var b = SineTable[(i + 1) & (TableSize - 1)];
        return a + (b - a) * frac;
    }

    public static float MidiToHz(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>Adds <paramref name="source"/> into <paramref name="target"/> from <paramref name="start"/>, wrapping past the end.</summary>
    public static void MixWrapped(float[] target, float[] source, int start, float gain)
    {
        int n = target.Length;
        start %= n;
        int offset = 0;
        while (offset < source.Length)
        {
            int count = Math.Min(source.Length - offset, n - start);
            var dst = target.AsSpan(start, count);
            var src = source.AsSpan(offset, count);
            for (int i = 0; i < count; i++) dst[i] += src[i] * gain;
            offset += count;
            start = 0;
        }
    }

    /// <summary>Scales the clip so its loudest sample is <paramref name="peak"/>.</summary>
    public static void Normalize(float[] samples, float peak)
    {
        float max = 0f;
        foreach (var s in samples) max = MathF.Max(max, MathF.Abs(s));
        if (max <= 0f) return;
        var k = peak / max;
        for (int i = 0; i < samples.Length; i++) samples[i] *= k;
    }

    /// <summary>Short linear fades at both ends so no clip starts or stops with a click.</summary>
    public static void FadeEdges(float[] samples, float inSeconds, float outSeconds)
    {
        int fin = Math.Min(samples.Length, (int)(inSeconds * SampleRate));
        for (int i = 0; i < fin; i++) samples[i] *= i / (float)fin;
        int fout = Math.Min(samples.Length, (int)(outSeconds * SampleRate));
        for (int i = 0; i < fout; i++) samples[samples.Length - 1 - i] *= i / (float)fout;
    }

    private static float[] BuildSineTable()
    {
        var t = new float[TableSize];
        for (int i = 0; i < TableSize; i++) t[i] = MathF.Sin(2f * MathF.PI * i / TableSize);
        return t;
    }

    /// <summary>White noise in -1..1 from a fixed seed (xorshift), so every start makes the same sounds.</summary>
    public struct Noise
    {
        private uint _state;

        public Noise(uint seed) { _state = seed == 0 ? 0x9E3779B9u : seed; }

        public float Next()
        {
            var x = _state;
            x ^= x << 13;
            x ^= x >> 17;
            x ^= x << 5;
            _state = x;
            return (x >> 8) * (2f / (1 << 24)) - 1f;
        }
    }

    /// <summary>A two-pole filter (RBJ cookbook forms).</summary>
    public struct Biquad
    {
        private float _b0, _b1, _b2, _a1, _a2, _x1, _x2, _y1, _y2;

        public static Biquad LowPass(float hz, float q) { var f = new Biquad(); f.SetLowPass(hz, q); return f; }
        public static Biquad HighPass(float hz, float q) { var f = new Biquad(); f.SetHighPass(hz, q); return f; }
        public static Biquad BandPass(float hz, float q) { var f = new Biquad(); f.SetBandPass(hz, q); return f; }

        public void SetLowPass(float hz, float q)
        {
            Prepare(hz, q, out var cos, out var alpha);
            Set((1 - cos) / 2, 1 - cos, (1 - cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
        }

        public void SetHighPass(float hz, float q)
        {
            Prepare(hz, q, out var cos, out var alpha);
            Set((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
        }

        /// <summary>Band-pass with 0 dB at the centre.</summary>
        public void SetBandPass(float hz, float q)
        {
            Prepare(hz, q, out var cos, out var alpha);
            Set(alpha, 0, -alpha, 1 + alpha, -2 * cos, 1 - alpha);
        }

        public float Process(float x)
        {
            var y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
            _x2 = _x1; _x1 = x; _y2 = _y1; _y1 = y;
            return y;
        }

        private static void Prepare(float hz, float q, out float cos, out float alpha)
        {
            var w = 2f * MathF.PI * Math.Clamp(hz, 10f, SampleRate * 0.45f) / SampleRate;
            cos = MathF.Cos(w);
            alpha = MathF.Sin(w) / (2f * q);
        }

        private void Set(float b0, float b1, float b2, float a0, float a1, float a2)
        {
            _b0 = b0 / a0; _b1 = b1 / a0; _b2 = b2 / a0; _a1 = a1 / a0; _a2 = a2 / a0;
        }
    }
}
