using System.Data.Common;

namespace Hoopclash.Backend.Storage;

/// <summary>
/// One open transaction (or, for <see cref="IStore.ReadOnceAsync{T}"/>, one statement). Every
/// statement takes its values as parameters.
/// <para>
/// Writes whose outcome nobody reads (ledger rows, grants, stored answers) can be deferred with
/// <see cref="Defer"/>: on a database that takes batches they travel in the same round trip as
/// the next statement, or as one batch before the commit, in the order they were issued. Their
/// errors then surface at that later statement or at the commit, which still rolls the whole
/// transaction back.
/// </para>
/// </summary>
public sealed class StoreSession
{
    private readonly List<(string Sql, object?[] Args)> _deferred = [];
    private readonly bool _singleStatement;
    private readonly string? _playerLockSql;
    private bool _used;

    /// <param name="playerLockSql">
    /// The statement that holds a player's row to the end of the transaction (@p0 the id), or null
    /// where writers take turns anyway.
    /// </param>
    public StoreSession(DbConnection connection, DbTransaction? transaction, bool singleStatement = false, string? playerLockSql = null)
    {
        Connection = connection;
        Transaction = transaction;
        _singleStatement = singleStatement;
        _playerLockSql = playerLockSql;
    }

    /// <summary>
    /// Holds the player's row until the transaction ends, so the player's checks and the writes
    /// that follow them (limits counted, balances read, data sized) see no concurrent change.
    /// </summary>
    public async Task LockPlayerAsync(string playerId)
    {
        if (_playerLockSql is not null) await ScalarStringAsync(_playerLockSql, playerId).ConfigureAwait(false);
    }

    public DbConnection Connection { get; }
    public DbTransaction? Transaction { get; }

    /// <summary>Queues a write whose rows-affected count is not needed; runs at once where batches are not supported.</summary>
    public Task DeferAsync(string sql, params object?[] args)
    {
        if (!Connection.CanCreateBatch) return ExecuteAsync(sql, args);
        Claim();
        _deferred.Add((sql, args));
        return Task.CompletedTask;
    }

    /// <summary>Sends the deferred writes that are still queued; stores call it before they commit.</summary>
    public async Task FlushAsync()
    {
        if (_deferred.Count == 0) return;
        await using var batch = Batch(null, null);
        await batch.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    public async Task<int> ExecuteAsync(string sql, params object?[] args)
    {
        if (_deferred.Count == 0)
        {
            await using var cmd = Command(sql, args);
            return await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
        }
        await using var batch = Batch(sql, args);
        await batch.ExecuteNonQueryAsync().ConfigureAwait(false);
        return batch.BatchCommands[^1].RecordsAffected;
    }

    public async Task<long?> ScalarLongAsync(string sql, params object?[] args)
    {
        var v = await ScalarAsync(sql, args).ConfigureAwait(false);
        return v is null or DBNull ? null : Convert.ToInt64(v);
    }

    public async Task<string?> ScalarStringAsync(string sql, params object?[] args)
    {
        var v = await ScalarAsync(sql, args).ConfigureAwait(false);
        return v is null or DBNull ? null : Convert.ToString(v);
    }

    private async Task<object?> ScalarAsync(string sql, object?[] args)
    {
        if (_deferred.Count == 0)
        {
            await using var cmd = Command(sql, args);
            return await cmd.ExecuteScalarAsync().ConfigureAwait(false);
        }
        return (await QuerySingleAsync(sql, r => Tuple.Create<object?>(r.GetValue(0)), args).ConfigureAwait(false))?.Item1;
    }

    public async Task<List<T>> QueryAsync<T>(string sql, Func<DbDataReader, T> map, params object?[] args)
    {
        var list = new List<T>();
        if (_deferred.Count == 0)
        {
            await using var cmd = Command(sql, args);
            await using var reader = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
            while (await reader.ReadAsync().ConfigureAwait(false)) list.Add(map(reader));
            return list;
        }
        await using var batch = Batch(sql, args);
        await using var rows = await batch.ExecuteReaderAsync().ConfigureAwait(false);
        // The queued writes return no rows; the query's result set is the last one.
        while (rows.FieldCount == 0 && await rows.NextResultAsync().ConfigureAwait(false)) { }
        while (await rows.ReadAsync().ConfigureAwait(false)) list.Add(map(rows));
        while (await rows.NextResultAsync().ConfigureAwait(false)) { }
        return list;
    }

    public async Task<T?> QuerySingleAsync<T>(string sql, Func<DbDataReader, T> map, params object?[] args) where T : class
    {
        var rows = await QueryAsync(sql, map, args).ConfigureAwait(false);
        return rows.Count == 0 ? null : rows[0];
    }

    private void Claim()
    {
        if (_singleStatement && _used) throw new InvalidOperationException("This session runs a single statement.");
        _used = true;
    }

    private DbCommand Command(string sql, object?[] args)
    {
        Claim();
        var cmd = Connection.CreateCommand();
        cmd.Transaction = Transaction;
        cmd.CommandText = sql;
        foreach (var p in Parameters(cmd.CreateParameter, args)) cmd.Parameters.Add(p);
        return cmd;
    }

    /// <summary>The deferred writes, then the given statement if any, as one batch; the queue is emptied.</summary>
    private DbBatch Batch(string? sql, object?[]? args)
    {
        if (sql is not null) Claim();
        var batch = Connection.CreateBatch();
        batch.Transaction = Transaction;
        foreach (var (s, a) in _deferred) batch.BatchCommands.Add(BatchCommand(batch, s, a));
        _deferred.Clear();
        if (sql is not null) batch.BatchCommands.Add(BatchCommand(batch, sql, args!));
        return batch;
    }

    private static DbBatchCommand BatchCommand(DbBatch batch, string sql, object?[] args)
    {
        var cmd = batch.CreateBatchCommand();
        cmd.CommandText = sql;
        foreach (var p in Parameters(cmd.CreateParameter, args)) cmd.Parameters.Add(p);
        return cmd;
    }

    private static IEnumerable<DbParameter> Parameters(Func<DbParameter> create, object?[] args)
    {
        // Arguments bind to @p0, @p1, ... in order.
        for (var i = 0; i < args.Length; i++)
        {
            var p = create();
            p.ParameterName = "@p" + i;
            p.Value = args[i] ?? DBNull.Value;
            yield return p;
        }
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
