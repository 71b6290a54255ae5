using static Hoopclash.SoundSynth;

namespace Hoopclash;

/// <summary>
/// The menu music "main": eight bars of C - Am - F - G at 110 BPM with chord stabs, a plucked bass,
/// a soft lead and light drums. Tails past the last bar are folded onto the first, so the clip loops
/// without a seam.
/// </summary>
internal static class MenuTune
{
    private const float Bpm = 110f;
    private const int Bars = 8;
    private const float Beat = 60f / Bpm;
    private const float Eighth = Beat / 2f;

    // Chord voicings (MIDI) and bass roots per bar.
    private static readonly int[][] Chords =
    {
        new[] { 64, 67, 72 }, new[] { 64, 69, 72 }, new[] { 65, 69, 72 }, new[] { 62, 67, 71 },
        new[] { 64, 67, 72 }, new[] { 64, 69, 72 }, new[] { 65, 69, 72 }, new[] { 62, 65, 71 },
    };
    private static readonly int[] BassRoots = { 36, 33, 41, 43, 36, 33, 41, 43 };

    // Lead line in eighths; -1 is a rest, which lets the note before it ring on.
    private static readonly int[] Melody =
    {
        72, -1, 76, 79, -1, 76, 74, 72,
        69, -1, 72, 76, -1, 74, 72, 69,
        72, -1, 69, 72, 74, -1, 76, 74,
        74, -1, 71, 74, 79, -1, 77, 74,
        76, -1, 79, 81, -1, 79, 76, 74,
        72, -1, 76, 74, 72, -1, 69, 72,
        69, -1, 72, 77, -1, 76, 74, 72,
        74, -1, -1, 71, 74, -1, 79, -1,
    };

    /// <summary>The tune's length in samples, known without making it.</summary>
    public static int SampleCount => BufferLength(Bars * 4 * Beat);

    public static float[] Build()
    {
        var mix = Buffer(Bars * 4 * Beat);
        var noise = new Noise(0x3A1Bu);
        // Notes repeat a lot (three stabs a bar, the same chords twice): render each sound once.
        var cache = new Dictionary<(char kind, int note, float seconds), float[]>();
        float[] Note(char kind, int note, float seconds)
        {
            if (cache.TryGetValue((kind, note, seconds), out var rendered)) return rendered;
            var hz = MidiToHz(note);
            rendered = kind switch { 'p' => Pad(hz, seconds), 'b' => Bass(hz, seconds), _ => Lead(hz, seconds) };
            cache[(kind, note, seconds)] = rendered;
            return rendered;
        }
        var kick = Kick();
        var snaps = new[] { Snap(ref noise), Snap(ref noise) };
        var hats = new[] { Hat(ref noise), Hat(ref noise), Hat(ref noise) };

        for (int bar = 0; bar < Bars; bar++)
        {
            float barStart = bar * 4 * Beat;

            // Stabs on 1, the "and" of 2, and 4.
            foreach (var at in new[] { 0f, 1.5f * Beat, 3f * Beat })
                foreach (var note in Chords[bar])
                    MixWrapped(mix, Note('p', note, 0.42f), At(barStart + at), 0.11f);

            // Bass: root, root on the "and" of 2, fifth on 3, root on 4.
            var root = BassRoots[bar];
            MixWrapped(mix, Note('b', root, 0.5f), At(barStart), 0.42f);
            MixWrapped(mix, Note('b', root, 0.3f), At(barStart + 1.5f * Beat), 0.32f);
            MixWrapped(mix, Note('b', root + 7, 0.45f), At(barStart + 2f * Beat), 0.36f);
            MixWrapped(mix, Note('b', root, 0.45f), At(barStart + 3f * Beat), 0.34f);

            // Drums: kick on 1 and 3, snap on 2 and 4, a hat on every off-beat.
            MixWrapped(mix, kick, At(barStart), 0.5f);
            MixWrapped(mix, kick, At(barStart + 2f * Beat), 0.42f);
            MixWrapped(mix, snaps[0], At(barStart + Beat), 0.16f);
            MixWrapped(mix, snaps[1], At(barStart + 3f * Beat), 0.16f);
            for (int e = 1; e < 8; e += 2) MixWrapped(mix, hats[(bar + e) % hats.Length], At(barStart + e * Eighth), 0.05f);
        }

        for (int i = 0; i < Melody.Length; i++)
        {
            if (Melody[i] < 0) continue;
            int hold = 1;
            while (i + hold < Melody.Length && Melody[i + hold] < 0 && hold < 3) hold++;
            MixWrapped(mix, Note('l', Melody[i], hold * Eighth), At(i * Eighth), 0.2f);
        }

        Normalize(mix, 0.55f);
        return mix;
    }

