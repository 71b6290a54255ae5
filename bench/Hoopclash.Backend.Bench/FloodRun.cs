using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using Hoopclash.Backend.Client;

namespace Hoopclash.Backend.Bench;

/// <summary>
/// Real players' latency while forged session tickets flood the node from the same address: each
/// player reads its combined info every 100 ms (inside its allowance), first on a quiet node, then
/// while 10,000 calls, each with a new forged ticket, arrive as fast as the flooders can send
/// them. The node runs with its production rate limits, so what is measured is how cheaply it
/// refuses the flood.
/// </summary>
public sealed class FloodRun(BenchServer server, BenchArgs args) : IDisposable
{
    private readonly HttpClient _http = new(new SocketsHttpHandler { MaxConnectionsPerServer = 1024 }) { BaseAddress = server.Url };

    public sealed record Result(PhaseResult Quiet, PhaseResult Flooded, int FloodCalls, double FloodSeconds, Dictionary<int, int> FloodAnswers);

    public async Task<Result> RunAsync()
    {
        var players = Enumerable.Range(0, args.FloodPlayers).Select(_ => new BackendClient(server.Url, _http)).ToArray();
        foreach (var p in players)
        {
            await p.LoginWithDeviceIdAsync(new LoginWithDeviceIdRequest(Guid.NewGuid().ToString(), true, null));
            for (var i = 0; i < 5; i++) await p.GetPlayerCombinedInfoAsync(InfoRequest.All); // warm-up
        }
        // A fresh allowance for the measured calls.
        await Task.Delay(TimeSpan.FromSeconds(10.5));

        var quietUntil = Stopwatch.StartNew();
        var quiet = await PlayersAsync(players, "quiet", () => quietUntil.Elapsed < TimeSpan.FromSeconds(args.Seconds));

        // The flood comes from a process of its own, as it would from another machine: its sending
        // does not share this process's threads and connections with the players' calls.
        var self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(FloodRun).Assembly.Location);
        foreach (var a in new[] { "--flood-send", server.Url.ToString(), "--flood-calls", args.FloodCalls.ToString(), "--flood-concurrency", args.FloodConcurrency.ToString() })
            start.ArgumentList.Add(a);
        using var flooder = Process.Start(start)!;
        // Started and warmed up before the clock runs: its start-up is no part of the flood.
        while (await flooder.StandardOutput.ReadLineAsync() is { } ready && ready != ReadyLine) { }
        await Task.Delay(TimeSpan.FromSeconds(2));
        var flooding = true;
        await flooder.StandardInput.WriteLineAsync("go");
        await flooder.StandardInput.FlushAsync();
        var report = Task.Run(async () =>
        {
            var lines = new List<string>();
            while (await flooder.StandardOutput.ReadLineAsync() is { } line) lines.Add(line);
            Volatile.Write(ref flooding, false);
            return lines;
        });
        var flooded = await PlayersAsync(players, "during flood", () => Volatile.Read(ref flooding));
        await flooder.WaitForExitAsync();
        var summary = (await report).Last(l => l.StartsWith(SentPrefix, StringComparison.Ordinal))[SentPrefix.Length..].Split(' ');
        var seconds = double.Parse(summary[0], System.Globalization.CultureInfo.InvariantCulture);
        var answers = summary.Skip(1).Select(x => x.Split(':')).ToDictionary(x => int.Parse(x[0]), x => int.Parse(x[1]));
        return new Result(quiet, flooded, args.FloodCalls, seconds, answers);
    }

    /// <summary>Every player's calls, one every 100 ms each (a tenth of a second is well inside a player's allowance), while <paramref name="going"/> holds.</summary>
    private async Task<PhaseResult> PlayersAsync(BackendClient[] players, string load, Func<bool> going)
    {
        var latencies = new List<double>();
        var errors = 0;
        var cpu = server.CpuTime;
        var total = Stopwatch.StartNew();
        await Task.WhenAll(players.Select(async (player, i) =>
        {
            await Task.Delay(i * 100 / players.Length); // spread over the period
            while (going())
            {
                var t = Stopwatch.GetTimestamp();
                try { await player.GetPlayerCombinedInfoAsync(InfoRequest.All); }
                catch (BackendException) { Interlocked.Increment(ref errors); }
                var ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                lock (latencies) latencies.Add(ms);
                await Task.Delay(TimeSpan.FromMilliseconds(Math.Max(1, 100 - ms)));
            }
        }));
        return PhaseResult.From("player info", load, latencies.ToArray(), total.Elapsed.TotalSeconds, errors, server.CpuTime - cpu);
    }

    public const string SentPrefix = "sent ";
    public const string ReadyLine = "ready";

    /// <summary>The flooding process: sends the calls, each with a new forged ticket, and prints "sent SECONDS STATUS:COUNT ...".</summary>
    public static async Task SendFloodAsync(Uri url, int calls, int concurrency)
    {
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1024 }) { BaseAddress = url };
        var answers = new Dictionary<int, int>();
        var sent = 0;
        // Warm: connections open and the sending code compiled, on a call that costs the node nothing.
        await Task.WhenAll(Enumerable.Range(0, concurrency).Select(_ => http.GetAsync(BackendRoutes.Health)));
        Console.WriteLine(ReadyLine);
        await Console.In.ReadLineAsync();
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, concurrency).Select(async _ =>
        {
            while (Interlocked.Increment(ref sent) <= calls)
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, BackendRoutes.CombinedInfo) { Content = new StringContent("{}", Encoding.UTF8, "application/json") };
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Convert.ToBase64String(Guid.NewGuid().ToByteArray()) + "forged");
                using var response = await http.SendAsync(request);
                lock (answers) answers[(int)response.StatusCode] = answers.GetValueOrDefault((int)response.StatusCode) + 1;
            }
        }));
        Console.WriteLine(SentPrefix + clock.Elapsed.TotalSeconds.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture) + " "
            + string.Join(" ", answers.Select(a => $"{a.Key}:{a.Value}")));
    }

    public void Dispose() => _http.Dispose();
}
