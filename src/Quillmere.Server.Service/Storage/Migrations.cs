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
    Func<string, Task<bool>> tableExists, int commandSeconds)
{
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
/// entry at the end, with the next version, written with SQL both databases take.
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
            await m.RunAsync(Schema.Statements(m.RowNumberPrimaryKey));
            await m.RunAsync(SqlGameStore.AnalyticsSchema(m.RowNumberPrimaryKey));
            // Events stored before the count tables existed are counted once.
            if (!counted)
                await m.RunAsync(SqlGameStore.AnalyticsBackfill);
            await m.RunAsync(SqlGameStore.ConsoleSchema(m.RowNumberPrimaryKey));
        }),
    ];

    public static int Latest => All[^1].Version;

    internal const string TableStatement = """
        CREATE TABLE IF NOT EXISTS schema_migrations (
            version BIGINT PRIMARY KEY,
            name TEXT NOT NULL,
            applied_at BIGINT NOT NULL,
            applied_by TEXT NOT NULL)
        """;
}
