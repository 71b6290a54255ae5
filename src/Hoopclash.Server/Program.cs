using System.Security.Cryptography;
using Hoopclash.Backend;
using Hoopclash.Relay;

namespace Hoopclash.Server;

/// <summary>
/// Hosts the relay (UDP) and the backend (HTTP) for many players. Both listen on the same port
/// number (UDP for the relay, TCP for the backend), so a game needs only HOST:PORT.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        ServerOptions options;
        try
        {
            options = ServerOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(ServerOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(ServerOptions.Usage);
            return 0;
        }

        var relay = new RelayServer(new RelayServerOptions
        {
            Address = options.Address,
            Port = options.Port,
            AppId = options.AppId,
            Logger = line => Console.WriteLine("relay: " + line),
        });
        relay.Start();

        var backendOptions = new BackendOptions
        {
            Host = options.Address,
            Port = relay.Port,
            SqlitePath = options.SqlitePath ?? Path.Combine(AppContext.BaseDirectory, "data", "backend.db"),
            PostgresConnectionString = options.PostgresConnectionString,
            ImportContent = options.ImportContent,
        }.FromEnvironment();
        // Stand-in signing secrets are per deployment; when none is configured this run makes its own
        // (tokens it issues then only hold until it restarts). They are never printed.
        backendOptions.StandinSecret ??= RandomSecret();
        backendOptions.StoreSecret ??= RandomSecret();
        if (backendOptions.ServerKey == null)
            Console.WriteLine($"backend: no {BackendOptions.ServerKeyVariable} set; server-to-server calls are refused");

        await using var backend = await BackendApp.StartAsync(backendOptions);
        Console.WriteLine($"Hoopclash server: relay udp://{options.Address}:{relay.Port} app '{options.AppId}', backend {backend.BaseUrl} ({(backendOptions.PostgresConnectionString != null ? "PostgreSQL" : "SQLite " + backendOptions.SqlitePath)})");
        Console.WriteLine("Press Ctrl+C to stop.");

        var stop = new TaskCompletionSource();
        // Our own handlers for SIGINT and SIGTERM: the web host's console lifetime would otherwise
        // take them for itself and the relay would keep running.
        using var sigint = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, ctx => { ctx.Cancel = true; stop.TrySetResult(); });
        using var sigterm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; stop.TrySetResult(); });
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.TrySetResult();
        await stop.Task;
        relay.Stop();
        Console.WriteLine("Hoopclash server stopped.");
        return 0;
    }

    private static string RandomSecret() => Convert.ToHexString(RandomNumberGenerator.GetBytes(32));
}

public sealed class ServerOptions
{
    public const string Usage =
        "Hoopclash.Server [--address 127.0.0.1] [--port 5055] [--app-id hoopclash] [--sqlite FILE] [--pg CONNECTION] [--import-content]\n" +
        "  secrets come from the environment: HOOPCLASH_SERVER_KEY, HOOPCLASH_STANDIN_SECRET, HOOPCLASH_STORE_SECRET; HOOPCLASH_BACKEND_PG for PostgreSQL";

    public string Address { get; private set; } = "127.0.0.1";
    public int Port { get; private set; } = 5055;
    public string AppId { get; private set; } = "hoopclash";
    public string? SqlitePath { get; private set; }
    public string? PostgresConnectionString { get; private set; }
    public bool ImportContent { get; private set; }
    public bool Help { get; private set; }

    public static ServerOptions Parse(string[] args)
    {
        var o = new ServerOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--address": o.Address = Next(); break;
                case "--port":
                    if (!int.TryParse(Next(), out var p) || p < 0 || p > 65535) throw new ArgumentException("--port must be 0..65535");
                    o.Port = p; break;
                case "--app-id": o.AppId = Next(); break;
                case "--sqlite": o.SqlitePath = Next(); break;
                case "--pg": o.PostgresConnectionString = Next(); break;
                case "--import-content": o.ImportContent = true; break;
                case "-h": case "--help": o.Help = true; break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        return o;
    }
}
