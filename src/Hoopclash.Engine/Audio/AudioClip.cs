namespace Hoopclash.Engine;

/// <summary>Sound made by code: mono float samples in -1..1.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name; Samples = samples; SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;
    /// <summary>Renderer-side cache slot (the device's sound handle).</summary>
    public object? BackendData { get; set; }
}
