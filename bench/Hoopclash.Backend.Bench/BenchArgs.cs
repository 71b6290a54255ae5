using System.Globalization;

namespace Hoopclash.Backend.Bench;

/// <summary>Command line of the benchmark.</summary>
public sealed class BenchArgs
{
    public int Clients { get; private set; } = 64;
    public double Seconds { get; private set; } = 5;
    public string? Postgres { get; private set; } = Environment.GetEnvironmentVariable("HOOPCLASH_TEST_PG");
    /// <summary>sqlite, postgres or both.</summary>
    public string Stores { get; private set; } = "both";
    /// <summary>Host the backend in the benchmark's own process instead of a child process.</summary>
    public bool InProcess { get; private set; }
    /// <summary>Offered rates of the open-loop phases; 0 leaves a phase out.</summary>
    public double InfoRate { get; private set; } = 5000;
    public double PurchaseRate { get; private set; } = 1000;
    /// <summary>Measure a player's latency during a forged-ticket flood instead of the load phases.</summary>
    public bool Flood { get; private set; }
    public int FloodCalls { get; private set; } = 10_000;
    public int FloodConcurrency { get; private set; } = 64;
    public int FloodPlayers { get; private set; } = 20;
    /// <summary>The child mode that only sends the flood to this address.</summary>
    public Uri? FloodSend { get; private set; }
    /// <summary>The child mode that only hosts the backend.</summary>
    public bool Serve { get; private set; }

    public static BenchArgs Parse(string[] args)
    {
        var a = new BenchArgs();
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            double Number() => double.Parse(Next(), CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--clients": a.Clients = (int)Number(); break;
                case "--seconds": a.Seconds = Number(); break;
                case "--pg": a.Postgres = Next(); break;
                case "--store": a.Stores = Next(); break;
                case "--in-process": a.InProcess = true; break;
                case "--info-rate": a.InfoRate = Number(); break;
                case "--purchase-rate": a.PurchaseRate = Number(); break;
                case "--flood": a.Flood = true; break;
                case "--flood-calls": a.FloodCalls = (int)Number(); break;
                case "--flood-concurrency": a.FloodConcurrency = (int)Number(); break;
                case "--flood-players": a.FloodPlayers = (int)Number(); break;
                case "--flood-send": a.FloodSend = new Uri(Next()); break;
                case "--serve": a.Serve = true; break;
                default: throw new ArgumentException($"Unknown option {args[i]}.");
            }
        }
        return a;
    }
}
