/*
 * Provides the PostgreSQL connection for a run and cleans up after it. OpenAsync either wraps a
 * given connection string or runs a shell script and picks the connection and the stop command out
 * of the export lines it prints. FreshSchemaAsync then makes a schema and returns a connection
 * string bound to it, and DisposeAsync stops the cluster if a stop command is known.
 */
using System.Diagnostics;
using Npgsql;

namespace Hoopclash.Soak;

/// <summary>
/// The PostgreSQL the soak writes to: the one given, or a private cluster started with .ci/postgres.sh and
/// stopped again at the end. Each run gets a schema of its own, so its books hold only its own players.
/// </summary>
public sealed class PgCluster : IAsyncDisposable
{
    /// <summary>
    /// Null for a server handed in by the caller, which DisposeAsync therefore leaves running.
    /// </summary>
    private readonly string? _stop;

    private PgCluster(string connectionString, string? stop)
    {
        ConnectionString = connectionString;
        _stop = stop;
    }

    public string ConnectionString { get; }

    public static async Task<PgCluster> OpenAsync(string? given)
    {
        if (given != null) return new PgCluster(given, null);
        Console.WriteLine("soak: starting a private PostgreSQL cluster (.ci/postgres.sh)");
        var psi = new ProcessStartInfo("bash", Path.Combine(SoakPaths.Root, ".ci", "postgres.sh")) { RedirectStandardOutput = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        // Output is read to its end before the wait: a script blocked on a full pipe would never
        // exit.
        var output = await p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync();
        string? conn = null, stop = null;
        foreach (var line in output.Split('\n'))
        {
            if (Exported(line, "HOOPCLASH_TEST_PG") is { } c) conn = c;
            if (Exported(line, "HOOPCLASH_TEST_PG_CTL") is { } s) stop = s;
        }
        if (p.ExitCode != 0 || conn == null) throw new InvalidOperationException("PostgreSQL could not be started (.ci/postgres.sh exit " + p.ExitCode + ")");
        return new PgCluster(conn, stop);
    }

    private static string? Exported(string line, string name)
    {
        var prefix = $"export {name}='";
        // The line export NAME='abc' yields abc; a line of another form or name yields null and is
        // passed over.
        return line.StartsWith(prefix, StringComparison.Ordinal) && line.EndsWith('\'') ? line[prefix.Length..^1] : null;
    }

    /// <summary>A new empty schema; the connection string that works in it.</summary>
    public async Task<string> FreshSchemaAsync(string prefix)
    {
        // The name goes into the SQL unquoted, so the prefix must be a plain identifier. Twelve
        // hex digits keep runs on one database apart.
        var schema = prefix + "_" + Guid.NewGuid().ToString("N")[..12];
        await using (var c = new NpgsqlConnection(ConnectionString))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        // With the search path set, table names without a schema resolve to the new one.
        return new NpgsqlConnectionStringBuilder(ConnectionString) { SearchPath = schema }.ToString();
    }

    public async ValueTask DisposeAsync()
    {
        // Pooled connections stay open after use; they are closed before the server is told to
        // stop.
        NpgsqlConnection.ClearAllPools();
        if (_stop == null) return;
        // The first word is the program, the others its arguments, with stop added last: "ctl -D
        // dir" runs ctl -D dir stop.
        var words = _stop.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var psi = new ProcessStartInfo(words[0]) { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var w in words.Skip(1).Append("stop")) psi.ArgumentList.Add(w);
        using var p = Process.Start(psi)!;
        await p.WaitForExitAsync();
    }
}
