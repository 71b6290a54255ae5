using Hoopclash.Engine;
using static Hoopclash.SoundSynth;

namespace Hoopclash;

/// <summary>
/// Every sound of the game, made by code (no sound files ship). Built once per process and shared: the
/// clips are immutable sample arrays; the music's (seconds of samples) is made when first played.
/// </summary>
public static class SoundBank
{
    public const string Click = "click";
    public const string Buzzer = "buzzer";
    public const string Appear = "appear";
    public const string Bounce1 = "ball_11";
    public const string Bounce2 = "ball_22";
    public const string HitBoard = "hit_board";
    public const string HitRing = "hit_ring";
    public const string Basket = "basket";
    public const string MainTitle = "main";

    private static readonly Lazy<IReadOnlyDictionary<string, AudioClip>> All = new(Synthesize);

    /// <summary>Effect ids in catalogue order.</summary>
    public static IReadOnlyList<string> EffectIds { get; } = new[] { Click, Buzzer, Appear, Bounce1, Bounce2, HitBoard, HitRing, Basket };

    public static IReadOnlyDictionary<string, AudioClip> Clips => All.Value;

    /// <summary>The clip of an effect id or of the music "main".</summary>
    public static AudioClip Get(string id) => Clips[id];

    /// <summary>Makes every clip afresh (the shared set is <see cref="Clips"/>).</summary>
    public static IReadOnlyDictionary<string, AudioClip> Synthesize() => new Dictionary<string, AudioClip>(StringComparer.Ordinal)
    {
        [Click] = Make(Click, SynthClick()),
        [Buzzer] = Make(Buzzer, SynthBuzzer()),
        [Appear] = Make(Appear, SynthAppear()),
        [Bounce1] = Make(Bounce1, SynthBounce(165f, 62f, 0.075f, 11)),
        [Bounce2] = Make(Bounce2, SynthBounce(148f, 55f, 0.085f, 22)),
        [HitBoard] = Make(HitBoard, SynthBoard()),
        [HitRing] = Make(HitRing, SynthRing()),
        [Basket] = Make(Basket, SynthSwish()),
        [MainTitle] = new AudioClip(MainTitle, MenuTune.SampleCount, MenuTune.Build, SampleRate),
    };

    private static AudioClip Make(string id, float[] samples) => new(id, samples, SampleRate);

