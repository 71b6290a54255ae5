/*
 * Gives each test a database of its own by filling in the backend's options, and decides whether
 * PostgreSQL tests can run.
 */
using Npgsql;

namespace Hoopclash.Backend.Tests;

public enum StoreKind { Sqlite, Postgres }

/// <summary>A fresh database per test: a temp SQLite file, or a new schema in the PostgreSQL of HOOPCLASH_TEST_PG.</summary>
public static class TestDatabase
{
    public const string PgVariable = "HOOPCLASH_TEST_PG";

    /// <summary>
    /// An empty variable counts as not set, so the tests skip instead of failing to connect.
    /// </summary>
    public static string? PgConnectionString => Environment.GetEnvironmentVariable(PgVariable) is { Length: > 0 } s ? s : null;

    public static void SkipUnlessAvailable(StoreKind kind) =>
        Skip.If(kind == StoreKind.Postgres && PgConnectionString is null,
            $"PostgreSQL is not configured: set {PgVariable} to a connection string (eval \"$(bash .ci/postgres.sh)\").");

    public static async Task ConfigureAsync(BackendOptions options, StoreKind kind, string folder)
    {
        if (kind == StoreKind.Sqlite)
        {
            options.SqlitePath = Path.Combine(folder, "backend.db");
            return;
        }
        // The random name keeps tests that share one PostgreSQL server out of each other's tables.
        var schema = "t_" + Guid.NewGuid().ToString("N");
        await using (var c = new NpgsqlConnection(PgConnectionString))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        // With the search path set, unqualified table names resolve to the new schema.
        options.PostgresConnectionString = new NpgsqlConnectionStringBuilder(PgConnectionString) { SearchPath = schema, MaxPoolSize = 40 }.ToString();
    }
}
