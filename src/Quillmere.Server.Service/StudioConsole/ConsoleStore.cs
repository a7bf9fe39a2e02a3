using Quillmere.Server.Service.Storage;

namespace Quillmere.Server.Service.StudioConsole;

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
}

public sealed class ReportRow
{
    public string ReportId { get; set; } = "";
    public long Uploaded { get; set; }
    public string FileName { get; set; } = "";
    public string Html { get; set; } = "";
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
    Task<AuditEntry?> FindAuditAsync(long seq);
    /// <summary>When the given title data key was last changed through the console, if ever.</summary>
    Task<long?> LastTitleChangeAsync(string key);
    Task AddReportAsync(ReportRow report, long auditSeq);
    Task<ReportRow?> FindReportAsync(string reportId);
    Task<IReadOnlyList<PlayerRow>> SearchPlayersAsync(string text, string? displayNameNorm, int count);
    /// <summary>
    /// For one event name: per value of one parameter, the distinct players and the events that
    /// happened from <paramref name="sinceMs"/> on (device time).
    /// </summary>
    Task<IReadOnlyList<ValueCount>> CountPlayersByParameterAsync(string eventName, string parameter, long sinceMs);
}
