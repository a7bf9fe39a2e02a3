using System.ComponentModel.DataAnnotations;

namespace Quillmere.Server.Service;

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
    /// <summary>Most PostgreSQL connections this process opens (unless the connection string sets a pool size).</summary>
    [Range(1, 10_000)]
    public int PoolSize { get; set; } = 20;
    /// <summary>Service processes that share the PostgreSQL database; PoolSize times this must fit its max_connections.</summary>
    [Range(1, 1_000)]
    public int Processes { get; set; } = 1;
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
    /// <summary>Wrong keys from one address before each further try must wait (2, 4, 8 ... s).</summary>
    [Range(1, 100_000)]
    public int KeyFailuresBeforeDelay { get; set; } = 10;
    /// <summary>Wrong keys from one address before it is locked out for KeyLockoutMinutes.</summary>
    [Range(1, 1_000_000)]
    public int KeyFailuresBeforeLockout { get; set; } = 100;
    [Range(0.1, 10_080)]
    public double KeyLockoutMinutes { get; set; } = 15;
    /// <summary>Wrong keys a minute from all addresses together; once reached, only addresses that used the right key lately are heard until the minute ends.</summary>
    [Range(1, 10_000_000)]
    public int KeyFailuresPerMinute { get; set; } = 300;
}

public sealed class ProxyOptions
{
    public const string Section = "Proxy";
    /// <summary>Addresses of the proxies whose X-Forwarded-For and X-Forwarded-Proto are believed (comma list); empty: none.</summary>
    public string? KnownProxies { get; set; }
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
    /// <summary>How often this process adds its request counts to the database and reads the other processes' (ms).</summary>
    [Range(10, 60_000)]
    public int ShareIntervalMs { get; set; } = 250;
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
}

public sealed class StatisticsOptions
{
    public const string Section = "Statistics";
    /// <summary>Statistic name to max, last or sum: declares it (besides those the title data's "Statistics" declares).</summary>
    public Dictionary<string, string> Aggregation { get; set; } = new(StringComparer.Ordinal);
}

public sealed class TitleOptions
{
    public const string Section = "Title";
    public string? Id { get; set; }
    public string? DataSeedPath { get; set; }
    /// <summary>
    /// How long title and publisher data answer from memory before this process checks whether another
    /// process on the same database changed them, in ms; this process's own changes show at once. 0 =
    /// check before every read.
    /// </summary>
    [Range(0, 60_000)]
    public int SharedChangesMs { get; set; } = 100;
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
    /// <summary>A port of its own where /metrics answers without the admin key (0: none; on the service's port it needs the key).</summary>
    [Range(0, 65_535)]
    public int Port { get; set; }
    /// <summary>Address of that port.</summary>
    public string Host { get; set; } = "127.0.0.1";
}
