namespace Hoopclash.Engine.Raylib;

/// <summary>How the platform runs the loop: windowed or headless, for how long, and what it saves.</summary>
public sealed class PlatformOptions
{
    public bool Headless { get; set; }
    /// <summary>Saves the last frame here as PNG, then exits.</summary>
    public string? ScreenshotPath { get; set; }
    /// <summary>Stops after this many frames (default 60 with a screenshot, otherwise never).</summary>
    public int? Frames { get; set; }
    /// <summary>Frames count toward <see cref="Frames"/> only while this holds (a screenshot in play); null counts all.</summary>
    public Func<bool>? FramesFrom { get; set; }
    /// <summary>Asked after every presented frame; the loop ends after the first one for which it holds.</summary>
    public Func<bool>? ExitWhen { get; set; }
    /// <summary>No pacing: frames as fast as they come.</summary>
    public bool Fast { get; set; }
    /// <summary>Runs uncapped for this long and prints the frame rate.</summary>
    public float? BenchSeconds { get; set; }
    /// <summary>Seconds the frame-rate benchmark waits before it counts.</summary>
    public float BenchWarmupSeconds { get; set; } = 1f;
    /// <summary>The benchmark starts its warm-up only once this holds (a match in play); null starts at once.</summary>
    public Func<bool>? BenchReady { get; set; }
    /// <summary>
    /// Turns the host into a floor-only scene and returns the way back (null when it cannot); the benchmark then
    /// measures the two by turns in the same window and prints the ratio.
    /// </summary>
    public Func<GameHost, Action?>? BenchBaseline { get; set; }
    /// <summary>
    /// Turns each scene of a benchmark with a floor-only baseline is measured in; null: one a second, at least 4 (short
    /// turns pair the two scenes up more closely on a machine whose speed comes and goes).
    /// </summary>
    public int? BenchTurns { get; set; }
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public string Title { get; set; } = "";
    public bool VSync { get; set; }
}
