
namespace Quillmere.Server.Service;

/// <summary>A change made in the console, as it was before and after (null: the key was absent or removed).</summary>
public sealed class AuditEntry
{
    public long Seq { get; set; }
    public long At { get; set; }
    /// <summary>"title", "readonly", "statistic", "operator", "session" or "admin" (a call of the admin routes).</summary>
    public string Kind { get; set; } = "";
    /// <summary>The title data key, the player id or the statistic name.</summary>
    public string Target { get; set; } = "";
    /// <summary>The player data key (read-only data), else empty.</summary>
    public string DataKey { get; set; } = "";
    public string? BeforeValue { get; set; }
    public string? AfterValue { get; set; }
    public string SessionId { get; set; } = "";
    /// <summary>Who made the change: the operator's name, or "admin key" for a call of the admin routes.</summary>
    public string Operator { get; set; } = "";
    public string Note { get; set; } = "";
    public string? ReportId { get; set; }
    /// <summary>The field-level difference (<see cref="AuditDiff"/>'s stored form), made when the entry is written.</summary>
    public string? Diff { get; set; }
}

/// <summary>Which audit entries a page of the log shows: every filter optional, newest first, before a change number to page on.</summary>
public sealed record AuditFilter(string? Kind = null, string? Target = null, string? Operator = null, long? FromMs = null, long? ToMs = null,
    long? BeforeSeq = null, int Count = 50);

public sealed class ReportRow
{
    public string ReportId { get; set; } = "";
    public long Uploaded { get; set; }
    public string FileName { get; set; } = "";
    public string Html { get; set; } = "";
}

public sealed class ExperimentCount
{
    public string Value { get; set; } = "";
    public long Players { get; set; }
    public long Selected { get; set; }
}

public sealed class ValueCount
{
    public string? Value { get; set; }
    public long Players { get; set; }
    public long Events { get; set; }
}

/// <summary>What only the console reads and writes: its audit log, attached reports, searches and event counts.</summary>
public interface IConsoleStore
{
    Task EnsureConsoleSchemaAsync();
    Task<long> AddAuditAsync(AuditEntry entry);
    /// <summary>
    /// Sets one title data value and writes its audit entry in one transaction. With
    /// <paramref name="onlyIfUnchanged"/>, nothing happens (null is returned) unless the stored value is
    /// still the entry's before value. The entry's before value is the one replaced.
    /// </summary>
    Task<long?> SetTitleDataAuditedAsync(AuditEntry entry, bool onlyIfUnchanged);
    Task<IReadOnlyList<AuditEntry>> ListAuditAsync(string? kind, string? target, int count);
    /// <summary>
    /// One page of the log without the full values (only the difference; an entry stored before
    /// differences were kept comes with its values instead). One more entry than asked tells that more follow.
    /// </summary>
    Task<IReadOnlyList<AuditEntry>> FindAuditPageAsync(AuditFilter filter);
    /// <summary>The operators named in the log.</summary>
    Task<IReadOnlyList<string>> ListAuditOperatorsAsync();
    Task<AuditEntry?> FindAuditAsync(long seq);
    /// <summary>The newest entry's number for one kind and key, if any.</summary>
    Task<long?> LastAuditSeqAsync(string kind, string target);
    /// <summary>When the given title data key was last changed through the console, if ever.</summary>
    Task<long?> LastTitleChangeAsync(string key);
    Task AddReportAsync(ReportRow report, long auditSeq);
    Task<ReportRow?> FindReportAsync(string reportId);
    Task<IReadOnlyList<PlayerRow>> SearchPlayersAsync(string text, string? displayNameNorm, int count);
    /// <summary>
    /// The A/B experiment between two times (device time, end excluded): per candidate id, the players
    /// whose first assignment in that time was that candidate, and how many of them sent a selection of
    /// that same candidate in that time. A selection of a candidate the player was not given counts nowhere.
    /// </summary>
    Task<IReadOnlyList<ExperimentCount>> CountExperimentAsync(long fromMs, long toMs);
}
