using Hoopclash.Outside.Client;
using OsProcess = System.Diagnostics.Process;
using ProcessStartInfo = System.Diagnostics.ProcessStartInfo;

namespace Hoopclash.Outside.Tests;

/// <summary>
/// This test assembly run as a program ("hold-presence URL TOKEN VALUE"): a separate process that
/// signs in, writes its presence with an on-disconnect removal, says "ready" and waits to be killed.
/// </summary>
public sealed class HolderProcess : IDisposable
{
    private readonly OsProcess _process;
    private readonly TaskCompletionSource _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private HolderProcess(OsProcess p)
    {
        _process = p;
        p.OutputDataReceived += (_, e) => { if (e.Data == "ready") _ready.TrySetResult(); };
        p.Exited += (_, _) => _ready.TrySetException(new InvalidOperationException("the holder process ended before it was ready"));
    }

    public static HolderProcess Start(Uri url, string socialToken, string value)
    {
        // The muxer running this test host, where there is one; else the one on the PATH.
        var dotnet = Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath! : "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "exec", typeof(HolderProcess).Assembly.Location, "hold-presence", url.ToString(), socialToken, value }) start.ArgumentList.Add(a);
        var p = new OsProcess { StartInfo = start, EnableRaisingEvents = true };
        var holder = new HolderProcess(p);
        p.Start();
        p.BeginOutputReadLine();
        return holder;
    }

    public Task ReadyAsync() => _ready.Task.WaitAsync(TimeSpan.FromSeconds(60));

    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited) Kill();
        _process.Dispose();
    }

    public static async Task<int> RunAsync(string[] args)
    {
        await using var client = new RealtimeClient(new Uri(args[0]));
        var up = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        client.ConnectionChanged += c => { if (c) up.TrySetResult(); };
        client.SetSocialToken(args[1]);
        client.Start();
        await up.Task;
        var path = "presence/" + client.UserId;
        await client.RemoveOnDisconnectAsync(path);
        await client.SetAsync(path, args[2]);
        Console.WriteLine("ready");
        await Task.Delay(System.Threading.Timeout.Infinite);
        return 0;
    }
}
