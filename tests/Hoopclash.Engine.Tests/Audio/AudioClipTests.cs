/*
 * Covers the two ways an AudioClip gets its samples: from a function run on first read, whose
 * result can be forgotten and made again, or from an array handed over, which is kept.
 */
using Hoopclash.Engine;

namespace Hoopclash.Engine.Tests.Audio;

public sealed class AudioClipTests
{
    private static float[] Ramp(int n) => Enumerable.Range(0, n).Select(i => i / (float)n).ToArray();

    [Fact]
    public void ASynthesisedClipIsMadeWhenFirstReadAndAgainAfterItWasForgotten()
    {
        int made = 0;
        // The declared 22050 samples give 0.5 s, so the default rate is 44100; the counter shows
        // when synthesis really runs.
        var clip = new AudioClip("tone", 22050, () => { made++; return Ramp(22050); });

        // Its length is known without making it.
        Assert.Equal(0.5f, clip.Length, 4);
        Assert.False(clip.SamplesMade);
        Assert.Equal(0, made);

        var first = clip.Samples;
        Assert.Same(first, clip.Samples);
        Assert.Equal(1, made);

        clip.ForgetSamples();
        Assert.False(clip.SamplesMade);
        // Compares contents, since the second synthesis builds a new array.
        Assert.Equal(first, clip.Samples);
        Assert.Equal(2, made);
        Assert.Equal(0.5f, clip.Length, 4);
    }

    [Fact]
    public void AClipGivenItsSamplesKeepsThem()
    {
        var samples = Ramp(100);
        var clip = new AudioClip("given", samples, 1000);
        clip.ForgetSamples();
        Assert.True(clip.SamplesMade);
        Assert.Same(samples, clip.Samples);
        Assert.Equal(0.1f, clip.Length, 4);
    }

    [Fact]
    public void ASynthesisOfAnotherLengthThanDeclaredIsAnError()
    {
        // The mismatch of 9 samples against 10 declared surfaces on reading, whereas a negative
        // length is refused by the constructor.
        var clip = new AudioClip("short", 10, () => Ramp(9));
        Assert.Throws<InvalidOperationException>(() => clip.Samples);
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("negative", -1, () => Ramp(0)));
    }
}
