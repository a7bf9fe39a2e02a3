using System.Data.Common;
using Dapper;
using Microsoft.Data.Sqlite;

namespace Quillmere.Server.Service.Storage;

/// <summary>The embedded store: one SQLite file in WAL mode; writers take turns in this process.</summary>
public sealed class SqliteGameStore : SqlGameStore
{
    private readonly string _connectionString;
    private readonly SemaphoreSlim _writerGate = new(1, 1);

    public SqliteGameStore(string path)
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
    }

    protected override string RowNumberPrimaryKey => "INTEGER PRIMARY KEY";

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(ct);
        await connection.ExecuteAsync("PRAGMA busy_timeout = 30000");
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

    // Dapper spreads the list into one parameter per item.
    protected override string InList(string column, string parameter) => $"{column} IN @{parameter}";

    protected override bool IsUniqueViolation(Exception exception) =>
        exception is SqliteException { SqliteErrorCode: 19 };

    protected override async Task<bool> TableExistsAsync(DbConnection connection, DbTransaction transaction, string table) =>
        await connection.ExecuteScalarAsync<long>(
            "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = @table", new { table }, transaction) > 0;

    /// <summary>Switches the file to write-ahead logging (must run outside a transaction).</summary>
    public async Task EnableWalAsync()
    {
        await using var connection = await OpenAsync();
        await connection.ExecuteAsync("PRAGMA journal_mode = WAL");
    }

    public override ValueTask DisposeAsync()
    {
        SqliteConnection.ClearAllPools();
        _writerGate.Dispose();
        return ValueTask.CompletedTask;
    }
}
