/*
 * Starts the real service for a test and gives the test typed ways to call it. StartAsync prepares
 * an empty database for the chosen provider, lets the test adjust the options, starts the host
 * and, when an admin key is set, creates the console owner. StartSharingAsync puts a second host
 * on the first one's database. Client and admin calls go through SendAsync, and the helpers above
 * it assert the status and unwrap the JSON. DisposeAsync shuts everything down and then runs the
 * cleanup chosen at start, so a sharing instance must be disposed before the one that owns the
 * database.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Quillmere.Server.Contracts;
using Quillmere.Server.Service;

namespace Quillmere.Server.Service.Tests;

/// <summary>The real service on a free loopback port over a fresh database (temp SQLite file or a new PostgreSQL schema).</summary>
public sealed class TestService : IAsyncDisposable
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";
    public const string PostgresVariable = "QUILLMERE_TEST_POSTGRES";
    public const string AdminKey = "test-admin-key-1234";
    /// <summary>The console owner every service with an admin key starts with.</summary>
    public const string OwnerName = "Owner";
    public const string OwnerPassword = "owner-password-1234";

    /// <summary>
    /// A variable that is set but empty counts as unset, so callers only have to test for null.
    /// </summary>
    public static string? PostgresConnectionString => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } s ? s : null;
    public static bool IsCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Removes the database this instance made. It runs as the last step of DisposeAsync, and does
    /// nothing for an instance that shares another's database.
    /// </summary>
    private readonly Func<Task> _cleanup;

    private TestService(RunningService service, HttpClient http, ServiceHostOptions options, Func<Task> cleanup)
    {
        Service = service;
        Http = http;
        Options = options;
        _cleanup = cleanup;
    }

    public RunningService Service { get; }
    public HttpClient Http { get; }
    public ServiceHostOptions Options { get; }

    /// <summary>
    /// The provider decides both the connection options and the matching cleanup. Any value other
    /// than Sqlite takes the PostgreSQL branch.
    /// </summary>
    public static async Task<TestService> StartAsync(string provider, Action<ServiceHostOptions>? configure = null)
    {
        var options = new ServiceHostOptions { AdminKey = AdminKey, QuietLogs = true, Provider = provider };
        Func<Task> cleanup;
        if (provider == Sqlite)
        {
            var dir = new TempFolder("quillmere-service-test");
            options.SqlitePath = dir.File("service.db");
            cleanup = () =>
            {
                dir.Dispose();
                return Task.CompletedTask;
            };
        }
        else
        {
            var baseConnection = PostgresConnectionString
                ?? throw new InvalidOperationException($"CI=true but {PostgresVariable} is not set: run eval \"$(bash .ci/postgres.sh)\" first");
            // Sixteen hex digits of a new GUID keep tests that share one server apart. The name is
            // all lower case, so the unquoted CREATE SCHEMA and the SearchPath below mean the same
            // schema.
            var schema = "test_" + Guid.NewGuid().ToString("N")[..16];
            await ExecuteAsync(baseConnection, $"CREATE SCHEMA {schema}");
            // With SearchPath set, the service's unqualified table names land in this schema. The
            // cleanup uses baseConnection instead, which does not depend on the schema. The pool
            // limit keeps one service to at most 8 connections from this string.
            options.ConnectionString = new NpgsqlConnectionStringBuilder(baseConnection) { SearchPath = schema, MaxPoolSize = 8 }.ToString();
            cleanup = () => ExecuteAsync(baseConnection, $"DROP SCHEMA IF EXISTS {schema} CASCADE");
        }
        // Runs after the defaults are filled in, so a test can override any of them. Setting
        // AdminKey to null here also skips the owner's creation below.
        configure?.Invoke(options);
        RunningService service;
        try
        {
            service = await ServiceHost.StartAsync(options);
        }
        catch
        {
            // No TestService exists yet to dispose, so a failed start has to remove its folder or
            // schema here before the error goes on.
            await cleanup();
            throw;
        }
        var http = new HttpClient { BaseAddress = service.BaseAddress, Timeout = TimeSpan.FromSeconds(60) };
        var started = new TestService(service, http, options, cleanup);
        if (options.AdminKey is not null)
        {
            try
            {
                // Creates the owner in process through the service container, not over HTTP, so no
                // operator has to be signed in first.
                await started.CreateOperatorAsync(OwnerName, OperatorRole.Owner, OwnerPassword);
            }
            catch
            {
                // From here the instance owns the host, the client and the cleanup, so disposing
                // it releases all three.
                await started.DisposeAsync();
                throw;
            }
        }
        return started;
    }

    /// <summary>A second service process on the same database as <paramref name="first"/> (left to the first to clean up).</summary>
    public static async Task<TestService> StartSharingAsync(TestService first, Action<ServiceHostOptions>? configure = null)
    {
        // Only these members are carried over; others, such as TitleDataSeedPath, start from their
        // defaults. Settings is copied into a new dictionary so that configure can change the
        // second service's settings without touching the first's.
        var options = new ServiceHostOptions
        {
            AdminKey = AdminKey,
            QuietLogs = true,
            Provider = first.Options.Provider,
            SqlitePath = first.Options.SqlitePath,
            ConnectionString = first.Options.ConnectionString,
            Settings = new Dictionary<string, string?>(first.Options.Settings),
        };
        configure?.Invoke(options);
        var service = await ServiceHost.StartAsync(options);
        var http = new HttpClient { BaseAddress = service.BaseAddress, Timeout = TimeSpan.FromSeconds(60) };
        return new TestService(service, http, options, () => Task.CompletedTask);
    }

    /// <summary>Runs SQL on this service's own database (to make the state an older service would have left).</summary>
    public async Task ExecuteSqlAsync(string sql)
    {
        // Pooling is off for SQLite so that the file is not held open after this connection
        // closes, which could get in the way of deleting the temporary folder.
        await using System.Data.Common.DbConnection connection = Options.Provider == Sqlite
            ? new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Options.SqlitePath};Pooling=False")
            : new NpgsqlConnection(Options.ConnectionString);
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>Makes (or resets) a console operator, as the owners' page or the command line would.</summary>
    public Task<bool> CreateOperatorAsync(string name, OperatorRole role, string password) =>
        Service.Services.GetRequiredService<OperatorAccounts>().CreateOrResetAsync(name, role, password);

    private static async Task ExecuteAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// The order matters: the client goes first, then the host, then idle pooled connections, and
    /// only then the database, so that the service is no longer using what the cleanup removes.
    /// ClearAllPools acts on the whole process, not just on this service's pool.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Service.DisposeAsync();
        NpgsqlConnection.ClearAllPools();
        await _cleanup();
    }

    // ---- Calls

    public async Task<(HttpStatusCode Status, string Body)> SendAsync(string path, object? body, string? ticket = null,
        string? adminKey = null)
    {
        // A string body is sent exactly as given, which lets a test post malformed JSON. Any other
        // object is serialized with the wire options, and null becomes an empty JSON object.
        using var message = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new StringContent(body is string text ? text : JsonSerializer.Serialize(body ?? new { }, WireJson.Options),
                Encoding.UTF8, "application/json"),
        };
        if (ticket is not null)
            message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        if (adminKey is not null)
            message.Headers.Add(Routes.AdminKeyHeader, adminKey);
        using var response = await Http.SendAsync(message);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>A client call that must succeed; returns its data.</summary>
    public async Task<T> CallAsync<T>(string request, object? body, string? ticket)
    {
        // The ticket may be null for calls made before signing in, as LoginAsync does; no
        // Authorization header is then sent.
        var (status, text) = await SendAsync(Routes.Client(request), body, ticket);
        Assert.True(status == HttpStatusCode.OK, $"{request} answered {(int)status}: {text}");
        return JsonSerializer.Deserialize<ServiceResult<T>>(text, WireJson.Options)!.Data!;
    }

    /// <summary>A client call that must be refused with the given status; returns the error report.</summary>
    public async Task<ServiceError> RefusedAsync(string request, object? body, string? ticket, HttpStatusCode expected)
    {
        var (status, text) = await SendAsync(Routes.Client(request), body, ticket);
        Assert.True(status == expected, $"{request} answered {(int)status}, expected {(int)expected}: {text}");
        var error = JsonSerializer.Deserialize<ServiceError>(text, WireJson.Options)!;
        // The error body repeats the HTTP status in its Code, and the two must agree.
        Assert.Equal((int)expected, error.Code);
        Assert.False(string.IsNullOrEmpty(error.ErrorMessage));
        return error;
    }

    /// <summary>GET /metrics with the admin key, which the service's own port asks for.</summary>
    public async Task<string> MetricsTextAsync()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "metrics");
        // Sends the AdminKey constant, not Options.AdminKey, so this works only while the service
        // keeps the default key. AdminAsync has the same precondition.
        request.Headers.Add(Routes.AdminKeyHeader, AdminKey);
        using var response = await Http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// An admin call that must succeed; returns its data. For a call expected to be refused, use
    /// SendAsync with an admin key, since this one asserts 200.
    /// </summary>
    public async Task<T> AdminAsync<T>(string request, object? body)
    {
        var (status, text) = await SendAsync(Routes.Admin(request), body, adminKey: AdminKey);
        Assert.True(status == HttpStatusCode.OK, $"admin {request} answered {(int)status}: {text}");
        return JsonSerializer.Deserialize<ServiceResult<T>>(text, WireJson.Options)!.Data!;
    }

    public async Task<LoginResult> LoginAsync(string deviceId, bool createAccount = true) =>
        await CallAsync<LoginResult>(Routes.LoginWithAndroidDeviceID,
            new LoginWithAndroidDeviceIDRequest { TitleId = "CloverSkillet", AndroidDeviceId = deviceId, CreateAccount = createAccount }, null);

    /// <summary>
    /// Returns the session ticket. Without a deviceId a new GUID gives an id not used before, so
    /// the login creates a fresh player.
    /// </summary>
    public async Task<string> NewPlayerAsync(string? deviceId = null) =>
        (await LoginAsync(deviceId ?? "device-" + Guid.NewGuid().ToString("N"))).SessionTicket;
}
