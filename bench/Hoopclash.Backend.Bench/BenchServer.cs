using System.Diagnostics;

namespace Hoopclash.Backend.Bench;

/// <summary>A backend node under test, in this process or in a child process of its own.</summary>
public sealed class BenchServer : IAsyncDisposable
{
    private readonly BackendApp? _app;
    private readonly Process? _child;

    private BenchServer(Uri url, BackendApp? app, Process? child) { Url = url; _app = app; _child = child; }

    public Uri Url { get; }

    /// <summary>CPU time the node has used so far; with the node in this process, the whole process's.</summary>
    public TimeSpan CpuTime
    {
        get
        {
            var p = _child ?? Process.GetCurrentProcess();
            p.Refresh();
            return p.TotalProcessorTime;
        }
    }

    /// <summary>Set in the child's environment to keep the production rate limits.</summary>
    public const string ProductionLimitsVariable = "HOOPCLASH_BENCH_PRODUCTION_LIMITS";

    /// <summary>Node settings for a store given as "sqlite:PATH" or "postgres:CONNECTION".</summary>
    public static BackendOptions Options(string store, bool productionLimits)
    {
        var options = store.StartsWith("postgres:", StringComparison.Ordinal)
            ? new BackendOptions { PostgresConnectionString = store["postgres:".Length..] }
            : new BackendOptions { SqlitePath = store["sqlite:".Length..] };
        // Every client of the benchmark comes from one address; the limiter still runs, it just never refuses.
        if (!productionLimits) options.RateLimitPermits = options.LoginRateLimitPermits = options.ServerRateLimitPermits = int.MaxValue;
        return options;
    }

    public static async Task<BenchServer> StartAsync(string store, string serverKey, bool inProcess, bool productionLimits = false)
    {
        if (inProcess)
        {
            var options = Options(store, productionLimits);
            options.ServerKey = serverKey;
            var app = await BackendApp.StartAsync(options);
            return new BenchServer(new Uri(app.BaseUrl), app, null);
        }
        var self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(self) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(BenchServer).Assembly.Location);
        start.ArgumentList.Add("--serve");
        // Secrets travel in the environment, not on a command line others can read.
        start.Environment[ServeMode.StoreVariable] = store;
        start.Environment[BackendOptions.ServerKeyVariable] = serverKey;
        if (productionLimits) start.Environment[ProductionLimitsVariable] = "1";
        var child = Process.Start(start)!;
        try
        {
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            while (true)
            {
                var line = await child.StandardOutput.ReadLineAsync(wait.Token) ?? throw new InvalidOperationException("The backend process ended before it listened.");
                if (line.StartsWith(ServeMode.ReadyPrefix, StringComparison.Ordinal))
                {
                    // Keep draining its log so it never blocks on a full pipe.
                    _ = Task.Run(async () => { while (await child.StandardOutput.ReadLineAsync() is not null) { } });
                    return new BenchServer(new Uri(line[ServeMode.ReadyPrefix.Length..]), null, child);
                }
            }
        }
        catch
        {
            child.Kill(true);
            child.Dispose();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_app is not null) await _app.DisposeAsync();
        if (_child is not null)
        {
            _child.StandardInput.Close();
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            try { await _child.WaitForExitAsync(wait.Token); }
            catch (OperationCanceledException) { _child.Kill(true); }
            _child.Dispose();
        }
    }
}
