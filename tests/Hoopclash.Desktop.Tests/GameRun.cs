using System.Diagnostics;

namespace Hoopclash.Desktop.Tests;

/// <summary>
/// A headless game process whose stdout and stderr are read line by line as they come, so a test
/// can wait for a line or a number of them. Disposing kills a process that is still running.
/// </summary>
public sealed class GameRun : IDisposable
{
    private readonly object _gate = new();
    private readonly List<string> _lines = new();
    private readonly List<LineWait> _waits = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();

    private GameRun(string profile, System.Diagnostics.Process process)
    {
        Profile = profile;
        Process = process;
        process.OutputDataReceived += (_, e) => Add(e.Data);
        process.ErrorDataReceived += (_, e) => Add(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Profile { get; }

    public System.Diagnostics.Process Process { get; }

    /// <summary>Since the start.</summary>
    public TimeSpan Elapsed => _clock.Elapsed;

    /// <summary>From the start to the exit, once <see cref="Finish"/> returned.</summary>
    public TimeSpan Duration { get; private set; }

    /// <summary>Starts the desktop game headless against <paramref name="serverPort"/> on loopback, playing one attack/defend match by itself.</summary>
    public static GameRun Start(string profile, int serverPort, string dataDir)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[]
        {
            typeof(DesktopApp).Assembly.Location, "--headless", "--server", $"127.0.0.1:{serverPort}", "--profile", profile,
            "--quick", "attack_defend", "beginner", "--autoplay", "--exit-after-match", "--ai-wait", "120",
        }) psi.ArgumentList.Add(a);
        psi.Environment["HOOPCLASH_DATA_DIR"] = dataDir;
        return new GameRun(profile, System.Diagnostics.Process.Start(psi)!);
    }

    /// <summary>Starts the desktop game headless with its own embedded services and the given options.</summary>
    public static GameRun StartWith(string profile, string dataDir, params string[] options)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(typeof(DesktopApp).Assembly.Location);
        foreach (var a in new[] { "--headless", "--profile", profile }.Concat(options)) psi.ArgumentList.Add(a);
        psi.Environment["HOOPCLASH_DATA_DIR"] = dataDir;
        return new GameRun(profile, System.Diagnostics.Process.Start(psi)!);
    }

    public IReadOnlyList<string> Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    public int Count(string text)
    {
        lock (_gate) return _lines.Count(l => l.Contains(text, StringComparison.Ordinal));
    }

    private void Add(string? line)
    {
        if (line == null) return;
        lock (_gate)
        {
            _lines.Add(line);
            foreach (var w in _waits)
                if (line.Contains(w.Text, StringComparison.Ordinal) && --w.Remaining <= 0) w.Seen.TrySetResult();
        }
    }

    /// <summary>Waits until <paramref name="count"/> lines containing <paramref name="text"/> were written; fails after <paramref name="limit"/> or when the process ends first.</summary>
    public async Task WaitForLines(string text, int count, TimeSpan limit)
    {
        var wait = new LineWait(text);
        lock (_gate)
        {
            wait.Remaining = count - _lines.Count(l => l.Contains(text, StringComparison.Ordinal));
            if (wait.Remaining <= 0) return;
            _waits.Add(wait);
        }
        var first = await Task.WhenAny(wait.Seen.Task, Process.WaitForExitAsync(), Task.Delay(limit));
        if (first != wait.Seen.Task && Process.HasExited) Process.WaitForExit(); // its last lines are read only after this
        if (!wait.Seen.Task.IsCompleted)
            throw new TimeoutException($"{Profile}: no {count} \"{text}\" lines within {limit.TotalSeconds:0} s: {Tail()}");
    }

    /// <summary>Waits for the exit and the last of its output; kills the process and fails after <paramref name="limit"/>.</summary>
    public async Task<int> Finish(TimeSpan limit)
    {
        using var cts = new CancellationTokenSource(limit);
        try { await Process.WaitForExitAsync(cts.Token); }
        catch (OperationCanceledException)
        {
            Process.Kill(true);
            throw new TimeoutException($"{Profile} did not finish within {limit.TotalSeconds:0} s: {Tail()}");
        }
        Process.WaitForExit(); // the redirected output is complete only after this
        Duration = _clock.Elapsed;
        return Process.ExitCode;
    }

    public string Tail(int lines = 40)
    {
        lock (_gate) return string.Join("\n", _lines.TakeLast(lines));
    }

    private sealed class LineWait(string text)
    {
        public string Text { get; } = text;
        public int Remaining { get; set; }
        public TaskCompletionSource Seen { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    public void Dispose()
    {
        try
        {
            if (!Process.HasExited) Process.Kill(true);
        }
        catch (InvalidOperationException) { }
        Process.Dispose();
    }
}
