/*
 * Runs the server assembly as a child process under dotnet and gathers its standard output and
 * error lines into one buffer. The constructor is private, so instances come from StartAsync,
 * which returns once a line matches the caller's regex and fails the test with the collected
 * output otherwise. StopAsync ends the process by signal and reports its exit code, while
 * DisposeAsync kills whatever is still running.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Hoopclash.Hosting.Tests;

/// <summary>One Hoopclash.Server process as an operator starts it, its output kept for the failure message.</summary>
public sealed partial class NodeProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly System.Text.StringBuilder _output = new();
    /// <summary>
    /// Completed from an output callback; the option keeps the code awaiting it from running inline
    /// on the thread that reads the output.
    /// </summary>
    private readonly TaskCompletionSource<Match> _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Regex _readyLine;

    private NodeProcess(Process process, Regex readyLine) { _process = process; _readyLine = readyLine; }

    public string Output { get { lock (_output) return _output.ToString(); } }
    public int Id => _process.Id;

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    /// <summary>Starts the server with <paramref name="args"/> and waits for the line that says it listens; its match.</summary>
    public static async Task<(NodeProcess Node, Match Ready)> StartAsync(Regex readyLine, IDictionary<string, string?> environment, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(Server.Program).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in environment) psi.Environment[k] = v;
        var node = new NodeProcess(Process.Start(psi)!, readyLine);
        void Line(string? line)
        {
            // A null line marks the end of a redirected stream.
            if (line == null) return;
            lock (node._output) node._output.AppendLine(line);
            // The first match wins: TrySetResult ignores later matching lines from either stream.
            if (node._readyLine.Match(line) is { Success: true } m) node._ready.TrySetResult(m);
        }
        node._process.OutputDataReceived += (_, e) => Line(e.Data);
        node._process.ErrorDataReceived += (_, e) => Line(e.Data);
        node._process.BeginOutputReadLine();
        node._process.BeginErrorReadLine();
        // An early exit also ends the wait, so a node that crashes at startup fails at once
        // instead of after 90 seconds.
        await Task.WhenAny(node._ready.Task, node._process.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(90)));
        Assert.True(node._ready.Task.IsCompleted, "the node did not start: " + node.Output);
        return (node, node._ready.Task.Result);
    }

    /// <summary>SIGTERM, as an operator's stop; the exit code.</summary>
    public async Task<int> StopAsync()
    {
        if (_process.HasExited) return _process.ExitCode;
        Assert.Equal(0, SendSignal(_process.Id, 15));
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await _process.WaitForExitAsync(cts.Token);
        // This overload also waits until the redirected output has been fully handled, so Output
        // is complete afterwards.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public ValueTask DisposeAsync()
    {
        if (!_process.HasExited) _process.Kill(true);
        _process.Dispose();
        return ValueTask.CompletedTask;
    }
}
