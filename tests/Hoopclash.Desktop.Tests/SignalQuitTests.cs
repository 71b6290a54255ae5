using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Hoopclash.Desktop.Tests;

/// <summary>
/// A game with its built-in relay and backend ends cleanly on SIGTERM and SIGINT (a service stop,
/// Ctrl+C) instead of running on with the backend host having taken the signal.
/// </summary>
public sealed class SignalQuitTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hc-signal-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    [SkippableTheory]
    [InlineData(15)] // SIGTERM
    [InlineData(2)]  // SIGINT
    public async Task Headless_game_with_embedded_services_quits_on_signal(int signal)
    {
        if (!OperatingSystem.IsLinux()) return; // signal numbers below are Linux's
        // A process started with a signal ignored (a shell's background job ignores SIGINT and SIGQUIT) passes that on
        // to the game, which keeps it ignored as every program does: there is nothing to see then.
        Skip.If(IgnoredHere(signal), $"signal {signal} is ignored by this test run (started in the background?), and so by the game it starts");
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(typeof(DesktopApp).Assembly.Location);
        psi.ArgumentList.Add("--headless");
        // A plain first start waits for the player's sign-in choice; this one is made on the command line.
        psi.ArgumentList.Add("--login");
        psi.ArgumentList.Add("guest");
        psi.Environment["HOOPCLASH_DATA_DIR"] = _dir;
        using var p = System.Diagnostics.Process.Start(psi)!;
        var signedIn = new TaskCompletionSource();
        var output = new System.Text.StringBuilder();
        // The game logs to stderr, the embedded backend to stdout.
        void Line(string? line)
        {
            if (line == null) return;
            lock (output) output.AppendLine(line);
            if (line.Contains("default statistics stored")) signedIn.TrySetResult();
        }
        p.OutputDataReceived += (_, e) => Line(e.Data);
        p.ErrorDataReceived += (_, e) => Line(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            // Signed in: the embedded backend and its host (with its own signal handling) are up.
            await Task.WhenAny(signedIn.Task, p.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(90)));
            Assert.True(signedIn.Task.IsCompleted, "game did not sign in: " + Snapshot(output));

            Assert.Equal(0, SendSignal(p.Id, signal));
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            try { await p.WaitForExitAsync(cts.Token); }
            catch (OperationCanceledException) { Assert.Fail("game kept running after the signal: " + Snapshot(output)); }
            Assert.Equal(0, p.ExitCode);
            Assert.Contains("received, quitting", Snapshot(output));
            Assert.DoesNotContain("Exception", Snapshot(output));
        }
        finally
        {
            if (!p.HasExited) p.Kill(true);
        }
    }

    /// <summary>Whether this process ignores <paramref name="signal"/> (its "SigIgn" mask), which a child inherits.</summary>
    private static bool IgnoredHere(int signal)
    {
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line != null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & (1UL << (signal - 1))) != 0;
    }

    private static string Snapshot(System.Text.StringBuilder sb)
    {
        lock (sb) return sb.Length > 3000 ? sb.ToString()[^3000..] : sb.ToString();
    }
}
