using Microsoft.AspNetCore.HttpOverrides;
using Prometheus;
using System.Text.Json;
using Quillmere.Server.Contracts;

namespace Quillmere.Server.Service;

/// <summary>Builds and starts the service, for the command line and for hosting in-process (the game, tests).</summary>
public static class ServiceHost
{
    public const string SeedFileName = "title-data.json";

    /// <summary>Starts the service and returns once it listens.</summary>
    public static async Task<RunningService> StartAsync(ServiceHostOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var app = Build([], options);
        try
        {
            await InitializeAsync(app, ct);
            await app.StartAsync(ct);
            // In-process hosts get a service that is ready when this returns.
            await BuildIndexesAsync(app, ct);
            return new RunningService(app);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
    }

    /// <summary>Runs the service from the command line until it is told to stop (Ctrl+C, SIGTERM).</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        if (OwnerCommand.Find(args) is { } owner)
            return await OwnerCommand.RunAsync(owner, args);
        if (args is ["backup" or "restore", var file, .. var rest])
            return await CopyStoreAsync(args[0], file, rest);
        WebApplication app;
        try
        {
            app = Build(args, null);
            await InitializeAsync(app, CancellationToken.None);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or System.Data.Common.DbException or IOException)
        {
            await Console.Error.WriteLineAsync($"The service could not start: {e.Message}");
            return 1;
        }
        await using (app)
        {
            // Listening (live) before the rank indexes are built; ready only once they are.
            await app.StartAsync();
            await BuildIndexesAsync(app, app.Lifetime.ApplicationStopping);
            await app.WaitForShutdownAsync();
        }
        return 0;
    }

