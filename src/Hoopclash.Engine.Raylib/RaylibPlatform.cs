using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Hoopclash.Engine.Raylib;

/// <summary>
/// Runs a host's loop in a window (drawing, pointer, keys, sound) or headless (the same frames,
/// no window, no display needed). Returns the process exit code.
/// </summary>
public static class RaylibPlatform
{
    public const int ExitOk = 0;
    public const int ExitNoDisplay = 2;
    public const int ExitFailed = 1;

    /// <summary>Called once the window is open, before the first frame (fonts and measurer are ready).</summary>
    public static event Action<GameHost, RaylibRenderer>? WindowReady;

    private static readonly TimeSpan BenchReadyTimeout = TimeSpan.FromSeconds(300);
    /// <summary>Frame-rate caps: a match runs at the display's pace, menus (UI only) at half of it.</summary>
    public const int MatchFps = 60, MenuFps = 30;
    private static readonly TimeSpan StillRedraw = TimeSpan.FromSeconds(2);

    public static int Run(GameHost host, PlatformOptions options)
    {
        if (options.Headless)
        {
            if (options.ScreenshotPath != null)
            {
                Console.Error.WriteLine("--screenshot needs a window; it cannot be combined with --headless.");
                return ExitNoDisplay;
            }
            return RunHeadless(host, options);
        }
        if (!RaylibWindow.HasDisplay())
        {
            Console.Error.WriteLine("No display found (DISPLAY and WAYLAND_DISPLAY are unset). " +
                "Run inside a desktop session or under xvfb-run, or pass --headless.");
            return ExitNoDisplay;
        }
        return RunWindowed(host, options);
    }

