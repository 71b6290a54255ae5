/*
 * Creates a uniquely named PostgreSQL schema and returns the caller's connection string with its
 * search path set to that schema, so unqualified table names resolve there.
 */
using Npgsql;

namespace Hoopclash.Backend.Bench;

public static class BenchDatabase
{
    /// <summary>A new empty schema, so each run starts from a new database.</summary>
    public static async Task<string> FreshSchemaAsync(string connectionString)
    {
        // The "N" format gives 32 hex digits without hyphens, so the name needs no quoting in SQL.
        var schema = "bench_" + Guid.NewGuid().ToString("N");
        await using (var c = new NpgsqlConnection(connectionString))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        return new NpgsqlConnectionStringBuilder(connectionString) { SearchPath = schema, MaxPoolSize = 100 }.ToString();
    }
}
