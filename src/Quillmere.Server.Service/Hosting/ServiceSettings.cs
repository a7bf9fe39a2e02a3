/*
 * Turns configuration into one settings object that the service reads through typed properties.
 * FromConfiguration is the way in: it binds each section to its options class with Bind, runs the
 * checks that attributes cannot express, and returns an object that also holds the parsed
 * statistic aggregations. Bind refuses unknown names, wrong types and values out of range, so a
 * bad setting surfaces while the settings are made. The properties after the sections derive what
 * callers use from the raw values: blank text becomes null or a default path, and numbers become
 * time spans or bytes. They are computed on each read and keep no state.
 */
using System.ComponentModel.DataAnnotations;
using System.Reflection;

namespace Quillmere.Server.Service;

/// <summary>
/// The service's settings, bound from configuration (command line, environment, appsettings, host
/// options) section by section and checked at start: a setting a section does not know, a value of
/// the wrong type or out of range stops the start with its name.
/// </summary>
public sealed class ServiceSettings
{
    public const string DefaultSqliteFile = "quillmere.db";
    public const string DataFolderName = "QuillmereServer";

    /// <summary>
    /// Each section starts with its defaults, so an object made with new is usable but has passed
    /// none of the checks in FromConfiguration.
    /// </summary>
    public StorageOptions Storage { get; init; } = new();
    public AdminOptions Admin { get; init; } = new();
    public SessionsOptions Sessions { get; init; } = new();
    public RateLimitsOptions RateLimits { get; init; } = new();
    public LoginsOptions Logins { get; init; } = new();
    public StatisticsOptions Statistics { get; init; } = new();
    public TitleOptions Title { get; init; } = new();
    public ContentOptions Content { get; init; } = new();
    public LeaderboardsOptions Leaderboards { get; init; } = new();
    public MetricsOptions Metrics { get; init; } = new();
    public ConsoleOptions Console { get; init; } = new();
    public ProxyOptions Proxy { get; init; } = new();
    public VerificationOptions Verification { get; init; } = new();

    /// <summary>
    /// The pattern on StorageOptions.Provider accepts any case, so the value is lowered here.
    /// "PostgreSQL" becomes "postgresql", which stays distinct from "postgres": a comparison must
    /// allow for both.
    /// </summary>
    public string Provider => Storage.Provider.Trim().ToLowerInvariant();
    /// <summary>
    /// A relative path is resolved against the current directory of the process, not the data
    /// folder.
    /// </summary>
    public string SqlitePath => string.IsNullOrWhiteSpace(Storage.SqlitePath) ? DefaultSqlitePath() : Path.GetFullPath(Storage.SqlitePath);
    public string? ConnectionString => Storage.ConnectionString;
    /// <summary>
    /// ServiceHostOptions writes an empty key when the host gives none, which overrides a key from
    /// its Settings; here empty and missing both become null.
    /// </summary>
    public string? AdminKey => string.IsNullOrEmpty(Admin.Key) ? null : Admin.Key;
    public TimeSpan SessionLifetime => TimeSpan.FromHours(Sessions.LifetimeHours);
    public TimeSpan RateWindow => TimeSpan.FromSeconds(RateLimits.WindowSeconds);
    public int RatePerAddress => RateLimits.PerAddress;
    public int RatePerPlayer => RateLimits.PerPlayer;
    /// <summary>The statistics the settings declare, with their aggregation (the title data may declare more).</summary>
    public IReadOnlyDictionary<string, StatAggregation> Aggregations { get; private init; } = new Dictionary<string, StatAggregation>();
    public string? TitleId => string.IsNullOrEmpty(Title.Id) ? null : Title.Id;
    /// <summary>Seed file of the title data; null looks for content/title-data.json, empty seeds nothing.</summary>
    public string? TitleDataSeedPath => Title.DataSeedPath;
    public string? ContentBaseUrl => string.IsNullOrEmpty(Content.BaseUrl) ? null : Content.BaseUrl;
    /// <summary>
    /// Widened to long before the shift, because the largest setting, 1,048,576 MiB, is 2^40 bytes
    /// and would overflow an int. The default 512 gives 536,870,912; 0 stays 0, which
    /// LeaderboardIndex takes as no bound.
    /// </summary>
    public long RankIndexMemoryBytes => (long)Leaderboards.IndexMemoryMB << 20;
    /// <summary>
    /// At zero, a board's freshness ends at the very moment its refresh began, so IsFresh is false
    /// for each later call and the store is read again.
    /// </summary>
    public TimeSpan SharedLeaderboardChanges => TimeSpan.FromMilliseconds(Leaderboards.SharedChangesMs);

    /// <summary>$XDG_DATA_HOME/QuillmereServer/quillmere.db, or ~/.local/share/QuillmereServer/quillmere.db.</summary>
    public static string DefaultSqlitePath()
    {
        var data = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is ignored like a missing one; otherwise the database's place
        // would depend on the directory the service was started from.
        if (string.IsNullOrEmpty(data) || !Path.IsPathRooted(data))
            data = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(data, DataFolderName, DefaultSqliteFile);
    }

