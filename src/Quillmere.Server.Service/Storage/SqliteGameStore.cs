using System.Data.Common;
using System.Threading.Channels;
using Dapper;
using Microsoft.Data.Sqlite;

namespace Quillmere.Server.Service;

/// <summary>
/// The embedded store: one SQLite file in WAL mode. Writes are group-committed: one writer connection
/// takes every write waiting at that moment, runs each in its own savepoint inside one transaction
/// and commits them with one flush (synchronous = FULL). Each caller gets its answer only after that
/// flush, so an acknowledged write survives a crash; a write that fails rolls back to its savepoint
/// and fails alone. No write waits for company: a lone write commits at once, and the writes that
/// arrive while a flush is under way share the next one.
/// </summary>
public sealed class SqliteGameStore : SqlGameStore
{
    private readonly string _connectionString;
    private readonly SemaphoreSlim _writerGate = new(1, 1);
    private readonly Channel<PendingWrite> _writes = Channel.CreateUnbounded<PendingWrite>(new UnboundedChannelOptions { SingleReader = true });
    private readonly int _maxWritesPerCommit;
    private readonly Task _writer;
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<SQLitePCL.sqlite3, object> _timeoutSet = new();

    public SqliteGameStore(string path, int maxWritesPerCommit = 256)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory))
            Directory.CreateDirectory(directory);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        _maxWritesPerCommit = Math.Max(1, maxWritesPerCommit);
        _writer = Task.Run(WriteLoopAsync);
    }

    /// <summary>Told the number of writes of every commit (for the metrics).</summary>
    public Action<int>? OnCommit { get; set; }

    protected override string RowNumberPrimaryKey => "INTEGER PRIMARY KEY";

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(ct);
        // Once per pooled handle, not on every open.
        if (connection.Handle is { } handle && !_timeoutSet.TryGetValue(handle, out _))
        {
            await connection.ExecuteAsync("PRAGMA busy_timeout = 30000");
            _timeoutSet.AddOrUpdate(handle, this);
        }
        return connection;
    }

    protected override async Task<WriteScope> BeginWriteAsync(DbConnection connection, CancellationToken ct = default)
    {
        await _writerGate.WaitAsync(ct);
        try
        {
            // Immediate: take the write lock now rather than failing half-way on an upgrade.
            var transaction = ((SqliteConnection)connection).BeginTransaction(deferred: false);
            return new WriteScope(transaction, new Release(_writerGate));
        }
        catch
        {
            _writerGate.Release();
            throw;
        }
    }

    private sealed class Release(SemaphoreSlim gate) : IDisposable
    {
        public void Dispose() => gate.Release();
    }

    protected override Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work)
    {
        var pending = new PendingWrite<T>(work);
        if (!_writes.Writer.TryWrite(pending))
            throw new ObjectDisposedException(nameof(SqliteGameStore));
        return pending.Task;
    }

    private abstract class PendingWrite
    {
        public abstract Task RunAsync(DbConnection connection, DbTransaction transaction);
        public abstract void Acknowledge();
        public abstract void Fail(Exception error);
    }

    private sealed class PendingWrite<T>(Func<DbConnection, DbTransaction, Task<T>> work) : PendingWrite
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;
        private Exception? _error;

        public Task<T> Task => _done.Task;

        public override async Task RunAsync(DbConnection connection, DbTransaction transaction)
        {
            try
            {
                _result = await work(connection, transaction);
            }
            catch (Exception e)
            {
                _error = e;
                throw;
            }
        }

        // After the commit: the write's own refusal, or its result.
        public override void Acknowledge()
        {
            if (_error is not null)
                _done.TrySetException(_error);
            else
                _done.TrySetResult(_result!);
        }

        public override void Fail(Exception error) => _done.TrySetException(error);
    }

    private async Task WriteLoopAsync()
    {
        var batch = new List<PendingWrite>(_maxWritesPerCommit);
        SqliteConnection? connection = null;
        while (await _writes.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < _maxWritesPerCommit && _writes.Reader.TryRead(out var write))
                batch.Add(write);
            try
            {
                connection ??= await OpenWriterAsync();
                await CommitAsync(connection, batch);
                OnCommit?.Invoke(batch.Count);
                foreach (var write in batch)
                    write.Acknowledge();
            }
            catch (Exception e)
            {
                // Nothing of the batch was committed: every write in it fails, and the connection
                // is opened afresh for the next one.
                foreach (var write in batch)
                    write.Fail(e);
                if (connection is not null)
                    await connection.DisposeAsync();
                connection = null;
            }
        }
        if (connection is not null)
            await connection.DisposeAsync();
    }

    private async Task<SqliteConnection> OpenWriterAsync()
    {
        var connection = (SqliteConnection)await OpenAsync();
        await connection.ExecuteAsync("PRAGMA synchronous = FULL");
        return connection;
    }

    private async Task CommitAsync(SqliteConnection connection, List<PendingWrite> batch)
    {
        await _writerGate.WaitAsync();
        try
        {
            await using var transaction = connection.BeginTransaction(deferred: false);
            foreach (var write in batch)
            {
                await transaction.SaveAsync("w");
                try
                {
                    await write.RunAsync(connection, transaction);
                }
                catch
                {
                    // This write's refusal or fault undoes only this write.
                    await transaction.RollbackAsync("w");
                }
                await transaction.ReleaseAsync("w");
            }
            await transaction.CommitAsync();
        }
        finally
        {
            _writerGate.Release();
        }
    }

    // One connection keeps the refresh statements prepared: a leaderboard answer then costs their run
    // and nothing else. Refreshes are few at a time (answers waiting on one board share its refresh).
    private readonly SemaphoreSlim _refreshGate = new(1, 1);
    private SqliteCommand? _refresh;

    public override async Task<BoardRead> ReadBoardChangesAsync(string name, uint version, long afterChangeSeq, long afterNameSeq, int limit)
    {
        await _refreshGate.WaitAsync();
        try
        {
            if (_refresh is null)
            {
                var command = ((SqliteConnection)await OpenAsync()).CreateCommand();
                command.CommandText = BoardChangesSql;
                foreach (var parameter in (string[])["name", "version", "afterChangeSeq", "afterNameSeq", "limit"])
                    AddParameter(command, parameter, 0L);
                _refresh = command;
            }
            _refresh.Parameters[0].Value = name;
            _refresh.Parameters[1].Value = (long)version;
            _refresh.Parameters[2].Value = afterChangeSeq;
            _refresh.Parameters[3].Value = afterNameSeq;
            _refresh.Parameters[4].Value = (long)limit;
            try
            {
                return await ReadBoardChangesAsync(_refresh);
            }
            catch
            {
                // Opened afresh next time.
                var failed = _refresh;
                _refresh = null;
                failed.Connection?.Dispose();
                failed.Dispose();
                throw;
            }
        }
        finally
        {
            _refreshGate.Release();
        }
    }

    // Dapper spreads the list into one parameter per item.
    protected override string InList(string column, string parameter) => $"{column} IN @{parameter}";

    protected override bool IsUniqueViolation(Exception exception) =>
        exception is SqliteException { SqliteErrorCode: 19 };

    protected override async Task<bool> TableExistsAsync(DbConnection connection, DbTransaction transaction, string table) =>
        await connection.ExecuteScalarAsync<long>(
            "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = @table", new { table }, transaction) > 0;

    protected override async Task<bool> ColumnExistsAsync(DbConnection connection, DbTransaction transaction, string table, string column) =>
        await connection.ExecuteScalarAsync<long>(
            "SELECT COUNT(*) FROM pragma_table_info(@table) WHERE name = @column", new { table, column }, transaction) > 0;

    /// <summary>Switches the file to write-ahead logging (must run outside a transaction).</summary>
    public async Task EnableWalAsync()
    {
        await using var connection = await OpenAsync();
        await connection.ExecuteAsync("PRAGMA journal_mode = WAL");
    }

    public override async ValueTask DisposeAsync()
    {
        _writes.Writer.TryComplete();
        await _writer;
        // Disposed once per service registration that holds the store, so more than once.
        if (Interlocked.Exchange(ref _refresh, null) is { } refresh)
        {
            refresh.Connection?.Dispose();
            refresh.Dispose();
        }
        SqliteConnection.ClearAllPools();
        _writerGate.Dispose();
    }
}
