/*
 * Keeps the console's audit log and uploaded reports in SQL, and answers its searches over players
 * and experiment events. Reads run through ReadAsync; writes run through WriteAsync or
 * TitleWriteAsync, whose transaction has to be passed to each statement inside. Both ways of
 * logging a change go through WithDiff and then InsertAudit, and the seq that comes back is the
 * handle for paging, for lookups and for attaching a report. An entry therefore has to be logged
 * before AddReportAsync can link to it.
 */
using System.Data.Common;
using Dapper;

namespace Quillmere.Server.Service;

// The console's tables and queries live beside the store so they share its connections and dialects.
public abstract partial class SqlGameStore : IConsoleStore
{
    // The console's tables are part of the schema's migrations; nothing is left to make on first use.
    public Task EnsureConsoleSchemaAsync() => Task.CompletedTask;

    /// <summary>
    /// The table comes before its indexes because the statements depend on that order.
    /// rowNumberPrimaryKey is SQL text placed straight into the column definition, and it must make
    /// the database number the rows, since InsertAudit supplies no seq. With IF NOT EXISTS a
    /// repeated run does nothing, so a column edited here does not reach a table that already
    /// exists.
    /// </summary>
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
            report_id TEXT NULL,
            operator_name TEXT NOT NULL DEFAULT '',
            diff TEXT NULL)
        """,
        "CREATE INDEX IF NOT EXISTS ix_console_audit_target ON console_audit (kind, target, seq)",
        "CREATE INDEX IF NOT EXISTS ix_console_audit_operator ON console_audit (operator_name, seq)",
        "CREATE INDEX IF NOT EXISTS ix_console_audit_at ON console_audit (at)",
        """
        CREATE TABLE IF NOT EXISTS console_reports (
            report_id TEXT PRIMARY KEY,
            uploaded BIGINT NOT NULL,
            file_name TEXT NOT NULL,
            html TEXT NOT NULL)
        """,
    ];

    /// <summary>
    /// The alias lets Dapper fill the entry's Operator property from operator_name.
    /// </summary>
    private const string AuditColumns = "seq, at, kind, target, data_key, before_value, after_value, session_id, note, report_id, operator_name AS operator, diff";

    /// <summary>
    /// Dapper binds the parameters to AuditEntry's properties by name, so renaming a property means
    /// renaming it here too.
    /// </summary>
    private const string InsertAudit =
        """
        INSERT INTO console_audit (at, kind, target, data_key, before_value, after_value, session_id, note, report_id, operator_name, diff)
        VALUES (@At, @Kind, @Target, @DataKey, @BeforeValue, @AfterValue, @SessionId, @Note, @ReportId, @Operator, @Diff) RETURNING seq
        """;

    /// <summary>
    /// Changes the entry it is given and returns that same object, so BeforeValue and AfterValue
    /// must be final before the call.
    /// </summary>
    private static AuditEntry WithDiff(AuditEntry entry)
    {
        entry.Diff = AuditDiff.Write(AuditDiff.Of(entry.BeforeValue, entry.AfterValue));
        return entry;
    }

    public Task<long> AddAuditAsync(AuditEntry entry) => WriteAsync((c, t) => c.ExecuteScalarAsync<long>(InsertAudit, WithDiff(entry), t));

    /// <summary>
    /// Writes a title value and its log entry in one transaction and returns the entry's seq, or
    /// null when onlyIfUnchanged stopped the write.
    /// </summary>
    public Task<long?> SetTitleDataAuditedAsync(AuditEntry entry, bool onlyIfUnchanged) => TitleWriteAsync(async (c, t) =>
    {
        // A key with no row reads as null, so a caller expecting a new key passes a null
        // BeforeValue.
        var current = await c.QuerySingleOrDefaultAsync<string?>(
            "SELECT data_value FROM title_data WHERE scope = 'title' AND data_key = @Target" + ForUpdate, entry, t);
        // If the caller saw "5" and the row now holds "6", nothing is written or logged.
        if (onlyIfUnchanged && current != entry.BeforeValue)
            return (long?)null;
        // Without onlyIfUnchanged the caller's BeforeValue may be out of date. The value just read
        // replaces it before WithDiff runs, so the log and its difference show what was really
        // overwritten.
        entry.BeforeValue = current;
        await WriteTitleValueAsync(c, t, "title", entry.Target, entry.AfterValue);
        return await c.ExecuteScalarAsync<long>(InsertAudit, WithDiff(entry), t);
    });

    /// <summary>
    /// Newest entries first; a null kind or target leaves that condition out, and two nulls list
    /// the whole log up to count.
    /// </summary>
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

    /// <summary>
    /// Pages by seq rather than by offset: passing the last seq shown as BeforeSeq continues below
    /// it, and entries added meanwhile do not shift the pages. One row beyond filter.Count is
    /// requested, so a Count of 50 can return 51 rows, the extra one showing that more follow.
    /// </summary>
    public async Task<IReadOnlyList<AuditEntry>> FindAuditPageAsync(AuditFilter filter) => (await ReadAsync(c =>
    {
        // Fixed fragments only; the filter values stay parameters.
        var where = new List<string>();
        if (filter.Kind is not null) where.Add("kind = @Kind");
        if (filter.Target is not null) where.Add("target = @Target");
        if (filter.Operator is not null) where.Add("operator_name = @Operator");
        // The time range is half-open: FromMs is included and ToMs is not, so adjoining ranges
        // share no entry.
        if (filter.FromMs is not null) where.Add("at >= @FromMs");
        if (filter.ToMs is not null) where.Add("at < @ToMs");
        if (filter.BeforeSeq is not null) where.Add("seq < @BeforeSeq");
        var clause = where.Count == 0 ? "" : "WHERE " + string.Join(" AND ", where);
        // The full values only for an entry without its difference, which is then made from them.
        return c.QueryAsync<AuditEntry>(
            $"""
            SELECT seq, at, kind, target, data_key, session_id, note, report_id, operator_name AS operator, diff,
                CASE WHEN diff IS NULL THEN before_value END AS before_value, CASE WHEN diff IS NULL THEN after_value END AS after_value
            FROM console_audit {clause} ORDER BY seq DESC LIMIT @Limit
            """, new { filter.Kind, filter.Target, filter.Operator, filter.FromMs, filter.ToMs, filter.BeforeSeq, Limit = filter.Count + 1 });
    })).AsList();

    public async Task<IReadOnlyList<string>> ListAuditOperatorsAsync() => (await ReadAsync(c =>
        c.QueryAsync<string>("SELECT DISTINCT operator_name FROM console_audit ORDER BY operator_name"))).AsList();

    public Task<AuditEntry?> FindAuditAsync(long seq) => ReadAsync(c =>
        c.QuerySingleOrDefaultAsync<AuditEntry>($"SELECT {AuditColumns} FROM console_audit WHERE seq = @seq", new { seq }));

    /// <summary>
    /// MAX over no rows is NULL, so a target that was never logged gives null.
    /// </summary>
    public Task<long?> LastAuditSeqAsync(string kind, string target) => ReadAsync(c =>
        c.ExecuteScalarAsync<long?>("SELECT MAX(seq) FROM console_audit WHERE kind = @kind AND target = @target", new { kind, target }));

    /// <summary>
    /// Returns the time of the change, not its seq, and sees only entries logged with the kind
    /// 'title'.
    /// </summary>
    public Task<long?> LastTitleChangeAsync(string key) => ReadAsync(c =>
        c.ExecuteScalarAsync<long?>("SELECT MAX(at) FROM console_audit WHERE kind = 'title' AND target = @key", new { key }));

    /// <summary>
    /// The report and its link are stored in one transaction. An UPDATE that matches no row raises
    /// no error, so auditSeq must be an existing entry's.
    /// </summary>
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
        // Tries the id as typed and in upper case; Distinct saves the second query when the two
        // are equal.
        foreach (var id in new[] { text, text.ToUpperInvariant() }.Distinct())
            found.AddRange(await c.QueryAsync<PlayerRow>($"SELECT {PlayerColumns} FROM players WHERE player_id = @id", new { id }));
        // Usernames are matched whole and in lower case, unlike display names, which match by
        // their beginning.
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
            // Checks the prefix again by ordinal comparison, as the database's own text ordering
            // decides what falls within the range.
            found.AddRange(prefix.Where(p => p.DisplayName is not null
                && p.DisplayName.ToUpperInvariant().StartsWith(displayNameNorm, StringComparison.Ordinal)));
        }
        // A player found by several routes is kept once, at the first position, so id matches
        // precede username matches and then display names. The cut to count comes last because the
        // queries together can exceed it.
        return found.DistinctBy(p => p.Seq).Take(count).ToList();
    })).AsList();

    /// <summary>
    /// The inner query f picks each player's first 'TestAB' event in the window, and its 'id'
    /// parameter becomes the group. The LEFT JOIN keeps players who selected nothing: COUNT(*)
    /// includes them, while COUNT(sel.player_seq) skips their NULL. A selection counts only if its
    /// id equals the assigned one, and DISTINCT stops repeated selections from multiplying a
    /// player. The day bounds are widened by one each way: a fromMs of 1,728,000,000 is day 20, so
    /// fromDay is 19.
    /// </summary>
    public async Task<IReadOnlyList<ExperimentCount>> CountExperimentAsync(long fromMs, long toMs) => (await ReadAsync(c =>
        // The day range is the name index's; the exact times then trim the first and last day. A player's
        // assignment is their first stored one, so a client sending several cannot count in each.
        c.QueryAsync<ExperimentCount>(
            """
            SELECT ap.param_value AS value, COUNT(*) AS players, COUNT(sel.player_seq) AS selected
            FROM (SELECT player_seq, MIN(seq) AS first_seq FROM analytics_events
                  WHERE event_name = 'TestAB' AND event_day BETWEEN @fromDay AND @toDay AND event_time >= @fromMs AND event_time < @toMs
                  GROUP BY player_seq) f
            JOIN analytics_params ap ON ap.event_seq = f.first_seq AND ap.param_name = 'id'
            LEFT JOIN (SELECT DISTINCT e.player_seq, p.param_value FROM analytics_events e
                       JOIN analytics_params p ON p.event_seq = e.seq AND p.param_name = 'id'
                       WHERE e.event_name = 'TestABSelected' AND e.event_day BETWEEN @fromDay AND @toDay
                           AND e.event_time >= @fromMs AND e.event_time < @toMs) sel
                ON sel.player_seq = f.player_seq AND sel.param_value = ap.param_value
            GROUP BY ap.param_value
            """, new
            {
                fromMs, toMs,
                fromDay = (int)Math.Clamp(fromMs / 86_400_000 - 1, 0, int.MaxValue),
                toDay = (int)Math.Clamp(toMs / 86_400_000 + 1, 0, int.MaxValue),
            }))).AsList();
}
