using Hoopclash.Backend;

// A backend node in its own process, for tests that kill it: --sqlite FILE [--port N] [--pg CONN].
var options = new BackendOptions().FromEnvironment();
for (var i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--sqlite": options.SqlitePath = args[i + 1]; break;
        case "--pg": options.PostgresConnectionString = args[i + 1]; break;
        case "--port": options.Port = int.Parse(args[i + 1]); break;
    }
}
options.RateLimitPermits = options.LoginRateLimitPermits = 100_000;
await using var app = await BackendApp.StartAsync(options);
Console.WriteLine("LISTENING " + app.BaseUrl);
// Runs until stdin closes or the process is killed.
await Console.In.ReadToEndAsync();
