/*
 * Lets tests drive the engine frame by frame: input values are set first, then a step makes the
 * host read them. LogCapture gathers what is logged between its creation and its disposal.
 */
using System.Numerics;

namespace Hoopclash.Engine.Tests;

/// <summary>A headless host with scripted input and a 540 x 960 window, stepped by hand.</summary>
internal sealed class TestHost : IDisposable
{
    public TestHost(int windowWidth = 540, int windowHeight = 960)
    {
        Host = new GameHost();
        Input = new ScriptedInput { WindowWidth = windowWidth, WindowHeight = windowHeight };
        // Must be in place before the first step, or that frame would not read the scripted
        // pointer.
        Host.RequireSystem<InputSystem>().Source = Input;
    }

    public GameHost Host { get; }
    public ScriptedInput Input { get; }
    public UiSystem Ui => Host.RequireSystem<UiSystem>();

    public void Step(float dt = 1f / 60f) => Host.Step(dt);

    public void Steps(int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) Host.Step(dt);
    }

    /// <summary>Pointer down at a window-pixel point for one frame.</summary>
    public void Press(float x, float y)
    {
        Input.PointerPosition = new Vector2(x, y);
        // Stays set after the step until Release clears it, so a MoveTo in between acts as a drag.
        Input.PointerDown = true;
        Step();
    }

    public void MoveTo(float x, float y)
    {
        Input.PointerPosition = new Vector2(x, y);
        Step();
    }

    public void Release()
    {
        Input.PointerDown = false;
        Step();
    }

    /// <summary>
    /// Takes two frames, one with the pointer down and one with it up.
    /// </summary>
    public void Tap(float x, float y)
    {
        Press(x, y);
        Release();
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Collects log lines while alive.</summary>
internal sealed class LogCapture : IDisposable
{
    /// <summary>
    /// Kept in a field so that Dispose removes the same delegate that was added.
    /// </summary>
    private readonly Action<LogLevel, string> _sink;
    public List<(LogLevel Level, string Text)> Lines { get; } = new();

    public LogCapture()
    {
        _sink = (l, m) => { lock (Lines) Lines.Add((l, m)); };
        Log.AddSink(_sink);
    }

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    public void Dispose() => Log.RemoveSink(_sink);
}
