using Dapper;
using Quillmere.Server.Service.StudioConsole;

namespace Quillmere.Server.Service.Storage;

// The console's tables and queries live beside the store so they share its connections and dialects.
public abstract partial class SqlGameStore : IConsoleStore
{
    // The console's tables are part of the schema's migrations; nothing is left to make on first use.
    public Task EnsureConsoleSchemaAsync() => Task.CompletedTask;

    internal static IEnumerable<string> ConsoleSchema(string rowNumberPrimaryKey) =>
    [
        $"""
        CREATE TABLE IF NOT EXISTS console_audit (
            seq {rowNumberPrimaryKey},
            at BIGINT NOT NULL,
            kind TEXT NOT NULL,
            target TEXT NOT NULL,
            data_key TEXT NOT NULL,
            before_value TEXT NULL,
            after_value TEXT NULL,
            session_id TEXT NOT NULL,
            note TEXT NOT NULL,
            report_id TEXT NULL)
        """,
        "CREATE INDEX IF NOT EXISTS ix_console_audit_target ON console_audit (kind, target, seq)",
        """
        CREATE TABLE IF NOT EXISTS console_reports (
            report_id TEXT PRIMARY KEY,
            uploaded BIGINT NOT NULL,
            file_name TEXT NOT NULL,
            html TEXT NOT NULL)
        """,
    ];

    private const string AuditColumns = "seq, at, kind, target, data_key, before_value, after_value, session_id, note, report_id";

    public Task<long> AddAuditAsync(AuditEntry entry) => WriteAsync((c, t) => c.ExecuteScalarAsync<long>(
        """
        INSERT INTO console_audit (at, kind, target, data_key, before_value, after_value, session_id, note, report_id)
        VALUES (@At, @Kind, @Target, @DataKey, @BeforeValue, @AfterValue, @SessionId, @Note, @ReportId) RETURNING seq
        """, entry, t));

    public Task<long?> SetTitleDataAuditedAsync(AuditEntry entry, bool onlyIfUnchanged) => WriteAsync(async (c, t) =>
    {
        var current = await c.QuerySingleOrDefaultAsync<string?>(
            "SELECT data_value FROM title_data WHERE scope = 'title' AND data_key = @Target" + ForUpdate, entry, t);
        if (onlyIfUnchanged && current != entry.BeforeValue)
            return (long?)null;
        entry.BeforeValue = current;
        await WriteTitleValueAsync(c, t, "title", entry.Target, entry.AfterValue);
        return await c.ExecuteScalarAsync<long>(
            """
            INSERT INTO console_audit (at, kind, target, data_key, before_value, after_value, session_id, note, report_id)
            VALUES (@At, @Kind, @Target, @DataKey, @BeforeValue, @AfterValue, @SessionId, @Note, @ReportId) RETURNING seq
            """, entry, t);
    });

    public async Task<IReadOnlyList<AuditEntry>> ListAuditAsync(string? kind, string? target, int count) => (await ReadAsync(c =>
    {
        // Fixed fragments only; the filter values stay parameters.
        var where = new List<string>();
        if (kind is not null) where.Add("kind = @kind");
        if (target is not null) where.Add("target = @target");
        var filter = where.Count == 0 ? "" : "WHERE " + string.Join(" AND ", where);
        return c.QueryAsync<AuditEntry>($"SELECT {AuditColumns} FROM console_audit {filter} ORDER BY seq DESC LIMIT @count",
            new { kind, target, count });
    })).AsList();

    public Task<AuditEntry?> FindAuditAsync(long seq) => ReadAsync(c =>
        c.QuerySingleOrDefaultAsync<AuditEntry>($"SELECT {AuditColumns} FROM console_audit WHERE seq = @seq", new { seq }));

    public Task<long?> LastTitleChangeAsync(string key) => ReadAsync(c =>
        c.ExecuteScalarAsync<long?>("SELECT MAX(at) FROM console_audit WHERE kind = 'title' AND target = @key", new { key }));

    public Task AddReportAsync(ReportRow report, long auditSeq) => WriteAsync(async (c, t) =>
    {
        await c.ExecuteAsync(
            "INSERT INTO console_reports (report_id, uploaded, file_name, html) VALUES (@ReportId, @Uploaded, @FileName, @Html)", report, t);
        await c.ExecuteAsync("UPDATE console_audit SET report_id = @ReportId WHERE seq = @auditSeq", new { report.ReportId, auditSeq }, t);
    });

    public Task<ReportRow?> FindReportAsync(string reportId) => ReadAsync(c =>
        c.QuerySingleOrDefaultAsync<ReportRow>(
            "SELECT report_id, uploaded, file_name, html FROM console_reports WHERE report_id = @reportId", new { reportId }));

    public async Task<IReadOnlyList<PlayerRow>> SearchPlayersAsync(string text, string? displayNameNorm, int count) => (await ReadAsync(async c =>
    {
        // One seek per unique index (an OR over them would scan every player).
        var found = new List<PlayerRow>();
        foreach (var id in new[] { text, text.ToUpperInvariant() }.Distinct())
            found.AddRange(await c.QueryAsync<PlayerRow>($"SELECT {PlayerColumns} FROM players WHERE player_id = @id", new { id }));
        found.AddRange(await c.QueryAsync<PlayerRow>($"SELECT {PlayerColumns} FROM players WHERE username_norm = @lower",
            new { lower = text.ToLowerInvariant() }));
        if (displayNameNorm is not null)
        {
            // Names that start with the text (the same name first): a range over the unique index.
            var prefix = await c.QueryAsync<PlayerRow>(
                $"""
                SELECT {PlayerColumns} FROM players
                WHERE display_name_norm >= @displayNameNorm AND display_name_norm < @end
                ORDER BY display_name_norm LIMIT @count
                """, new { displayNameNorm, end = displayNameNorm + "\uFFFF", count });
            found.AddRange(prefix.Where(p => p.DisplayName is not null
                && p.DisplayName.ToUpperInvariant().StartsWith(displayNameNorm, StringComparison.Ordinal)));
        }
        return found.DistinctBy(p => p.Seq).Take(count).ToList();
    })).AsList();

    public async Task<IReadOnlyList<ValueCount>> CountPlayersByParameterAsync(string eventName, string parameter, long sinceMs) => (await ReadAsync(c =>
        // The day range is the analytics index's; the exact time then trims the first day.
        c.QueryAsync<ValueCount>(
            """
            SELECT p.param_value AS value, COUNT(DISTINCT e.player_seq) AS players, COUNT(*) AS events
            FROM analytics_params p JOIN analytics_events e ON e.seq = p.event_seq
            WHERE p.event_name = @eventName AND p.param_name = @parameter AND p.event_day >= @sinceDay AND e.event_time >= @sinceMs
            GROUP BY p.param_value
            """, new { eventName, parameter, sinceDay = (int)(sinceMs / 86_400_000), sinceMs }))).AsList();
}
