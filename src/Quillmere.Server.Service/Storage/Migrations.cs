using System.Data.Common;
using Dapper;

namespace Quillmere.Server.Service.Storage;

/// <summary>One step of the schema, applied once per database and recorded in schema_migrations.</summary>
/// <param name="Version">Its place in the list: 1, 2, 3 ... with no gaps.</param>
/// <param name="Name">A few words on what it does (kept in the table, shown in the log).</param>
/// <param name="Apply">The statements, run inside the migrating transaction.</param>
public sealed record Migration(int Version, string Name, Func<MigrationContext, Task> Apply);

/// <summary>What a start found: a new database, the migrations it applied (none when another service had), the version now.</summary>
public sealed record MigrationOutcome(bool Created, IReadOnlyList<Migration> Applied, int Version);

/// <summary>What a migration may use: the open transaction and the database's words for what differs.</summary>
public sealed class MigrationContext(DbConnection connection, DbTransaction transaction, string rowNumberPrimaryKey,
    Func<string, Task<bool>> tableExists, Func<string, string, Task<bool>> columnExists, int commandSeconds, bool postgres = false)
{
    /// <summary>For the few settings only PostgreSQL has (a table's storage parameters).</summary>
    public bool Postgres => postgres;

    /// <summary>For a step that needs more than statements (a count carried over from existing rows).</summary>
    public DbConnection Connection => connection;
    public DbTransaction Transaction => transaction;

    public Task<bool> ColumnExistsAsync(string table, string column) => columnExists(table, column);

    /// <summary>"INTEGER PRIMARY KEY" on SQLite, an identity column on PostgreSQL.</summary>
    public string RowNumberPrimaryKey { get; } = rowNumberPrimaryKey;

    public Task<bool> TableExistsAsync(string table) => tableExists(table);

    public async Task RunAsync(params IEnumerable<string> statements)
    {
        foreach (var statement in statements)
            await connection.ExecuteAsync(statement, transaction: transaction, commandTimeout: commandSeconds);
    }
}

/// <summary>
/// The schema's history. A database records the versions it has; a starting service applies the
/// missing ones in order, all in one transaction under the database's lock (PostgreSQL: an advisory
/// lock; SQLite: the write lock), so of several services starting at once exactly one applies them
/// and the others wait, then find nothing left to do.
///
/// Append only. A released migration is never edited: a new table, column or index is one more
/// entry at the end, with the next version, written with SQL both databases take (a setting only
/// PostgreSQL has goes under <see cref="MigrationContext.Postgres"/>).
/// </summary>
public static class Migrations
{
    public static IReadOnlyList<Migration> All { get; } =
    [
        // Everything up to the first versioned release. Its statements change nothing that exists, so it
        // also brings a database made before versions were recorded up to date.
        new(1, "baseline: players, data, statistics, friends, catalogue, analytics, console audit", async m =>
        {
            var counted = await m.TableExistsAsync("analytics_daily");
            var playersCounted = await m.TableExistsAsync("analytics_player_counts");
            var hadEvents = await m.TableExistsAsync("analytics_events");
            var audited = await m.TableExistsAsync("console_audit");
            await m.RunAsync(Schema.Statements(m.RowNumberPrimaryKey));
            await m.RunAsync(SqlGameStore.AnalyticsSchema(m.RowNumberPrimaryKey));
            // Events stored before the count tables existed are counted once.
            if (!counted)
                await m.RunAsync(SqlGameStore.AnalyticsBackfill);
            // Events stored before the per-player counts existed are counted once (a new database has none).
            if (!playersCounted && hadEvents)
                await SqlGameStore.CountStoredActivityAsync(m.Connection, m.Transaction);
            // An audit log made before entries named their operator and kept their difference gets the columns.
            if (audited)
                foreach (var (column, definition) in new[] { ("operator_name", "TEXT NOT NULL DEFAULT ''"), ("diff", "TEXT NULL") })
                    if (!await m.ColumnExistsAsync("console_audit", column))
                        await m.RunAsync($"ALTER TABLE console_audit ADD COLUMN {column} {definition}");
            await m.RunAsync(SqlGameStore.ConsoleSchema(m.RowNumberPrimaryKey));
            await m.RunAsync(SqlGameStore.SharedSchema(m.RowNumberPrimaryKey));
        }),
        new(2, "verified rounds: seeds handed out and taken, best replays, verification counts, refused posts", m =>
            m.RunAsync(SqlGameStore.VerificationSchema(m.RowNumberPrimaryKey))),
        new(3, "sessions by expiry for the sweep; room on the pages of players and their data for in-place updates", async m =>
        {
            // The sweep removes expired sessions in batches: a range scan instead of a scan of the table.
            await m.RunAsync("CREATE INDEX IF NOT EXISTS ix_sessions_expires ON sessions (expires)");
            // Every log-in stamps its player and every data write bumps the version and rewrites its keys.
            // Free room on the page lets PostgreSQL keep those new row versions beside the old ones (no index
            // entries written). Pages written from now on get the room; existing ones as their rows move.
            if (m.Postgres)
                await m.RunAsync(
                    $"ALTER TABLE players SET (fillfactor = {PlayersFillFactor})",
                    $"ALTER TABLE user_data SET (fillfactor = {UserDataFillFactor})");
        }),
    ];

    public const int PlayersFillFactor = 90;
    public const int UserDataFillFactor = 80;

    public static int Latest => All[^1].Version;

    internal const string TableStatement = """
        CREATE TABLE IF NOT EXISTS schema_migrations (
            version BIGINT PRIMARY KEY,
            name TEXT NOT NULL,
            applied_at BIGINT NOT NULL,
            applied_by TEXT NOT NULL)
        """;
}