    public static int RunHeadless(GameHost host, PlatformOptions options)
    {
        var clock = Stopwatch.StartNew();
        long frames = 0;
        const double step = 1.0 / 60.0;
        while (!host.QuitRequested && (options.Frames == null || frames < options.Frames))
        {
            host.Frame();
            frames++;
            if (options.Fast) continue;
            // Sleep to the next 60 Hz slot; a late frame does not make the next one early.
            var next = frames * step;
            var wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0.001) Thread.Sleep(TimeSpan.FromSeconds(wait));
            else if (wait < -0.25) clock.Restart();
            if (wait < -0.25) frames = 0;
        }
        return ExitOk;
    }

    private static int RunWindowed(GameHost host, PlatformOptions options)
    {
        using var window = new RaylibWindow();
        window.Open(options.Width, options.Height, options.Title, options.VSync && options.BenchSeconds == null);
        bool uncapped = options.Fast || options.BenchSeconds != null;
        int targetFps = uncapped ? 0 : MatchFps;
        RL.SetTargetFPS(targetFps);

        using var fonts = new FontSet();
        var input = host.RequireSystem<InputSystem>();
        input.Source = new RaylibInput();
        using var audio = new RaylibAudio();
        var audioSystem = host.GetSystem<AudioSystem>();
        if (audioSystem != null) audioSystem.Backend = audio;
        var renderer = host.AddSystem(new RaylibRenderer(fonts));
        var ui = host.GetSystem<UiSystem>();
        ITextMeasurer? headlessMeasurer = ui?.TextMeasurer;
        if (ui != null)
        {
            ui.TextMeasurer = fonts;
            renderer.UiSource = ui.BuildDrawList;
        }
        // A still menu is not drawn again; a screenshot or a measurement wants every frame drawn.
        renderer.SkipUnchangedFrames = !uncapped && options.ScreenshotPath == null;
        long lastDrawn = Stopwatch.GetTimestamp();
        bool wasFocused = true;
        WindowReady?.Invoke(host, renderer);

        int frameLimit = options.Frames ?? (options.ScreenshotPath != null ? 60 : int.MaxValue);
        int frame = 0;
        // After a scene load, or the court coming on or going off, the managed heap is collected, the C
        // heap hands its freed pages back and the pages only the start used are let go (see below).
        long framesRun = 0, collectAt = -1, trimAt = -1, trimDelay = 0;
        bool drewWorld = false;
        // A loaded scene (the menus, at start) is collected once it has settled, off the start's path; the
        // C heap right after.
        host.Scenes.SceneLoaded += _ => { collectAt = framesRun + NativeHeap.SettleFrames; trimDelay = NativeHeap.TrimAfterCollect; };
        // With a baseline the match and the floor alone are measured by turns: a shared machine's speed drifts over
        // seconds, and measured one after the other the two would be held against each other across that drift.
        int turns = options.BenchBaseline == null ? 1 : Math.Max(1, options.BenchTurns ?? Math.Max(4, (int)Math.Round(options.BenchSeconds ?? 0)));
        var bench = options.BenchSeconds is { } secs ? new FrameRateMeter(secs, options.BenchWarmupSeconds, turns) : null;
        var floorBench = bench == null || options.BenchBaseline == null ? null : new FrameRateMeter(options.BenchSeconds!.Value, 0.5, turns);
        var measuring = bench;
        Action? backToMatch = null;
        Func<int, int, UiDrawList?>? matchUi = null;
        var benchClock = Stopwatch.StartNew();
        int exit = ExitOk;
        try
        {
            var closeAsked = false;
            // The next frame's first half ran already (see below), and how long it took.
            bool begun = false;
            long overlapped = 0, updateAhead = 0, lastIteration = Stopwatch.GetTimestamp();
            var overlap = new FrameOverlap(MatchFps);
            while (!host.QuitRequested)
            {
                long iterationStart = Stopwatch.GetTimestamp();
                double lastFrameSeconds = Stopwatch.GetElapsedTime(lastIteration, iterationStart).TotalSeconds;
                lastIteration = iterationStart;
                // The close button is the game's to answer (a confirmation); asked once per press.
                var closing = window.ShouldClose;
                if (closing && !closeAsked && host.RequestClose()) break;
                closeAsked = closing;
                RL.BeginDrawing();
                long frameStart = Stopwatch.GetTimestamp();
                if (!begun) host.BeginFrame();
                host.FinishFrame();
                begun = false;
                long frameEnd = Stopwatch.GetTimestamp();
                // The court coming on or going off: the managed heap right away, in the frames of the load
                // that are long anyway. What it lets go of includes the pictures of the pages left behind,
                // whose GPU copies the renderer unloads at its next frame. The C heap once the first frames
                // have uploaded what the court shows.
                if (renderer.DrewWorld != drewWorld) { drewWorld = renderer.DrewWorld; collectAt = framesRun + 1; trimDelay = NativeHeap.SettleFrames; }
                if (++framesRun == collectAt) { NativeHeap.CollectManaged(); trimAt = framesRun + trimDelay; }
                else if (framesRun == trimAt)
                {
                    NativeHeap.Trim();
                    // Off the frame thread: reading the mappings takes some milliseconds.
                    ThreadPool.UnsafeQueueUserWorkItem(_ => LoadedPages.Drop(), null);
                }
                if (options.FramesFrom == null || options.FramesFrom()) frame++;
                bool last = frame >= frameLimit;
                if (renderer.FrameDrawn)
                {
                    if (last && options.ScreenshotPath != null)
                    {
                        if (RaylibWindow.SavePng(options.ScreenshotPath)) Log.Info($"Screenshot saved to {Path.GetFullPath(options.ScreenshotPath)}");
                        else { Log.Error($"Could not save the screenshot to {options.ScreenshotPath}"); exit = ExitFailed; }
                    }
                    // The next frame's update while this one is rasterised (see FrameOverlap): it no longer holds
                    // the raster up.
                    if (overlap.Next(lastFrameSeconds, renderer.DrewWorld && !last, uncapped))
                    {
                        Rlgl.DrawRenderBatchActive();
                        GlFlush.Now();
                        RL.PollInputEvents();
                        long b0 = Stopwatch.GetTimestamp();
                        host.BeginFrame();
                        begun = true;
                        overlapped = Stopwatch.GetTimestamp() - b0;
                        RL.SwapScreenBuffer();
                    }
                    else RL.EndDrawing();
                    lastDrawn = Stopwatch.GetTimestamp();
                    if (options.ExitWhen?.Invoke() == true) break;
                }
                else
                {
                    // Nothing new to show: keep the picture on screen, read input, wait for the next menu tick, or
                    // less when an answer is posted to the frame thread or a scene is due (a start's sign-in and its
                    // menu go on at once instead of a tick later).
                    RL.PollInputEvents();
                    // A still frame's spare time makes one of the fonts' atlases that a later page will want.
                    if (!host.Scenes.ActivationDue && host.Dispatcher.Pending == 0) fonts.LoadAhead();
                    var wait = 1.0 / MenuFps - Stopwatch.GetElapsedTime(frameStart).TotalSeconds;
                    if (wait > 0.001 && !host.Scenes.ActivationDue) host.Dispatcher.WaitForWork(TimeSpan.FromSeconds(wait));
                    // Drawn again when the window comes back to the player (focus, size), and now and
                    // then anyway, in case it was covered and lost its picture.
                    bool focused = RL.IsWindowFocused();
                    if (focused != wasFocused || RL.IsWindowResized() || Stopwatch.GetElapsedTime(lastDrawn) > StillRedraw) renderer.Invalidate();
                    wasFocused = focused;
                }
                if (!uncapped)
                {
                    int want = renderer.DrewWorld ? MatchFps : MenuFps;
                    if (want != targetFps) RL.SetTargetFPS(targetFps = want);
                }
                // An update run ahead, while the last frame was rasterised, counts with the frame it belongs to.
                var costs = new FrameCosts(frameEnd - frameStart + updateAhead, renderer.WorldTicks, renderer.UiTicks,
                    Stopwatch.GetTimestamp() - frameEnd - overlapped, renderer.BatchTicks, renderer.Triangles);
                updateAhead = overlapped;
                overlapped = 0;
                bool ready = measuring == floorBench || (options.BenchReady?.Invoke() ?? true);
                if (measuring != null && !ready && benchClock.Elapsed > BenchReadyTimeout)
                {
                    Console.Error.WriteLine($"bench-fps: the scene to measure was not ready within {BenchReadyTimeout.TotalSeconds:F0} s");
                    exit = ExitFailed;
                    break;
                }
                if (measuring != null && measuring.Tick(renderer.DrawCalls, costs, ready))
                {
                    if (floorBench == null) { Report(bench!, null); break; }
                    if (bench!.Done && floorBench.Done)
                    {
                        Console.WriteLine($"bench-fps match      the UI over the world was painted {renderer.UiLayerPaints} times in {framesRun} frames since the start (the rest laid the kept layer over), last laid over {renderer.UiLayerArea} of {RL.GetScreenWidth() * RL.GetScreenHeight()} pixels");
                        Report(bench, floorBench);
                        break;
                    }
                    if (measuring == bench)
                    {
                        backToMatch = options.BenchBaseline!(host);
                        if (backToMatch == null) { Report(bench, null); break; }
                        // The floor alone: no UI either, so it is the ceiling the full frame is held against.
                        matchUi = renderer.UiSource;
                        renderer.UiSource = null;
                        measuring = floorBench;
                    }
                    else
                    {
                        backToMatch?.Invoke();
                        backToMatch = null;
                        renderer.UiSource = matchUi;
                        measuring = bench;
                    }
                    measuring.Resume();
                    // A next frame begun before the switch would draw what it saw then.
                    if (begun) renderer.OnPrepareRender();
                }
                if (last) break;
            }
            // Left with a frame begun: its end-of-frame work still runs (it is never shown).
            if (begun) host.FinishFrame();
        }
        finally
        {
            if (audioSystem != null) audioSystem.Backend = null;
            input.Source = new ScriptedInput();
            if (ui != null && headlessMeasurer != null) ui.TextMeasurer = headlessMeasurer;
            foreach (var sys in host.Systems) if (sys == renderer) { renderer.Dispose(); break; }
        }
        return exit;
    }

    private static void Report(FrameRateMeter main, FrameRateMeter? floorOnly)
    {
        var size = $"{RL.GetScreenWidth()}x{RL.GetScreenHeight()}";
        if (floorOnly == null)
        {
            Console.WriteLine($"bench-fps: {main.Fps:F1} fps ({main.Frames} frames in {main.Elapsed:F2} s, {size}, " +
                $"{main.MeanDrawCalls:F0} draw calls, p95 frame {main.P95Milliseconds:F2} ms)");
            return;
        }
        Console.WriteLine($"bench-fps match      {main.Describe()}");
        Console.WriteLine($"bench-fps floor-only {floorOnly.Describe()}");
        Console.WriteLine($"bench-fps match      per frame: {main.DescribeCosts()}");
        Console.WriteLine($"bench-fps floor-only per frame: {floorOnly.DescribeCosts()}");
        var ratio = floorOnly.Fps > 0 ? main.Fps / floorOnly.Fps * 100 : 0;
        Console.WriteLine($"bench-fps ratio      {ratio:F1} % of floor-only at {size}");
    }
}
