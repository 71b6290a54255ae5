/*
 * Runs a .NET program as a child process and keeps a log of what it prints. Start launches it and
 * begins two asynchronous readers, one per output stream, which pass each line to the log and then
 * to the caller's handler. Send goes the other way, writing orders to the child's standard input.
 * StopAsync ends the child gently and Kill at once, and Dispose kills whatever still runs before
 * it closes the log.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Hoopclash.Soak;

/// <summary>A process of the soak (a server node or a game client): its output goes to a log file, line by line to a handler too.</summary>
public sealed class ChildProcess : IDisposable
{
    private readonly Process _process;
    private readonly StreamWriter _log;
    /// <summary>
    /// Guards _log: the two output readers can raise their events at the same time on different
    /// threads. The handler given to Start is called outside this lock, so it must bear overlapping
    /// calls itself.
    /// </summary>
    private readonly object _gate = new();

    private ChildProcess(Process process, StreamWriter log)
    {
        _process = process;
        _log = log;
    }

    public int Id => _process.Id;
    public bool HasExited => _process.HasExited;
    public int ExitCode => _process.ExitCode;

    public static ChildProcess Start(string dll, IEnumerable<string> args, IReadOnlyDictionary<string, string> env, string logPath, Action<string> onLine)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true,
            WorkingDirectory = Path.GetDirectoryName(logPath)!,
        };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        var log = new StreamWriter(logPath, append: true) { AutoFlush = false };
        var p = new Process { StartInfo = psi, EnableRaisingEvents = true };
        var child = new ChildProcess(p, log);
        // Null data marks the end of the stream, not an empty line, so it is neither logged nor
        // handed on.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) { child.Write(e.Data); onLine(e.Data); } };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) { child.Write("stderr: " + e.Data); onLine("stderr: " + e.Data); } };
        p.Start();
        // Both pipes have to be drained for as long as the child lives; a full one would block it
        // in the middle of a write.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return child;
    }

    private void Write(string line)
    {
        lock (_gate) _log.WriteLine(line);
    }

    public void Send(string line)
    {
        try
        {
            _process.StandardInput.WriteLine(line);
            _process.StandardInput.Flush();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException) { }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>Asks the process to stop (SIGTERM), waits up to <paramref name="patience"/>, then kills it.</summary>
    public async Task StopAsync(TimeSpan patience)
    {
        // The id of an ended process can be given to another one, so no signal is sent after exit.
        if (_process.HasExited) return;
        kill(_process.Id, 15);
        using var cts = new CancellationTokenSource(patience);
        try { await _process.WaitForExitAsync(cts.Token); }
        catch (OperationCanceledException) { Kill(); }
    }

    public async Task<bool> WaitForExitAsync(TimeSpan patience)
    {
        using var cts = new CancellationTokenSource(patience);
        try { await _process.WaitForExitAsync(cts.Token); return true; }
        catch (OperationCanceledException) { return false; }
    }

    public void Kill()
    {
        // The child can end between the test and the kill; the exception then means there is
        // nothing left to do.
        try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
    }

    public void Dispose()
    {
        Kill();
        _process.WaitForExit(5000);
        lock (_gate) _log.Dispose();
        _process.Dispose();
    }
}
