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
                case "--serve": a.Serve = true; break;
                default: throw new ArgumentException($"Unknown option {args[i]}.");
            }
        }
        return a;
    }
}
