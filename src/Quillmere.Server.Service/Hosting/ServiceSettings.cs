using System.Globalization;
using Quillmere.Server.Service.Storage;

namespace Quillmere.Server.Service.Hosting;

/// <summary>The service's settings, read from configuration (command line, environment, appsettings, host options).</summary>
public sealed class ServiceSettings
{
    public const string DefaultSqliteFile = "quillmere.db";

    public string Provider { get; init; } = "sqlite";
    public string SqlitePath { get; init; } = Path.Combine(Directory.GetCurrentDirectory(), DefaultSqliteFile);
    public string? ConnectionString { get; init; }
    public string? AdminKey { get; init; }
    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromHours(24);
    public TimeSpan RateWindow { get; init; } = TimeSpan.FromMinutes(1);
    /// <summary>Requests per window from one address; 0 for no limit.</summary>
    public int RatePerAddress { get; init; } = 600_000;
    /// <summary>Requests per window from one player; 0 for no limit.</summary>
    public int RatePerPlayer { get; init; } = 60_000;
    public IReadOnlyDictionary<string, StatAggregation> Aggregations { get; init; } =
        new Dictionary<string, StatAggregation> { ["Highest Score"] = StatAggregation.Max };
    public string? TitleId { get; init; }
    /// <summary>Seed file of the title data; null looks for content/title-data.json, empty seeds nothing.</summary>
    public string? TitleDataSeedPath { get; init; }
    public string? ContentBaseUrl { get; init; }
    /// <summary>Memory all rank indexes may hold together; 0 for no bound.</summary>
    public long RankIndexMemoryBytes { get; init; } = 512L << 20;

    public StatAggregation AggregationOf(string statistic) =>
        Aggregations.TryGetValue(statistic, out var a) ? a : StatAggregation.Last;

    public static ServiceSettings FromConfiguration(IConfiguration configuration)
    {
        var defaults = new ServiceSettings();
        var aggregations = new Dictionary<string, StatAggregation>(defaults.Aggregations, StringComparer.Ordinal);
        foreach (var entry in configuration.GetSection("Statistics:Aggregation").GetChildren())
        {
            if (!Enum.TryParse<StatAggregation>(entry.Value, ignoreCase: true, out var aggregation))
                throw new InvalidOperationException(
                    $"Statistics:Aggregation:{entry.Key} must be max, last or sum, not '{entry.Value}'");
            aggregations[entry.Key] = aggregation;
        }
        var sqlitePath = configuration["Storage:SqlitePath"];
        return new ServiceSettings
        {
            Provider = (configuration["Storage:Provider"] ?? defaults.Provider).Trim().ToLowerInvariant(),
            SqlitePath = string.IsNullOrWhiteSpace(sqlitePath) ? defaults.SqlitePath : Path.GetFullPath(sqlitePath),
            ConnectionString = configuration["Storage:ConnectionString"],
            AdminKey = string.IsNullOrEmpty(configuration["Admin:Key"]) ? null : configuration["Admin:Key"],
            SessionLifetime = Hours(configuration, "Sessions:LifetimeHours") ?? defaults.SessionLifetime,
            RateWindow = TimeSpan.FromSeconds(Number(configuration, "RateLimits:WindowSeconds") ?? defaults.RateWindow.TotalSeconds),
            RatePerAddress = (int)(Number(configuration, "RateLimits:PerAddress") ?? defaults.RatePerAddress),
            RatePerPlayer = (int)(Number(configuration, "RateLimits:PerPlayer") ?? defaults.RatePerPlayer),
            Aggregations = aggregations,
            TitleId = string.IsNullOrEmpty(configuration["Title:Id"]) ? null : configuration["Title:Id"],
            TitleDataSeedPath = configuration["Title:DataSeedPath"],
            ContentBaseUrl = string.IsNullOrEmpty(configuration["Content:BaseUrl"]) ? null : configuration["Content:BaseUrl"],
        };
    }

    private static TimeSpan? Hours(IConfiguration configuration, string key) =>
        Number(configuration, key) is double hours ? TimeSpan.FromHours(hours) : null;

    private static double? Number(IConfiguration configuration, string key)
    {
        var text = configuration[key];
        if (string.IsNullOrWhiteSpace(text))
            return null;
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || value < 0)
            throw new InvalidOperationException($"{key} must be a number of at least 0, not '{text}'");
        return value;
    }
}
