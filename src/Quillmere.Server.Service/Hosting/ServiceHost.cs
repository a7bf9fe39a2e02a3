using Microsoft.AspNetCore.HttpOverrides;
using Prometheus;
using System.Text.Json;
using Quillmere.Server.Contracts;
using Quillmere.Server.Service.Api;
using Quillmere.Server.Service.Leaderboards;
using Quillmere.Server.Service.Operations;
using Quillmere.Server.Service.Security;
using Quillmere.Server.Service.Storage;

namespace Quillmere.Server.Service.Hosting;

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
            await app.RunAsync();
        return 0;
    }

    internal static WebApplication Build(string[] args, ServiceHostOptions? options)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = options is null ? null : AppContext.BaseDirectory,
        });
        if (options is not null)
        {
            builder.Configuration.AddInMemoryCollection(options.ToConfiguration());
            builder.WebHost.UseUrls(options.Urls);
        }
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        if (options?.QuietLogs == true)
            builder.Logging.SetMinimumLevel(LogLevel.Warning);
        options?.ConfigureLogging?.Invoke(builder.Logging);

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
        services.AddSingleton<IGameStore>(sp => CreateStore(settings, sp.GetRequiredService<ServiceMetrics>()));
        services.AddSingleton(sp => (IAnalyticsStore)sp.GetRequiredService<IGameStore>());
        services.AddSingleton(sp => (ISharedStateStore)sp.GetRequiredService<IGameStore>());
        services.AddSingleton<SharedCounts>();
        services.AddSingleton<FailureThrottle>();
        services.AddSingleton<AdminKeyGuard>();
        services.AddSingleton<StudioConsole.OperatorAccounts>();
        services.AddSingleton<LeaderboardIndex>();
        services.AddSingleton<SessionCache>();
        services.AddSingleton<ServiceMetrics>();
        services.AddSingleton<RateLimits>();
        services.AddSingleton<LoginGuard>();
        RateLimits.AddTo(services, settings);
        services.AddSingleton<LoginOperations>();
        services.AddSingleton<DataOperations>();
        services.AddSingleton<StatisticsOperations>();
        services.AddSingleton<AccountOperations>();
        services.AddSingleton<ContentOperations>();
        services.AddSingleton<CloudOperations>();
        services.AddSingleton<EconomyOperations>();
        services.AddSingleton<StatisticDeclarations>();
        services.AddSingleton<StudioConsole.TitleDataWriter>();
        services.AddHttpContextAccessor();
        services.AddSingleton<AdminOperations>();
        services.AddSingleton<AnalyticsOperations>();
        services.AddSingleton<ModerationOperations>();
        services.AddOpenApi();
        // The document describes the wire as it is: names exactly as declared.
        services.ConfigureHttpJsonOptions(o =>
        {
            o.SerializerOptions.PropertyNamingPolicy = null;
            o.SerializerOptions.DictionaryKeyPolicy = null;
        });
        services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(10));
        // Hosted in-process, the host program owns Ctrl+C and SIGTERM and stops the service itself.
        if (options is not null) services.AddSingleton<IHostLifetime, InProcessLifetime>();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = ServiceLimits.MaxBodyBytes;
            k.AddServerHeader = false;
            // Kestrel's own refusals of unreadable requests get the error envelope too.
            k.ConfigureEndpointDefaults(listen => listen.Use(RejectionEnvelope.Wrap));
        });

        var proxies = ServiceSettings.KnownProxies(settings.Proxy.KnownProxies);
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
        var metrics = app.Services.GetRequiredService<ServiceMetrics>();
        metrics.Watch(app.Services.GetRequiredService<LeaderboardIndex>());
        if (settings.Metrics.Enabled)
            app.UseHttpMetrics(o =>
            {
                o.SetMetricFactory(Prometheus.Metrics.WithCustomRegistry(metrics.Registry));
            });
        app.UseRateLimiter();
        app.MapGet("/" + Routes.Health, async (IGameStore store, CancellationToken ct) =>
            await store.PingAsync(ct) ? Results.Json(new { status = "ok" }) : Results.Json(new { status = "storage unavailable" }, statusCode: 503));
        app.MapOpenApi();
        if (settings.Metrics.Enabled)
            app.MapMetrics("/metrics", metrics.Registry);
        LoginOperations.Map(app);
        DataOperations.Map(app);
        StatisticsOperations.Map(app);
        AccountOperations.Map(app);
        ContentOperations.Map(app);
        CloudOperations.Map(app);
        EconomyOperations.Map(app);
        AdminOperations.Map(app);
        AnalyticsOperations.Map(app);
        ModerationOperations.Map(app);
        StudioConsole.ConsoleApp.Map(app);
        // Names that match no operation (including writes a client may not make) get the error envelope too.
        app.MapPost("/client/{request}", (string request) => Unknown(request)).ExcludeFromDescription();
        app.MapPost("/admin/{request}", (string request) => Unknown(request)).ExcludeFromDescription();
        return app;
    }

    // Prometheus sends a bearer token; a person with curl may as well use the admin routes' header.
    private static string AdminKeyOf(HttpContext http)
    {
        var header = http.Request.Headers[Routes.AdminKeyHeader].ToString();
        var authorization = http.Request.Headers.Authorization.ToString();
        return header.Length > 0 ? header
            : authorization.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) ? authorization["Bearer ".Length..].Trim() : "";
    }

    private static IResult Unknown(string request) => throw new ServiceException(404, ErrorNames.UnknownRequest,
        $"There is no request named '{(request.Length > 64 ? request[..64] : request)}'");

    private static IGameStore CreateStore(ServiceSettings settings, ServiceMetrics metrics) => settings.Provider switch
    {
        "sqlite" => new SqliteGameStore(settings.SqlitePath, settings.Storage.GroupCommitMaxWrites) { OnCommit = n => metrics.GroupCommits.Observe(n) },
        "postgres" or "postgresql" => new PostgresGameStore(
            settings.ConnectionString ?? throw new InvalidOperationException("Storage:ConnectionString is required with Storage:Provider=postgres"),
            settings.Storage.PoolSize),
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
        var created = await store.InitializeAsync(ct);
        await app.Services.GetRequiredService<IAnalyticsStore>().InitializeAnalyticsAsync(ct);
        if (store is StudioConsole.IConsoleStore console)
            await console.EnsureConsoleSchemaAsync();
        await app.Services.GetRequiredService<ISharedStateStore>().EnsureSharedSchemaAsync();
        logger.LogInformation("Storage {Provider} ready{Created}", settings.Provider, created ? " (new database)" : "");
        var seedPath = settings.TitleDataSeedPath ?? FindSeedFile();
        if (!created)
        {
            await DeclareSeedStatisticsAsync(store, seedPath, logger);
            // Rank indexes are built before the first request rather than by it.
            var index = app.Services.GetRequiredService<LeaderboardIndex>();
            foreach (var (name, version) in await store.ListStatisticsAsync())
                await index.GetCurrentAsync(name, version, ct);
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

/// <summary>The lifetime of a service hosted inside another program: no signal handlers of its own.</summary>
internal sealed class InProcessLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