    private static int At(float seconds) => (int)MathF.Round(seconds * SampleRate);

    // The three voices below are written out sample by sample on 32-bit phase accumulators: the tune
    // is rendered at every start, also in unoptimised builds, and method calls per sample cost too much.

    /// <summary>A soft electric-piano-like stab.</summary>
    private static float[] Pad(float hz, float seconds)
    {
        var s = Buffer(seconds + 0.2f);
        var table = Table;
        uint p1 = 0, p2 = 0, p3 = 0, s1 = PhaseStep(hz), s2 = PhaseStep(2.0 * hz), s3 = PhaseStep(3.0 * hz);
        float attack = 1f, body = 1f, shine = 1f, release = 1f;
        float kAttack = DecayFactor(0.008f), kBody = DecayFactor(0.35f), kShine = DecayFactor(0.1f), releaseStep = 1f / (0.15f * SampleRate);
        int releaseAt = (int)(seconds * SampleRate);
        for (int i = 0; i < s.Length; i++)
        {
            if (i >= releaseAt) release = MathF.Max(0f, release - releaseStep);
            float env = (1f - attack) * body * release;
            s[i] = env * (table[p1 >> 20] + 0.18f * table[p3 >> 20] + 0.08f * shine * table[p2 >> 20]);
            attack *= kAttack; body *= kBody; shine *= kShine;
            p1 += s1; p2 += s2; p3 += s3;
        }
        return s;
    }

    private static float[] Bass(float hz, float seconds)
    {
        var s = Buffer(seconds + 0.1f);
        var table = Table;
        uint p1 = 0, p2 = 0, s1 = PhaseStep(hz), s2 = PhaseStep(2.0 * hz);
        float attack = 1f, body = 1f, growl = 1f, release = 1f;
        float kAttack = DecayFactor(0.004f), kBody = DecayFactor(0.3f), kGrowl = DecayFactor(0.12f), releaseStep = 1f / (0.08f * SampleRate);
        int releaseAt = (int)(seconds * SampleRate);
        for (int i = 0; i < s.Length; i++)
        {
            if (i >= releaseAt) release = MathF.Max(0f, release - releaseStep);
            float env = (1f - attack) * body * release;
            s[i] = env * (table[p1 >> 20] + 0.45f * growl * table[p2 >> 20]);
            attack *= kAttack; body *= kBody; growl *= kGrowl;
            p1 += s1; p2 += s2;
        }
        return s;
    }

    /// <summary>A mellow square-ish lead (odd partials only) with a slightly detuned twin for shimmer.</summary>
    private static float[] Lead(float hz, float seconds)
    {
        var s = Buffer(seconds + 0.12f);
        var table = Table;
        uint p1 = 0, pt = 0, p3 = 0, p5 = 0;
        uint s1 = PhaseStep(hz), st = PhaseStep(hz * 1.003), s3 = PhaseStep(3.0 * hz), s5 = PhaseStep(5.0 * hz);
        float attack = 1f, fall = 1f, release = 1f;
        float kAttack = DecayFactor(0.012f), kFall = DecayFactor(0.15f), releaseStep = 1f / (0.1f * SampleRate);
        int releaseAt = (int)(seconds * SampleRate);
        for (int i = 0; i < s.Length; i++)
        {
            if (i >= releaseAt) release = MathF.Max(0f, release - releaseStep);
            float env = (1f - attack) * (0.75f + 0.25f * fall) * release;
            s[i] = env * (0.6f * table[p1 >> 20] + 0.4f * table[pt >> 20] + 0.28f * table[p3 >> 20] + 0.1f * table[p5 >> 20]);
            attack *= kAttack; fall *= kFall;
            p1 += s1; pt += st; p3 += s3; p5 += s5;
        }
        return s;
    }

    private static float[] Kick()
    {
        var s = Buffer(0.18f);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            phase += (48f + 70f * MathF.Exp(-t / 0.03f)) / SampleRate;
            s[i] = Sine(phase) * MathF.Exp(-t / 0.06f) * (1f - MathF.Exp(-t / 0.001f));
        }
        return s;
    }

    private static float[] Snap(ref Noise noise)
    {
        var s = Buffer(0.14f);
        var band = Biquad.BandPass(1900f, 0.9f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            s[i] = band.Process(noise.Next()) * 1.8f * MathF.Exp(-t / 0.04f);
        }
        return s;
    }

    private static float[] Hat(ref Noise noise)
    {
        var s = Buffer(0.04f);
        var high = Biquad.HighPass(7000f, 0.7f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            s[i] = high.Process(noise.Next()) * MathF.Exp(-t / 0.012f);
        }
        return s;
    }
}
