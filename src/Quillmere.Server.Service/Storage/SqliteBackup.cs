using Dapper;
using Microsoft.Data.Sqlite;

namespace Quillmere.Server.Service;

/// <summary>
/// Copies of the SQLite store. A backup is taken while the service runs and writes: SQLite's backup
/// copies the pages as of one moment (a read transaction, which WAL lets writers go on beside), into a
/// new file that is checked and then moved into place, so a backup file is always whole. A restore
/// copies a checked backup into the store through SQLite too (its WAL included), with the service stopped.
/// </summary>
public static class SqliteBackup
{
    /// <summary>Writes a consistent copy of the store at <paramref name="storePath"/> to <paramref name="backupPath"/> (which must not exist).</summary>
    public static async Task BackupAsync(string storePath, string backupPath)
    {
        if (!File.Exists(storePath))
            throw new InvalidOperationException($"There is no store at {storePath}");
        if (File.Exists(backupPath))
            throw new InvalidOperationException($"{backupPath} exists already: a backup never overwrites a file");
        var partial = backupPath + ".partial";
        File.Delete(partial);
        try
        {
            await using (var source = Open(storePath, SqliteOpenMode.ReadOnly))
            await using (var target = Open(partial, SqliteOpenMode.ReadWriteCreate))
            {
                await source.OpenAsync();
                await target.OpenAsync();
                source.BackupDatabase(target);
                // The copy stands alone: no write-ahead log beside it.
                await target.ExecuteAsync("PRAGMA journal_mode = DELETE");
            }
            await CheckAsync(partial);
            File.Move(partial, backupPath);
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            File.Delete(partial);
        }
    }

    /// <summary>Replaces the store's contents with a checked backup. The service must not be running on the store.</summary>
    public static async Task RestoreAsync(string backupPath, string storePath)
    {
        if (!File.Exists(backupPath))
            throw new InvalidOperationException($"There is no backup at {backupPath}");
        await CheckAsync(backupPath);
        var directory = Path.GetDirectoryName(Path.GetFullPath(storePath));
        if (!string.IsNullOrEmpty(directory))
            Directory.CreateDirectory(directory);
        try
        {
            await using var source = Open(backupPath, SqliteOpenMode.ReadOnly);
            await using var target = Open(storePath, SqliteOpenMode.ReadWriteCreate);
            await source.OpenAsync();
            await target.OpenAsync();
            source.BackupDatabase(target);
        }
        finally
        {
            SqliteConnection.ClearAllPools();
        }
    }

    private static async Task CheckAsync(string path)
    {
        await using var connection = Open(path, SqliteOpenMode.ReadOnly);
        await connection.OpenAsync();
        var result = await connection.ExecuteScalarAsync<string>("PRAGMA integrity_check");
        if (result != "ok")
            throw new InvalidOperationException($"{path} is damaged: {result}");
        if (await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM sqlite_master WHERE name = 'schema_migrations'") == 0)
            throw new InvalidOperationException($"{path} is not a store of this service");
    }

    private static SqliteConnection Open(string path, SqliteOpenMode mode) => new(new SqliteConnectionStringBuilder
    {
        DataSource = path, Mode = mode, Pooling = false, DefaultTimeout = 30,
    }.ToString());
}
