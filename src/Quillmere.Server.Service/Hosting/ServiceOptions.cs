using System.ComponentModel.DataAnnotations;

namespace Quillmere.Server.Service.Hosting;

// One class per section of the service's settings; appsettings.json lists every one with its default.

public sealed class StorageOptions
{
    public const string Section = "Storage";
    /// <summary>"sqlite" or "postgres".</summary>
    [RegularExpression("(?i)^(sqlite|postgres|postgresql)$", ErrorMessage = "Storage:Provider must be sqlite or postgres")]
    public string Provider { get; set; } = "sqlite";
    /// <summary>SQLite file; empty for the service's data folder.</summary>
    public string? SqlitePath { get; set; }
    public string? ConnectionString { get; set; }
    /// <summary>Most writes that share one SQLite transaction and one flush.</summary>
    [Range(1, 10_000)]
    public int GroupCommitMaxWrites { get; set; } = 256;
    /// <summary>
    /// PostgreSQL: how long a call waits, in ms, before the service checks that the database answers at all
    /// (a new connection within a second); when it does not, the call answers 503 ServiceUnavailable.
    /// </summary>
    [Range(50, 600_000)]
    public int CallSuspicionMs { get; set; } = 500;
}

public sealed class AdminOptions
{
    public const string Section = "Admin";
    public string? Key { get; set; }
}

public sealed class SessionsOptions
{
    public const string Section = "Sessions";
    [Range(0.01, 24 * 365)]
    public double LifetimeHours { get; set; } = 24;
}

public sealed class RateLimitsOptions
{
    public const string Section = "RateLimits";
    [Range(1, 86_400)]
    public double WindowSeconds { get; set; } = 60;
    /// <summary>Requests per window from one address (0 = no limit).</summary>
    [Range(0, int.MaxValue)]
    public int PerAddress { get; set; } = 6_000;
    /// <summary>Requests per window from one player (0 = no limit).</summary>
    [Range(0, int.MaxValue)]
    public int PerPlayer { get; set; } = 600;
    /// <summary>New accounts per account window from one address (0 = no limit).</summary>
    [Range(0, int.MaxValue)]
    public int AccountsPerAddress { get; set; } = 30;
    [Range(1, 7 * 86_400)]
    public double AccountWindowSeconds { get; set; } = 3_600;
}

public sealed class LoginsOptions
{
    public const string Section = "Logins";
    /// <summary>Wrong passwords for one account before each further try must wait (2, 4, 8 ... s).</summary>
    [Range(1, 1_000)]
    public int AccountFailuresBeforeDelay { get; set; } = 5;
    /// <summary>Wrong passwords for one account before it is locked for LockoutMinutes.</summary>
    [Range(1, 10_000)]
    public int AccountFailuresBeforeLockout { get; set; } = 10;
    [Range(1, 100_000)]
    public int AddressFailuresBeforeDelay { get; set; } = 20;
    [Range(1, 1_000_000)]
    public int AddressFailuresBeforeLockout { get; set; } = 100;
    /// <summary>Failures older than this are forgotten.</summary>
    [Range(0.1, 10_080)]
    public double FailureWindowMinutes { get; set; } = 15;
    [Range(0.1, 10_080)]
    public double LockoutMinutes { get; set; } = 15;
    /// <summary>Password hashes computed at once; 0 for a quarter of the cores.</summary>
    [Range(0, 1_024)]
    public int HashingThreads { get; set; }
    /// <summary>Log-ins that may wait for a hashing thread; more are refused at once.</summary>
    [Range(0, 100_000)]
    public int HashingQueue { get; set; } = 64;
    /// <summary>Accounts and addresses whose failures are remembered (memory bound).</summary>
    [Range(100, 10_000_000)]
    public int TrackedKeys { get; set; } = 100_000;
}

public sealed class StatisticsOptions
{
    public const string Section = "Statistics";
    /// <summary>Statistic name to max, last or sum; "Highest Score" is max, others last.</summary>
    public Dictionary<string, string> Aggregation { get; set; } = new(StringComparer.Ordinal);
}

public sealed class TitleOptions
{
    public const string Section = "Title";
    public string? Id { get; set; }
    public string? DataSeedPath { get; set; }
}

public sealed class ContentOptions
{
    public const string Section = "Content";
    public string? BaseUrl { get; set; }
}

public sealed class LeaderboardsOptions
{
    public const string Section = "Leaderboards";
    /// <summary>Memory all rank indexes may hold together, in MiB (0 = no bound).</summary>
    [Range(0, 1 << 20)]
    public int IndexMemoryMB { get; set; } = 512;
    /// <summary>
    /// How long a leaderboard answers from memory before it reads what other processes on the same
    /// database changed (scores, display names, resets), in ms; this process's own changes show at
    /// once. 0 = read before every answer.
    /// </summary>
    [Range(0, 60_000)]
    public int SharedChangesMs { get; set; } = 100;
}

public sealed class MetricsOptions
{
    public const string Section = "Metrics";
    /// <summary>Serve GET /metrics (Prometheus text format).</summary>
    public bool Enabled { get; set; } = true;
}