    /// <summary>A rubber ball on the floor: a low sine whose pitch falls quickly, over a short slap.</summary>
    internal static float[] SynthBounce(float startHz, float endHz, float decay, uint seed)
    {
        var s = Buffer(0.28f);
        var noise = new Noise(seed);
        var slapFilter = Biquad.LowPass(1800f, 0.7f);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float f = endHz + (startHz - endHz) * MathF.Exp(-t / 0.022f);
            phase += f / SampleRate;
            float env = (1f - MathF.Exp(-t / 0.0015f)) * MathF.Exp(-t / decay);
            float body = Sine(phase) + 0.35f * Sine(2 * phase) * MathF.Exp(-t / 0.018f);
            float slap = slapFilter.Process(noise.Next()) * MathF.Exp(-t / 0.005f);
            s[i] = body * env + 0.6f * slap;
        }
        FadeEdges(s, 0f, 0.01f);
        Normalize(s, 0.9f);
        return s;
    }

    /// <summary>The rim: inharmonic metal partials, the high ones dying first, over a bright strike.</summary>
    internal static float[] SynthRing()
    {
        // (frequency, level, decay in seconds); the ratios are those of a struck ring, not a harmonic series.
        (float hz, float level, float decay)[] partials =
        {
            (612f, 1.00f, 0.34f), (615.5f, 0.45f, 0.30f), (1483f, 0.62f, 0.20f), (2364f, 0.48f, 0.13f),
            (3271f, 0.32f, 0.085f), (4519f, 0.22f, 0.055f), (5987f, 0.14f, 0.035f),
        };
        var s = Buffer(0.7f);
        var noise = new Noise(0xC1A9u);
        var strike = Biquad.HighPass(2500f, 0.8f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float v = 0f;
            foreach (var (hz, level, decay) in partials) v += level * Sine(hz * (double)t + level) * MathF.Exp(-t / decay);
            float attack = 1f - MathF.Exp(-t / 0.0008f);
            s[i] = v * attack + 0.9f * strike.Process(noise.Next()) * MathF.Exp(-t / 0.003f);
        }
        FadeEdges(s, 0.0005f, 0.02f);
        Normalize(s, 0.85f);
        return s;
    }

    /// <summary>The backboard: a woody knock (resonant band of noise) on a short low thud.</summary>
    internal static float[] SynthBoard()
    {
        var s = Buffer(0.3f);
        var noise = new Noise(0xB0A2u);
        var knock = Biquad.BandPass(520f, 3.5f);
        var knockHigh = Biquad.BandPass(1250f, 5f);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float f = 92f + 60f * MathF.Exp(-t / 0.02f);
            phase += f / SampleRate;
            float thud = Sine(phase) * MathF.Exp(-t / 0.055f) * (1f - MathF.Exp(-t / 0.001f));
            float n = noise.Next();
            float wood = knock.Process(n) * 2.2f * MathF.Exp(-t / 0.03f) + knockHigh.Process(n) * 1.2f * MathF.Exp(-t / 0.012f);
            float body = 0.3f * Sine(340.0 * t) * MathF.Exp(-t / 0.04f);
            s[i] = 0.8f * thud + wood + body;
        }
        FadeEdges(s, 0.0005f, 0.01f);
        Normalize(s, 0.9f);
        return s;
    }

    /// <summary>The end-of-match horn: square and saw at 400 Hz with a little vibrato, one second.</summary>
    internal static float[] SynthBuzzer()
    {
        const float hz = 400f;
        var s = Buffer(1.0f);
        var tone = Biquad.LowPass(4200f, 0.707f);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float vibrato = 1f + 0.012f * Sine(6.0 * t);
            phase += hz * vibrato / SampleRate;
            float frac = (float)(phase - Math.Floor(phase));
            float square = frac < 0.5f ? 1f : -1f;
            float saw = 2f * frac - 1f;
            s[i] = tone.Process(0.6f * square + 0.4f * saw);
        }
        FadeEdges(s, 0.008f, 0.06f);
        Normalize(s, 0.7f);
        return s;
    }

    /// <summary>The net swish: a burst of noise whose band sweeps down, with a rustle of the strings.</summary>
    internal static float[] SynthSwish()
    {
        var s = Buffer(0.5f);
        var noise = new Noise(0x5A15u);
        var band = new Biquad();
        var rustle = Biquad.HighPass(5000f, 0.7f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            if ((i & 31) == 0) band.SetBandPass(1100f + 2600f * MathF.Exp(-t / 0.11f), 1.1f);
            float env = t < 0.035f ? t / 0.035f : MathF.Exp(-(t - 0.035f) / 0.11f);
            float n = noise.Next();
            float strings = rustle.Process(n) * (0.6f + 0.4f * Sine(38.0 * t)) * MathF.Exp(-t / 0.18f);
            s[i] = band.Process(n) * env * 1.6f + 0.25f * strings;
        }
        FadeEdges(s, 0.002f, 0.03f);
        Normalize(s, 0.8f);
        return s;
    }

    /// <summary>A button tick: a very short high blip with a touch of noise.</summary>
    internal static float[] SynthClick()
    {
        var s = Buffer(0.04f);
        var noise = new Noise(0x7C1Cu);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            s[i] = Sine(2200.0 * t) * MathF.Exp(-t / 0.004f) + 0.3f * noise.Next() * MathF.Exp(-t / 0.0012f);
        }
        FadeEdges(s, 0.0003f, 0.005f);
        Normalize(s, 0.6f);
        return s;
    }

    /// <summary>A page appearing: a quick rising arpeggio of small bells (C6 E6 G6 C7).</summary>
    internal static float[] SynthAppear()
    {
        int[] notes = { 84, 88, 91, 96 };
        var s = Buffer(0.75f);
        for (int k = 0; k < notes.Length; k++)
        {
            float hz = MidiToHz(notes[k]);
            int start = (int)(k * 0.06f * SampleRate);
            float level = 1f - 0.12f * k;
            for (int i = start; i < s.Length; i++)
            {
                float t = (i - start) / (float)SampleRate;
                float env = (1f - MathF.Exp(-t / 0.003f)) * MathF.Exp(-t / 0.22f);
                s[i] += level * env * (Sine(hz * (double)t) + 0.22f * Sine(hz * 2.76 * t) * MathF.Exp(-t / 0.06f));
            }
        }
        FadeEdges(s, 0f, 0.05f);
        Normalize(s, 0.6f);
        return s;
    }
}
