using System.Data.Common;

namespace Hoopclash.Backend.Storage;

/// <summary>One open transaction. Every statement takes its values as parameters.</summary>
public sealed class StoreSession(DbConnection connection, DbTransaction transaction)
{
    public DbConnection Connection { get; } = connection;
    public DbTransaction Transaction { get; } = transaction;

    private DbCommand Command(string sql, object?[] args)
    {
        var cmd = Connection.CreateCommand();
        cmd.Transaction = Transaction;
        cmd.CommandText = sql;
        // Arguments bind to @p0, @p1, ... in order.
        for (var i = 0; i < args.Length; i++)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = "@p" + i;
            p.Value = args[i] ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    public async Task<int> ExecuteAsync(string sql, params object?[] args)
    {
        await using var cmd = Command(sql, args);
        return await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    public async Task<long?> ScalarLongAsync(string sql, params object?[] args)
    {
        await using var cmd = Command(sql, args);
        var v = await cmd.ExecuteScalarAsync().ConfigureAwait(false);
        return v is null or DBNull ? null : Convert.ToInt64(v);
    }

    public async Task<string?> ScalarStringAsync(string sql, params object?[] args)
    {
        await using var cmd = Command(sql, args);
        var v = await cmd.ExecuteScalarAsync().ConfigureAwait(false);
        return v is null or DBNull ? null : Convert.ToString(v);
    }

    public async Task<List<T>> QueryAsync<T>(string sql, Func<DbDataReader, T> map, params object?[] args)
    {
        await using var cmd = Command(sql, args);
        await using var reader = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        var list = new List<T>();
        while (await reader.ReadAsync().ConfigureAwait(false)) list.Add(map(reader));
        return list;
    }

    public async Task<T?> QuerySingleAsync<T>(string sql, Func<DbDataReader, T> map, params object?[] args) where T : class
    {
        var rows = await QueryAsync(sql, map, args).ConfigureAwait(false);
        return rows.Count == 0 ? null : rows[0];
    }
}

/// <summary>Readers that accept the integer widths either database hands back.</summary>
public static class ReaderExtensions
{
    public static long Long(this DbDataReader r, int i) => Convert.ToInt64(r.GetValue(i));
    public static int Int(this DbDataReader r, int i) => Convert.ToInt32(r.GetValue(i));
    public static string Str(this DbDataReader r, int i) => r.GetString(i);
    public static string? StrOrNull(this DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);
}
