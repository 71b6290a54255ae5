namespace Hoopclash.Engine;

/// <summary>
/// Sound made by code: mono float samples in -1..1. A clip made from a synthesis is made the first time
/// its samples are read, and a backend that has turned them into its own form may let them go
/// (<see cref="ForgetSamples"/>): they are made again should anything read them later.
/// </summary>
public sealed class AudioClip
{
    private float[]? _samples;
    private readonly Func<float[]>? _synthesize;
    private readonly int _sampleCount;
    private readonly object _gate = new();

    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name; _samples = samples; _sampleCount = samples.Length; SampleRate = sampleRate;
    }

    /// <summary>A clip whose <paramref name="sampleCount"/> samples <paramref name="synthesize"/> makes when first read.</summary>
    public AudioClip(string name, int sampleCount, Func<float[]> synthesize, int sampleRate = 44100)
    {
        if (sampleCount < 0) throw new ArgumentOutOfRangeException(nameof(sampleCount));
        Name = name; _sampleCount = sampleCount; _synthesize = synthesize; SampleRate = sampleRate;
    }

    public string Name { get; }

    public float[] Samples
    {
        get
        {
            var s = _samples;
            if (s != null) return s;
            lock (_gate)
            {
                if (_samples != null) return _samples;
                var made = _synthesize!();
                if (made.Length != _sampleCount)
                    throw new InvalidOperationException($"the synthesis of {Name} made {made.Length} samples, not the {_sampleCount} it was declared with");
                return _samples = made;
            }
        }
    }

    public int SampleCount => _sampleCount;
    public int SampleRate { get; }
    public float Length => _sampleCount / (float)SampleRate;
    /// <summary>The samples are in memory now (a synthesised clip not yet read, or forgotten, is not).</summary>
    public bool SamplesMade => _samples != null;

    /// <summary>Lets a synthesised clip's samples go until they are read again; a clip given its samples keeps them.</summary>
    public void ForgetSamples()
    {
        if (_synthesize == null) return;
        lock (_gate) _samples = null;
    }

    /// <summary>Renderer-side cache slot (the device's sound handle).</summary>
    public object? BackendData { get; set; }
}
