/*
 * Parses the soak's command line into settings with defaults. Parse walks the arguments once, with
 * two local functions that fetch and convert an option's value, and then checks the limits that
 * involve the finished result. Bad input is reported as an ArgumentException, which the main
 * program answers with the message, the usage text and exit code 2.
 */
using System.Globalization;

namespace Hoopclash.Soak;

/// <summary>Command line of the soak.</summary>
public sealed class SoakArgs
{
    public const string Usage = """
        Hoopclash.Soak [--clients 40] [--minutes 10 | --seconds S] [--pg CONNECTION] [--server HOST:PORT]
                       [--port 27100] [--ai-wait 8] [--work /tmp/soak-run] [--short] [--nodes 1]
          plays N headless game clients against a server on PostgreSQL for a set time, then checks the books
          --short          4 clients for 2 minutes (the CI run)
          --pg             the PostgreSQL to use (default HOOPCLASH_TEST_PG, else a private cluster of .ci/postgres.sh);
                           the soak's server gets a fresh schema in it
          --nodes 2        two server nodes (backend and relay each, on ports PORT and PORT+10) sharing the database and
                           secrets; the relays join the backend's node directory and the clients alternate between nodes
          --server         play against this running server instead of starting one (--pg then names its database)
        Hoopclash.Soak --check CONNECTION   only check the books of that database
        Hoopclash.Soak --self-test          check the checker on fixture databases that break each rule
        Exit: 0 books balance, 1 they do not, 2 usage, 3 the run could not play (no server, no match)
        """;

    public int Clients { get; private set; } = 40;
    public TimeSpan Duration { get; private set; } = TimeSpan.FromMinutes(10);
    /// <summary>
    /// The environment supplies the default and --pg replaces it. If both are missing this stays
    /// null, and PgCluster starts a cluster of its own.
    /// </summary>
    public string? Postgres { get; private set; } = Environment.GetEnvironmentVariable("HOOPCLASH_TEST_PG");
    public string? Server { get; private set; }
    public int Port { get; private set; } = 27100;
    public int AiWait { get; private set; } = 8;
    public int Nodes { get; private set; } = 1;
    public string Work { get; private set; } = "/tmp/soak-run";
    public string? Check { get; private set; }
    public bool SelfTest { get; private set; }
    public bool Help { get; private set; }

    public static SoakArgs Parse(string[] args)
    {
        var a = new SoakArgs();
        for (var i = 0; i < args.Length; i++)
        {
            // Moves i onto the value, so the loop goes on behind it. At the end of the line i
            // stays put, and the message names the option itself.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            // Next has already moved i to the value, so args[i - 1] is the option: "--port abc"
            // complains about --port. Zero, negative numbers and NaN fail the n > 0 test.
            double Number() => double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && n > 0
                ? n : throw new ArgumentException($"{args[i - 1]} needs a positive number.");
            switch (args[i])
            {
                // The cast drops the fraction: 4.9 means 4 clients, and 0.5 becomes 0, which the
                // check after the loop refuses.
                case "--clients": a.Clients = (int)Number(); break;
                case "--minutes": a.Duration = TimeSpan.FromMinutes(Number()); break;
                case "--seconds": a.Duration = TimeSpan.FromSeconds(Number()); break;
                // Options apply in order and the later one wins: "--short --clients 8" plays 8
                // clients for 2 minutes, while "--clients 8 --short" plays 4.
                case "--short": a.Clients = 4; a.Duration = TimeSpan.FromMinutes(2); break;
                case "--pg": a.Postgres = Next(); break;
                case "--server": a.Server = Next(); break;
                case "--port": a.Port = (int)Number(); break;
                case "--ai-wait": a.AiWait = (int)Number(); break;
                case "--nodes": a.Nodes = (int)Number(); break;
                case "--work": a.Work = Next(); break;
                case "--check": a.Check = Next(); break;
                case "--self-test": a.SelfTest = true; break;
                case "-h" or "--help": a.Help = true; break;
                default: throw new ArgumentException($"Unknown option {args[i]}.");
            }
        }
        // Checked after the loop, so the order of the options doesn't matter and the defaults are
        // covered as well.
        if (a.Clients < 2) throw new ArgumentException("--clients needs at least 2 (pairs search together).");
        if (a.Nodes is < 1 or > 8) throw new ArgumentException("--nodes takes 1 to 8.");
        // A connection from HOOPCLASH_TEST_PG satisfies this too. Without the rule, the main
        // program would open a private cluster and check books the given server never wrote to.
        if (a.Server != null && a.Postgres == null) throw new ArgumentException("--server needs --pg naming its database, for the books.");
        return a;
    }
}