    /// <summary>
    /// "backup FILE": a consistent copy of the SQLite store, taken while the service runs. "restore FILE":
    /// the store replaced by that copy, with the service stopped. The store is the one the settings name.
    /// </summary>
    private static async Task<int> CopyStoreAsync(string verb, string file, string[] args)
    {
        try
        {
            var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args });
            var settings = ServiceSettings.FromConfiguration(builder.Configuration);
            if (settings.Provider != "sqlite")
                throw new InvalidOperationException("backup and restore are for the SQLite store; PostgreSQL is backed up with pg_dump (see the README)");
            if (verb == "backup")
                await SqliteBackup.BackupAsync(settings.SqlitePath, file);
            else
                await SqliteBackup.RestoreAsync(file, settings.SqlitePath);
            await Console.Out.WriteLineAsync(verb == "backup" ? $"Backed up {settings.SqlitePath} to {file}" : $"Restored {settings.SqlitePath} from {file}");
            return 0;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            await Console.Error.WriteLineAsync($"The {verb} failed: {e.Message}");
            return 1;
        }
    }

    // The rank index of every statistic, built once before the service says it is ready. A database
    // that does not answer meanwhile is tried again each second; the service stays not ready.
    private static async Task BuildIndexesAsync(WebApplication app, CancellationToken ct)
    {
        var store = app.Services.GetRequiredService<IGameStore>();
        var index = app.Services.GetRequiredService<LeaderboardIndex>();
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Quillmere.Server.Service");
        for (var attempt = 1; !ct.IsCancellationRequested; attempt++)
        {
            try
            {
                foreach (var (name, version) in await store.ListStatisticsAsync())
                    await index.GetCurrentAsync(name, version, ct);
                app.Services.GetRequiredService<ServiceReadiness>().IndexesBuilt = true;
                return;
            }
            catch (Exception e) when (e is StoreUnavailableException or StoreBusyException or System.Data.Common.DbException && !ct.IsCancellationRequested)
            {
                if (attempt == 1)
                    logger.LogWarning("Rank indexes not built yet ({Error}): trying again each second, not ready meanwhile", e.Message);
                try { await Task.Delay(TimeSpan.FromSeconds(1), ct); } catch (OperationCanceledException) { return; }
            }
        }
    }

    internal static WebApplication Build(string[] args, ServiceHostOptions? options)
    {
        var hostOptions = new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = options is null ? null : AppContext.BaseDirectory,
        };
        // Hosted in-process (the game) it listens on loopback only: no HTTPS, HTTP/3 or IIS to load.
        var builder = options is null ? WebApplication.CreateBuilder(hostOptions) : WebApplication.CreateSlimBuilder(hostOptions);
        if (options is not null)
        {
            builder.Configuration.AddInMemoryCollection(options.ToConfiguration());
            builder.WebHost.UseUrls(options.Urls);
        }
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        if (options?.QuietLogs == true)
        {
            builder.Logging.SetMinimumLevel(LogLevel.Warning);
            // A rule, after the settings file's: its "Default" level would otherwise win over the minimum.
            builder.Logging.AddFilter((string?)null, LogLevel.Warning);
        }
        options?.ConfigureLogging?.Invoke(builder.Logging);

        if (options?.ClientOnly == true)
            builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?> { ["Metrics:Enabled"] = "false", ["Metrics:Port"] = "0" });
        var clientOnly = options?.ClientOnly == true;
        var settings = ServiceSettings.FromConfiguration(builder.Configuration);
        if (settings.Metrics.Enabled && settings.Metrics.Port > 0)
        {
            // /metrics answers without the key only on a port of its own, by default on loopback.
            var urls = options?.Urls ?? builder.Configuration[WebHostDefaults.ServerUrlsKey] ?? "http://localhost:5000";
            builder.WebHost.UseUrls($"{urls};http://{settings.Metrics.Host}:{settings.Metrics.Port}");
        }
        var services = builder.Services;
        services.AddSingleton(settings);
        services.AddSingleton(options?.Clock ?? TimeProvider.System);
        services.AddSingleton<IGameStore>(sp =>
        {
            var store = CreateStore(settings, sp.GetRequiredService<ServiceMetrics>());
            if (store is SqlGameStore sql)
            {
                sql.Breaker = new StoreBreaker(TimeProvider.System, sp.GetRequiredService<ILoggerFactory>().CreateLogger("Quillmere.Server.Service.Storage"));
                sql.TitleClock = sp.GetRequiredService<TimeProvider>();
                sql.TitleChangeWindow = TimeSpan.FromMilliseconds(settings.Title.SharedChangesMs);
            }
            return store;
        });
        services.AddSingleton(sp => (IAnalyticsStore)sp.GetRequiredService<IGameStore>());
        services.AddSingleton(sp => (ISharedStateStore)sp.GetRequiredService<IGameStore>());
        services.AddSingleton(sp => (IVerificationStore)sp.GetRequiredService<IGameStore>());
        services.AddSingleton(settings.Verification);
        // Worker processes only where a statistic is verified.
        if (settings.Verification.Enabled)
            services.AddSingleton<IStatisticVerifier, VerifierPool>();
        services.AddSingleton<VerifiedRounds>();
        services.AddSingleton<SharedCounts>();
        services.AddSingleton<FailureThrottle>();
        services.AddSingleton<AdminKeyGuard>();
        services.AddSingleton<OperatorAccounts>();
        services.AddSingleton<LeaderboardIndex>();
        services.AddSingleton<ServiceReadiness>();
        services.AddSingleton<SessionCache>();
        services.AddSingleton<ServiceMetrics>();
        services.AddSingleton<RateLimits>();
        services.AddSingleton<LoginGuard>();
        if (!clientOnly)
            RateLimits.AddTo(services, settings);
        services.AddSingleton<LoginOperations>();
        services.AddSingleton<DataOperations>();
        services.AddSingleton<StatisticsOperations>();
        services.AddSingleton<AccountOperations>();
        services.AddSingleton<ContentOperations>();
        services.AddSingleton<CloudOperations>();
        services.AddSingleton<EconomyOperations>();
        services.AddSingleton<StatisticDeclarations>();
        services.AddSingleton<TitleDataWriter>();
        services.AddHttpContextAccessor();
        services.AddSingleton<AdminOperations>();
        services.AddSingleton<AnalyticsOperations>();
        services.AddSingleton<ModerationOperations>();
        if (!clientOnly)
            services.AddOpenApi();
        // The document describes the wire as it is: names exactly as declared.
        services.ConfigureHttpJsonOptions(o =>
        {
            o.SerializerOptions.PropertyNamingPolicy = null;
            o.SerializerOptions.DictionaryKeyPolicy = null;
        });
        // On SIGTERM the listener closes at once and calls under way get this long to finish, so the
        // process is gone within ten seconds with the store's last flush.
        services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(8));
        // Hosted in-process, the host program owns Ctrl+C and SIGTERM and stops the service itself.
        if (options is not null) services.AddSingleton<IHostLifetime, InProcessLifetime>();
        // One player on loopback: one queue of socket work is plenty.
        if (clientOnly) builder.WebHost.UseSockets(o => o.IOQueueCount = 1);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = ServiceLimits.MaxBodyBytes;
            k.AddServerHeader = false;
            // Kestrel's own refusals of unreadable requests get the error envelope too.
            k.ConfigureEndpointDefaults(listen => listen.Use(RejectionEnvelope.Wrap));
        });

        var proxies = clientOnly ? [] : ServiceSettings.KnownProxies(settings.Proxy.KnownProxies);
        if (proxies.Count > 0)
            services.Configure<ForwardedHeadersOptions>(o =>
            {
                o.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
                // Only the listed proxies are believed: the defaults (loopback) would let any local program speak for anyone.
                o.KnownProxies.Clear();
                o.KnownIPNetworks.Clear();
                foreach (var proxy in proxies)
                    o.KnownProxies.Add(proxy);
                // Walks back through the listed proxies and stops at the first address that is not one.
                o.ForwardLimit = null;
            });

        var app = builder.Build();
        if (proxies.Count > 0)
            app.UseForwardedHeaders();
        var metrics = app.Services.GetRequiredService<ServiceMetrics>();
        metrics.Watch(app.Services.GetRequiredService<LeaderboardIndex>());
        // Outside the edge, which turns refusals and faults into their status: counted inside it, every
        // answer would be counted as the 200 it was before the edge set the real one.
        if (settings.Metrics.Enabled)
            app.UseHttpMetrics(o =>
            {
                o.SetMetricFactory(Prometheus.Metrics.WithCustomRegistry(metrics.Registry));
            });
        app.UseMiddleware<EdgeMiddleware>();
        if (settings.Metrics.Enabled)
            app.UseWhen(http => settings.Metrics.Port > 0 && http.Connection.LocalPort == settings.Metrics.Port || http.Request.Path == "/metrics",
                branch => branch.Use(async (http, next) =>
                {
                    var onMetricsPort = settings.Metrics.Port > 0 && http.Connection.LocalPort == settings.Metrics.Port;
                    if (onMetricsPort && http.Request.Path != "/metrics")
                        throw new ServiceException(404, ErrorNames.UnknownRequest, "Only /metrics is served on this port");
                    if (!onMetricsPort)
                        await http.RequestServices.GetRequiredService<AdminKeyGuard>().CheckAsync(http, AdminKeyOf(http));
                    await next(http);
                }));
        if (clientOnly)
        {
            MapClientRoutes(app);
            return app;
        }
        app.UseRateLimiter();
        app.MapGet("/" + Routes.Health, async (IGameStore store, CancellationToken ct) =>
            await StorageAnswersAsync(store, ct) ? Results.Json(new { status = "ok" }) : Results.Json(new { status = "storage unavailable" }, statusCode: 503));
        app.MapGet("/" + Routes.HealthLive, () => Results.Json(new { status = "live" }));
        app.MapGet("/" + Routes.HealthReady, async (IGameStore store, ServiceReadiness readiness, IHostApplicationLifetime lifetime, CancellationToken ct) =>
            lifetime.ApplicationStopping.IsCancellationRequested ? Results.Json(new { status = "stopping" }, statusCode: 503)
            : !readiness.IndexesBuilt ? Results.Json(new { status = "starting" }, statusCode: 503)
            : await StorageAnswersAsync(store, ct) ? Results.Json(new { status = "ready" })
            : Results.Json(new { status = "storage unavailable" }, statusCode: 503));
        app.MapOpenApi();
        if (settings.Metrics.Enabled)
            app.MapMetrics("/metrics", metrics.Registry);
        MapClientRoutes(app);
        AdminOperations.Map(app);
        ModerationOperations.Map(app);
        ConsoleApp.Map(app);
        app.MapPost("/admin/{request}", (string request) => Unknown(request)).ExcludeFromDescription();
        return app;
    }

    private static void MapClientRoutes(WebApplication app)
    {
        LoginOperations.Map(app);
        DataOperations.Map(app);
        StatisticsOperations.Map(app);
        VerifiedRounds.Map(app);
        AccountOperations.Map(app);
        ContentOperations.Map(app);
        CloudOperations.Map(app);
        EconomyOperations.Map(app);
        AnalyticsOperations.Map(app);
        // Names that match no operation (including writes a client may not make) get the error envelope too.
        app.MapPost("/client/{request}", (string request) => Unknown(request)).ExcludeFromDescription();
    }

    // Prometheus sends a bearer token; a person with curl may as well use the admin routes' header.
    private static string AdminKeyOf(HttpContext http)
    {
        var header = http.Request.Headers[Routes.AdminKeyHeader].ToString();
        var authorization = http.Request.Headers.Authorization.ToString();
        return header.Length > 0 ? header
            : authorization.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) ? authorization["Bearer ".Length..].Trim() : "";
    }

    // False when the database does not answer, however that shows.
    internal static async Task<bool> StorageAnswersAsync(IGameStore store, CancellationToken ct)
    {
        try
        {
            return await store.PingAsync(ct);
        }
        catch (Exception e) when (e is StoreUnavailableException or StoreBusyException or System.Data.Common.DbException or TimeoutException or IOException)
        {
            return false;
        }
    }

    private static IResult Unknown(string request) => throw new ServiceException(404, ErrorNames.UnknownRequest,
        $"There is no request named '{(request.Length > 64 ? request[..64] : request)}'");

    private static IGameStore CreateStore(ServiceSettings settings, ServiceMetrics metrics) => settings.Provider switch
    {
        "sqlite" => new SqliteGameStore(settings.SqlitePath, settings.Storage.GroupCommitMaxWrites) { OnCommit = n => metrics.GroupCommits.Observe(n) },
        "postgres" or "postgresql" => new PostgresGameStore(
            settings.ConnectionString ?? throw new InvalidOperationException("Storage:ConnectionString is required with Storage:Provider=postgres"),
            settings.Storage.PoolSize, settings.Storage.CallSuspicionMs),
        _ => throw new InvalidOperationException($"Storage:Provider must be sqlite or postgres, not '{settings.Provider}'"),
    };

    internal static async Task InitializeAsync(WebApplication app, CancellationToken ct)
    {
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Quillmere.Server.Service");
        var settings = app.Services.GetRequiredService<ServiceSettings>();
        var store = app.Services.GetRequiredService<IGameStore>();
        if (store is SqliteGameStore sqlite)
            await sqlite.EnableWalAsync();
        if (store is PostgresGameStore postgres)
            await postgres.CheckConnectionLimitAsync(settings.Storage.Processes);
        bool created;
        if (store is SqlGameStore sql)
        {
            var outcome = await sql.MigrateAsync(ct);
            created = outcome.Created;
            if (outcome.Applied.Count > 0)
                logger.LogInformation("Schema migrated to version {Version}: applied {Migrations}", outcome.Version,
                    string.Join("; ", outcome.Applied.Select(m => $"{m.Version} ({m.Name})")));
            else
                logger.LogInformation("Schema at version {Version}: nothing to apply", outcome.Version);
        }
        else
            created = await store.InitializeAsync(ct);
        logger.LogInformation("Storage {Provider} ready{Created}", settings.Provider, created ? " (new database)" : "");
        var seedPath = settings.TitleDataSeedPath ?? FindSeedFile();
        if (!created)
        {
            await DeclareSeedStatisticsAsync(store, seedPath, logger);
            return;
        }
        if (string.IsNullOrEmpty(seedPath))
        {
            logger.LogInformation("No title data seed: the title starts without title data");
            return;
        }
        var seed = ReadSeed(seedPath);
        await store.SeedTitleDataAsync(DataOperations.TitleScope, seed);
        logger.LogInformation("Title data seeded with {Count} keys from {SeedPath}", seed.Count, seedPath);
    }

    /// <summary>
    /// Clients write only declared statistics. A database made before the title data declared them
    /// gets the seed's declarations (if it has none of its own), so the game's scores keep counting.
    /// </summary>
    private static async Task DeclareSeedStatisticsAsync(IGameStore store, string? seedPath, ILogger logger)
    {
        if (string.IsNullOrEmpty(seedPath) || !File.Exists(seedPath))
            return;
        if (!ReadSeed(seedPath).TryGetValue(StatisticDeclarations.Key, out var declarations))
            return;
        if ((await store.GetTitleDataAsync(DataOperations.TitleScope, [StatisticDeclarations.Key])).Count > 0)
            return;
        await store.SeedTitleDataAsync(DataOperations.TitleScope, new Dictionary<string, string> { [StatisticDeclarations.Key] = declarations });
        logger.LogInformation("The title data had no {Key}: the seed's declarations from {SeedPath} were added", StatisticDeclarations.Key, seedPath);
    }

    private static Dictionary<string, string> ReadSeed(string path)
    {
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path))
                ?? throw new InvalidDataException("the file holds null");
        }
        catch (Exception e) when (e is IOException or JsonException or InvalidDataException or UnauthorizedAccessException)
        {
            throw new InvalidOperationException($"The title data seed {path} must be a JSON object of key to JSON text: {e.Message}", e);
        }
    }

    /// <summary>content/title-data.json in the program's folder or the nearest folder above it.</summary>
    public static string? FindSeedFile()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", SeedFileName);
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }
}

/// <summary>Whether the service has done what it does before it calls itself ready.</summary>
public sealed class ServiceReadiness
{
    private volatile bool _indexesBuilt;

    public bool IndexesBuilt
    {
        get => _indexesBuilt;
        set => _indexesBuilt = value;
    }
}

/// <summary>The lifetime of a service hosted inside another program: no signal handlers of its own.</summary>
internal sealed class InProcessLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
