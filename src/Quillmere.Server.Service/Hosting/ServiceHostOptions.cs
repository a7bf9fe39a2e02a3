namespace Quillmere.Server.Service;

/// <summary>How to start the service in-process (the game, tests). Unset values fall back to configuration defaults.</summary>
public sealed class ServiceHostOptions
{
    /// <summary>Where to listen; port 0 picks a free port.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";
    /// <summary>"sqlite" (default) or "postgres".</summary>
    public string? Provider { get; set; }
    public string? SqlitePath { get; set; }
    public string? ConnectionString { get; set; }
    /// <summary>Key of the admin routes; null refuses every admin call.</summary>
    public string? AdminKey { get; set; }
    /// <summary>Title data seed; null finds content/title-data.json above the program, "" seeds nothing.</summary>
    public string? TitleDataSeedPath { get; set; }
    /// <summary>Only warnings and errors in the log.</summary>
    public bool QuietLogs { get; set; }
    public int? RatePerAddress { get; set; }
    public int? RatePerPlayer { get; set; }
    public TimeSpan? RateWindow { get; set; }
    public TimeSpan? SessionLifetime { get; set; }
    /// <summary>Clock of the service (tests move it by hand); null for the system clock.</summary>
    public TimeProvider? Clock { get; set; }
    /// <summary>Extra logging set-up (e.g. a provider that captures the lines in tests).</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }
    /// <summary>
    /// Only what a game calls (the client routes), for a service inside the game's own process: no studio
    /// console, admin routes, metrics, OpenAPI document, health routes, address rate limit or forwarded headers.
    /// </summary>
    public bool ClientOnly { get; set; }
    /// <summary>Further configuration entries, e.g. "Statistics:Aggregation:Coins" = "sum".</summary>
    public Dictionary<string, string?> Settings { get; set; } = new();

    internal Dictionary<string, string?> ToConfiguration()
    {
        var values = new Dictionary<string, string?>(Settings);
        void Put(string key, string? value)
        {
            if (value is not null)
                values[key] = value;
        }
        Put("Storage:Provider", Provider);
        Put("Storage:SqlitePath", SqlitePath);
        Put("Storage:ConnectionString", ConnectionString);
        // The host's admin key is taken as given, including none.
        values["Admin:Key"] = AdminKey ?? "";
        Put("Title:DataSeedPath", TitleDataSeedPath);
        Put("RateLimits:PerAddress", RatePerAddress?.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Put("RateLimits:PerPlayer", RatePerPlayer?.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Put("RateLimits:WindowSeconds", RateWindow?.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Put("Sessions:LifetimeHours", SessionLifetime?.TotalHours.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return values;
    }
}