    public static ServiceSettings FromConfiguration(IConfiguration configuration)
    {
        var settings = new ServiceSettings
        {
            Storage = Bind<StorageOptions>(configuration, StorageOptions.Section),
            Admin = Bind<AdminOptions>(configuration, AdminOptions.Section),
            Sessions = Bind<SessionsOptions>(configuration, SessionsOptions.Section),
            RateLimits = Bind<RateLimitsOptions>(configuration, RateLimitsOptions.Section),
            Logins = Bind<LoginsOptions>(configuration, LoginsOptions.Section),
            Statistics = Bind<StatisticsOptions>(configuration, StatisticsOptions.Section),
            Title = Bind<TitleOptions>(configuration, TitleOptions.Section),
            Content = Bind<ContentOptions>(configuration, ContentOptions.Section),
            Leaderboards = Bind<LeaderboardsOptions>(configuration, LeaderboardsOptions.Section),
            Metrics = Bind<MetricsOptions>(configuration, MetricsOptions.Section),
            Console = Bind<ConsoleOptions>(configuration, ConsoleOptions.Section),
            Proxy = Bind<ProxyOptions>(configuration, ProxyOptions.Section),
            Verification = Bind<VerificationOptions>(configuration, VerificationOptions.Section),
        };
        settings.Verification.Check();
        CheckAdminKey(settings.Admin.Key);
        // Called only for its exception: the parsed list is dropped here, and a malformed address
        // stops the start.
        KnownProxies(settings.Proxy.KnownProxies);
        // Ordinal comparison keeps look-ups by statistic name case-sensitive.
        var aggregations = new Dictionary<string, StatAggregation>(settings.Aggregations, StringComparer.Ordinal);
        foreach (var (name, value) in settings.Statistics.Aggregation)
        {
            // TryParse also accepts numbers, even ones that match no member, so IsDefined is
            // needed to refuse those.
            if (!Enum.TryParse<StatAggregation>(value, ignoreCase: true, out var aggregation) || !Enum.IsDefined(aggregation))
                throw new InvalidOperationException($"Statistics:Aggregation:{name} must be max, last or sum, not '{value}'");
            aggregations[name] = aggregation;
        }
        // The range attributes see one property at a time, so this comparison across two has to
        // stand here. Equal thresholds pass.
        if (settings.Logins.AccountFailuresBeforeLockout < settings.Logins.AccountFailuresBeforeDelay
            || settings.Logins.AddressFailuresBeforeLockout < settings.Logins.AddressFailuresBeforeDelay)
            throw new InvalidOperationException("Logins: a lock-out threshold must not be below its delay threshold");
        // Aggregations can be set only in an initializer, hence a second object that shares the
        // bound sections. A new section must be added to both initializers: left out here, it
        // would silently fall back to its defaults.
        return new ServiceSettings
        {
            Storage = settings.Storage, Admin = settings.Admin, Sessions = settings.Sessions, RateLimits = settings.RateLimits,
            Logins = settings.Logins, Statistics = settings.Statistics, Title = settings.Title, Content = settings.Content,
            Leaderboards = settings.Leaderboards, Metrics = settings.Metrics, Console = settings.Console, Proxy = settings.Proxy,
            Verification = settings.Verification, Aggregations = aggregations,
        };
    }

    public const int MinimumAdminKeyLength = 16;
    private const int MinimumAdminKeyDistinct = 8;

    // The key guards every player's data: one that can be guessed or was typed as a placeholder stops the start.
    private static void CheckAdminKey(string? key)
    {
        // No key is a valid choice, so it passes before the strength test.
        if (string.IsNullOrEmpty(key))
            return;
        // Length alone is not enough: "abcdabcdabcdabcd" has 16 characters but only 4 different
        // ones, and is refused.
        if (key.Length < MinimumAdminKeyLength || key.Any(c => char.IsWhiteSpace(c) || char.IsControl(c))
            || key.Distinct().Count() < MinimumAdminKeyDistinct)
            throw new InvalidOperationException(
                $"Admin:Key is too weak: it must be at least {MinimumAdminKeyLength} characters with at least {MinimumAdminKeyDistinct} different ones " +
                "and no spaces (make one with: openssl rand -base64 32), or left empty to turn the admin routes off");
    }

    /// <summary>The addresses of Proxy:KnownProxies; a value that is no address stops the start.</summary>
    public static IReadOnlyList<System.Net.IPAddress> KnownProxies(string? list)
    {
        var addresses = new List<System.Net.IPAddress>();
        // Null and blank items yield nothing, so a stray or trailing comma does no harm.
        foreach (var item in (list ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!System.Net.IPAddress.TryParse(item, out var address))
                throw new InvalidOperationException($"Proxy:KnownProxies: '{item}' is not an IP address (the setting is a comma list of addresses)");
            addresses.Add(address);
        }
        return addresses;
    }

    // A misspelt setting would otherwise be ignored and its default used without a word.
    private static T Bind<T>(IConfiguration configuration, string sectionName) where T : new()
    {
        var section = configuration.GetSection(sectionName);
        // Names are compared without case, as configuration keys are. Only the section's direct
        // children are checked, so the statistic names under Statistics:Aggregation are free.
        var known = typeof(T).GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.CanWrite).Select(p => p.Name).ToHashSet(StringComparer.OrdinalIgnoreCase);
        foreach (var child in section.GetChildren())
        {
            if (!known.Contains(child.Key))
                throw new InvalidOperationException(
                    $"Unknown setting {sectionName}:{child.Key} (the {sectionName} settings are {string.Join(", ", known.Order())})");
        }
        var options = new T();
        try
        {
            section.Bind(options);
        }
        catch (InvalidOperationException e)
        {
            // Wrapped to put the section's name in front of the binder's message; the cause is
            // kept as the inner exception.
            throw new InvalidOperationException($"Setting under {sectionName}: {e.Message}", e);
        }
        var results = new List<ValidationResult>();
        // Without validateAllProperties only Required attributes would be checked, and the ranges
        // and patterns would be skipped. The failures of one section are reported together.
        if (!Validator.TryValidateObject(options, new ValidationContext(options), results, validateAllProperties: true))
            throw new InvalidOperationException(string.Join("; ", results.Select(r =>
                $"{sectionName}:{string.Join(",", r.MemberNames)}: {r.ErrorMessage}")));
        return options;
    }
}
