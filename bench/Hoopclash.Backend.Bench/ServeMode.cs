namespace Hoopclash.Backend.Bench;

/// <summary>
/// The child process: hosts one backend node, tells the parent its address on stdout and stops
/// when the parent closes stdin. The store and the server key come through the environment.
/// </summary>
public static class ServeMode
{
    public const string StoreVariable = "HOOPCLASH_BENCH_STORE";
    public const string ReadyPrefix = "listening ";

    public static async Task RunAsync()
    {
        var options = BenchServer.Options(Environment.GetEnvironmentVariable(StoreVariable) ?? "",
            Environment.GetEnvironmentVariable(BenchServer.ProductionLimitsVariable) == "1").FromEnvironment();
        await using var app = await BackendApp.StartAsync(options);
        Console.WriteLine(ReadyPrefix + app.BaseUrl);
        while (await Console.In.ReadLineAsync() is not null) { }
    }
}
